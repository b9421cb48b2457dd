namespace Cubby.App;

/// <summary>Host calls of the app context.</summary>
public partial class Util
{
    /// <summary>The host handle.</summary>
    public IHostBridge myObj = new NullHostBridge();

    /// <summary>The host's class handle; on the desktop the same host as <see cref="myObj"/>.</summary>
    public IHostBridge myCls => myObj;

    /// <summary>The host's device id, asked once per process.</summary>
    public string getDeviceId()
    {
        if (_deviceId.Length == 0) _deviceId = myObj.CallString("getDeviceId");
        return _deviceId;
    }

    /// <summary>The host's device model, asked once per process.</summary>
    public string getDeviceModel()
    {
        if (_deviceModel.Length == 0) _deviceModel = myObj.CallString("getDeviceModel");
        return _deviceModel;
    }

    /// <summary>Asks the host to listen for Korean speech; it answers by "msgApp" and "sttApp".</summary>
    public void call_androidSTT() => myObj.Call("StartSpeechReco", "ko");

    /// <summary>Whether the host can listen at all (a capture device and a recognizer are there).</summary>
    public bool isSpeechRecoReady() => myObj.CallBool("isSpeechRecoReady");

    /// <summary>Asks the host to compose the one-to-one inquiry mail, naming the user (empty for a guest).</summary>
    public void sendMail() => myObj.Call("sendMail", userInfo?.id ?? "");

    public void sendAnalytics(string msg1, string msg2, string msg3) => myObj.Call("sendAnalytics", msg1, msg2, msg3);

    /// <summary>Raised on the main thread when a page, store page or mail was handed over but nothing opened it.</summary>
    public event Action<Uri, OpenFailure>? onOpenFailedEvent;

    public void onOpenFailed(Uri address, OpenFailure why = OpenFailure.NOTHING_OPENED)
    {
        if (onOpenFailedEvent == null) Cubby.Platform.Log.Info("nothing opened " + address.Scheme + " and no screen to say so");
        onOpenFailedEvent?.Invoke(address, why);
    }
}
