namespace Cubby.App.Core;

/// <summary>Permissions, the device's identity, usage events and the network's loss.</summary>
public interface IDeviceHost
{
    /// <summary>Asks for the app's permissions; answers by <see cref="endPermission"/>.</summary>
    void showPermission();

    string getDeviceId();

    string getDeviceModel();

    /// <summary>The push-message token; "" where there is none.</summary>
    string getfirebasetoken();

    void sendAnalytics(string msg1, string msg2, string msg3);

    /// <summary>The permissions were answered.</summary>
    event Action? endPermission;

    /// <summary>The network went away; the app goes back to its main screen.</summary>
    event Action? NoWIFIGoMainScene;
}
