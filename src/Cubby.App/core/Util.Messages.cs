namespace Cubby.App;

/// <summary>The host's messages to "Util".</summary>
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
        myObj.Call("showPermission");
    }

    public bool onHostMessage(string method, string text)
    {
        switch (method)
        {
            case "endPermission":
                endPermission(text);
                return true;
            case "msgApp":
                _MSG?.Invoke(text);
                return true;
            case "sttApp":
                _STTresult?.Invoke(text);
                return true;
            case "AppChromeCastresult":
                AppChromeCastresult(text);
                return true;
            case "AppChromeCastPlayTime":
                if (JsonRead.TryParseDigits(text, out var playTime)) AppChromeCastPlayTime(playTime);
                return true;
            case DesktopHost.DevicesMessage:
                AppChromeCastDevices(text);
                return true;
            case DesktopHost.FailedMessage:
                AppChromeCastFailed(text);
                return true;
            case "WebViewMessage":
                onWebViewMessage?.Invoke(text);
                return true;
            case "NoWIFIGoMainScene":
                NoWIFIGoMainScene(text);
                return true;
            default:
                return false;
        }
    }

    public void endPermission(string text)
    {
        _ = text;
        var continuation = _permissionEvent;
        _permissionEvent = null;
        continuation?.Invoke();
    }

    public void AppChromeCastresult(string text)
    {
        _Chromecaststate = text switch
        {
            "NO_DEVICES_AVAILABLE" => CHROMECASTSTATE.NO_DEVICES_AVAILABLE,
            "NOT_CONNECTED" => CHROMECASTSTATE.NOT_CONNECTED,
            "CONNECTING" => CHROMECASTSTATE.CONNECTING,
            "CONNECTED" => CHROMECASTSTATE.CONNECTED,
            _ => _Chromecaststate,
        };
        onCastStateChanged?.Invoke(_Chromecaststate);
    }
}
