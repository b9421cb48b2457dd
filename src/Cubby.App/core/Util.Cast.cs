namespace Cubby.App.Core;

/// <summary>The host's cast reports: positions for the open player, and the devices to choose from.</summary>
public partial class Util
{
    /// <summary>Raised with the friendly names when a search found several devices; the main screen shows the chooser.</summary>
    public event Action<IReadOnlyList<string>>? onCastDevicesFound;

    /// <summary>Raised with the device's refusal when it could not play; the open screen says so (casting ends next).</summary>
    public event Action<string>? onCastFailed;

    /// <summary>Whether casting is turned off on this machine (no TV named, no search allowed).</summary>
    public bool isChromeCastOff() => myObj.isChromeCastOff();

    public void AppChromeCastFailed(string text) => onCastFailed?.Invoke(text);

    public void AppChromeCastPlayTime(int playTime)
    {
        _ChromeCastPlayTime = playTime;
        if (_Chromecaststate != CHROMECASTSTATE.CONNECTED) return;
        if (Game?.Screen?.GetBehaviour<VideoScene>()?.player is { _isChromeCastMaxValue: true } player)
            player.CheckChromeCastVideoEnd();
    }

    public void AppChromeCastDevices(IReadOnlyList<string> names)
    {
        if (onCastDevicesFound == null || names.Count == 0)
        {
            // Nobody to ask: the search ends without a device rather than waiting for ever.
            myObj.SelectChromeCastDevice(-1);
            return;
        }
        onCastDevicesFound(names);
    }
}
