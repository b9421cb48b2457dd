namespace Cubby.App.Core;

/// <summary>Host calls of the app context.</summary>
public partial class Util
{
    private IHostBridge _myObj = new NullHostBridge();

    /// <summary>The host handle; this context hears the host's answers of the one it holds.</summary>
    public IHostBridge myObj
    {
        get => _myObj;
        set
        {
            listen(_myObj, false);
            _myObj = value;
            listen(value, true);
        }
    }

    /// <summary>The host's class handle; on the desktop the same host as <see cref="myObj"/>.</summary>
    public IHostBridge myCls => myObj;

    /// <summary>The host's device id, asked once per process.</summary>
    public string getDeviceId()
    {
        if (_deviceId.Length == 0) _deviceId = myObj.getDeviceId();
        return _deviceId;
    }

    /// <summary>The host's device model, asked once per process.</summary>
    public string getDeviceModel()
    {
        if (_deviceModel.Length == 0) _deviceModel = myObj.getDeviceModel();
        return _deviceModel;
    }

    /// <summary>Asks the host to listen for Korean speech; it answers by its speech events.</summary>
    public void call_androidSTT() => myObj.StartSpeechReco("ko");

    /// <summary>Whether the host can listen at all (a capture device and a recognizer are there).</summary>
    public bool isSpeechRecoReady() => myObj.isSpeechRecoReady();

    /// <summary>Asks the host to compose the one-to-one inquiry mail, naming the user (empty for a guest).</summary>
    public void sendMail() => myObj.sendMail(userInfo?.id ?? "");

    public void sendAnalytics(string msg1, string msg2, string msg3) => myObj.sendAnalytics(msg1, msg2, msg3);

    /// <summary>Raised on the main thread when a page, store page or mail was handed over but nothing opened it.</summary>
    public event Action<Uri, OpenFailure>? onOpenFailedEvent;

    public void onOpenFailed(Uri address, OpenFailure why = OpenFailure.NOTHING_OPENED)
    {
        if (onOpenFailedEvent == null) Cubby.Platform.Log.Info("nothing opened " + address.Scheme + " and no screen to say so");
        onOpenFailedEvent?.Invoke(address, why);
    }
}
