using System.Globalization;
using Cubby.Platform;

namespace Cubby.App;

/// <summary>The host's cast operations, carried out by <see cref="casting"/>.</summary>
public sealed partial class DesktopHost
{
    /// <summary>How this machine casts; by default it cannot.</summary>
    public ICastService casting { get; init; } = new NoCastService();

    /// <summary>Host method: the device the user picked from the chooser (-1: none).</summary>
    public const string SelectDeviceMethod = "SelectChromeCastDevice";

    /// <summary>Message to "Util": the friendly names of the devices found, one a line.</summary>
    public const string DevicesMessage = "AppChromeCastDevices";

    /// <summary>Message to "Util": the device could not play the video (its refusal as the text); casting ends next.</summary>
    public const string FailedMessage = "AppChromeCastFailed";

    /// <summary>Host query: whether casting is turned off here.</summary>
    public const string CastOffQuery = "isChromeCastOff";

    private bool _castAttached;

    /// <summary>Connects the cast service's answers to the app context's messages.</summary>
    public void attachCasting()
    {
        if (_castAttached) return;
        _castAttached = true;
        casting.Attach(
            state => send("AppChromeCastresult", state),
            ms => send("AppChromeCastPlayTime", ms.ToString(CultureInfo.InvariantCulture)),
            names => send(DevicesMessage, string.Join('\n', names.Select(n => n.Replace('\n', ' ')))),
            reason => send(FailedMessage, reason));
    }

    private void send(string method, string text)
    {
        HostMessages.Send(game, "Util", method, text);
        game.RequestFrame();
    }

    private bool callCast(string method, object?[] args)
    {
        switch (method)
        {
            case "PlayChromeCast":
                attachCasting();
                casting.Search();
                return true;
            case "PlayChromeCastVideo":
                casting.Play(Arg(args, 0), Arg(args, 1), Flag(args, 2), Arg(args, 3));
                return true;
            case "SeekChromeCastVideo":
                casting.Seek(args.Length > 0 && args[0] is IConvertible c ? c.ToDouble(CultureInfo.InvariantCulture) : 0);
                return true;
            case "PauseChromeCastVideo":
                casting.Pause();
                return true;
            case "RePlayChromeCastVideo":
                casting.Resume();
                return true;
            case "ChromeCastMainScene":
                casting.MainScene();
                return true;
            case SelectDeviceMethod:
                casting.Choose(args.Length > 0 && args[0] is int i ? i : -1);
                return true;
            default:
                return false;
        }
    }
}
