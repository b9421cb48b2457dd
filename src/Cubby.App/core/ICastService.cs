namespace Cubby.App.Core;

/// <summary>
/// Casting to a device on the local network, for the host's cast operations. Answers go to the
/// callbacks given to <see cref="Attach"/>, from any thread: connection states, play positions in
/// milliseconds, the friendly names when a search found several devices (the app then answers with <see cref="Choose"/>), and the
/// device's refusals ("LOAD_FAILED", "LAUNCH_ERROR", "ERROR"), each followed by the end of casting.
/// </summary>
public interface ICastService
{
    void Attach(Action<Util.CHROMECASTSTATE> state, Action<long> playTime, Action<IReadOnlyList<string>> devices, Action<string> failed);

    /// <summary>False when casting is turned off on this machine: a tap can never find a device.</summary>
    bool IsOn { get; }

    /// <summary>A tap on a cast button: search and connect, or stop casting when connected.</summary>
    void Search();

    /// <summary>The device picked from the offered names; -1 when none was.</summary>
    void Choose(int index);

    /// <summary>Plays a video on the device: a "file://" address of this machine or an HTTP address.</summary>
    void Play(string source, string title, bool isLocal, string id);

    void Seek(double milliseconds);

    void Pause();

    void Resume();

    /// <summary>The app went back to its main screen: nothing plays on the device any more.</summary>
    void MainScene();
}

/// <summary>No casting: a search finds nothing.</summary>
public sealed class NoCastService : ICastService
{
    private Action<Util.CHROMECASTSTATE> _state = _ => { };

    public void Attach(Action<Util.CHROMECASTSTATE> state, Action<long> playTime, Action<IReadOnlyList<string>> devices, Action<string> failed) => _state = state;

    public bool IsOn => false;

    public void Search() => _state(Util.CHROMECASTSTATE.NO_DEVICES_AVAILABLE);

    public void Choose(int index) { }

    public void Play(string source, string title, bool isLocal, string id) { }

    public void Seek(double milliseconds) { }

    public void Pause() { }

    public void Resume() { }

    public void MainScene() { }
}
