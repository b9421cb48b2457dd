namespace Cubby.App;

/// <summary>The host's cast reports: positions for the open player, and the devices to choose from.</summary>
public partial class Util
{
    /// <summary>Raised with the friendly names when a search found several devices; the main screen shows the chooser.</summary>
    public event Action<IReadOnlyList<string>>? onCastDevicesFound;

    public void AppChromeCastPlayTime(int playTime)
    {
        _ChromeCastPlayTime = playTime;
        if (_Chromecaststate != CHROMECASTSTATE.CONNECTED) return;
        if (Game?.Screen?.GetBehaviour<VideoScene>()?.player is { _isChromeCastMaxValue: true } player)
            player.CheckChromeCastVideoEnd();
    }

    public void AppChromeCastDevices(string text)
    {
        var names = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (onCastDevicesFound == null || names.Length == 0)
        {
            // Nobody to ask: the search ends without a device rather than waiting for ever.
            myObj.Call(DesktopHost.SelectDeviceMethod, -1);
            return;
        }
        onCastDevicesFound(names);
    }
}
