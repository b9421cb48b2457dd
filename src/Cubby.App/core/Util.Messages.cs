using Cubby.Platform;

namespace Cubby.App.Core;

/// <summary>The host's answers to the app context.</summary>
public partial class Util
{
    /// <summary>Raised after the cast state changed; the main screen refreshes its cast button.</summary>
    public event Action<CHROMECASTSTATE>? onCastStateChanged;

    /// <summary>Raised for a message of the host's web view ("NotLogin" and others); the main screen handles it.</summary>
    public event Action<string>? onWebViewMessage;

    /// <summary>Asks the host for its permissions; <paramref name="continuation"/> runs once when it answers.</summary>
    public void showPermission(Action continuation)
    {
        _permissionEvent = continuation;
        myObj.showPermission();
    }

    private void listen(IHostBridge host, bool on)
    {
        if (on)
        {
            host.endPermission += endPermission;
            host.msgApp += onSpeechStatus;
            host.sttApp += onSpeechText;
            host.AppChromeCastresult += AppChromeCastresult;
            host.AppChromeCastPlayTime += onCastPlayTime;
            host.AppChromeCastDevices += AppChromeCastDevices;
            host.AppChromeCastFailed += AppChromeCastFailed;
            host.WebViewMessage += onHostWebViewMessage;
            host.NoWIFIGoMainScene += NoWIFIGoMainScene;
        }
        else
        {
            host.endPermission -= endPermission;
            host.msgApp -= onSpeechStatus;
            host.sttApp -= onSpeechText;
            host.AppChromeCastresult -= AppChromeCastresult;
            host.AppChromeCastPlayTime -= onCastPlayTime;
            host.AppChromeCastDevices -= AppChromeCastDevices;
            host.AppChromeCastFailed -= AppChromeCastFailed;
            host.WebViewMessage -= onHostWebViewMessage;
            host.NoWIFIGoMainScene -= NoWIFIGoMainScene;
        }
    }

    private void onSpeechStatus(string status) => _MSG?.Invoke(status);

    private void onSpeechText(string text) => _STTresult?.Invoke(text);

    private void onHostWebViewMessage(string text) => onWebViewMessage?.Invoke(text);

    private void onCastPlayTime(long milliseconds)
    {
        // The position is kept as an int; a report past its range says nothing about the video.
        if (milliseconds is < int.MinValue or > int.MaxValue)
        {
            Log.Info("cast play time out of range: " + milliseconds);
            return;
        }
        AppChromeCastPlayTime((int)milliseconds);
    }

    public void endPermission()
    {
        var continuation = _permissionEvent;
        _permissionEvent = null;
        continuation?.Invoke();
    }

    public void AppChromeCastresult(CHROMECASTSTATE state)
    {
        _Chromecaststate = state;
        onCastStateChanged?.Invoke(_Chromecaststate);
    }
}
