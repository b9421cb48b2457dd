namespace Cubby.App.Core;

/// <summary>Casting to a device on the network.</summary>
public interface ICastHost
{
    /// <summary>A tap on a cast button: search and connect, or stop when connected.</summary>
    void PlayChromeCast();

    /// <summary>Plays a video on the device: a "file://" address of this machine (<paramref name="isLocal"/>) or a stream's.</summary>
    void PlayChromeCastVideo(string source, string title, bool isLocal, string videoId);

    void SeekChromeCastVideo(float milliseconds);

    void PauseChromeCastVideo();

    void RePlayChromeCastVideo();

    /// <summary>The app went back to its main screen.</summary>
    void ChromeCastMainScene();

    /// <summary>The device the user picked from <see cref="AppChromeCastDevices"/>' names; -1 for none.</summary>
    void SelectChromeCastDevice(int index);

    /// <summary>Whether casting is turned off on this machine (no search allowed).</summary>
    bool isChromeCastOff();

    /// <summary>The connection's state changed.</summary>
    event Action<Util.CHROMECASTSTATE>? AppChromeCastresult;

    /// <summary>The device's play position, in milliseconds.</summary>
    event Action<long>? AppChromeCastPlayTime;

    /// <summary>A search found several devices: their friendly names, to choose from.</summary>
    event Action<IReadOnlyList<string>>? AppChromeCastDevices;

    /// <summary>The device could not play the video (its refusal); casting ends next.</summary>
    event Action<string>? AppChromeCastFailed;
}
