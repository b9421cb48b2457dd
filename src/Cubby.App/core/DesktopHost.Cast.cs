namespace Cubby.App.Core;

/// <summary>The host's cast operations, carried out by <see cref="casting"/>.</summary>
public sealed partial class DesktopHost
{
    /// <summary>How this machine casts; by default it cannot.</summary>
    public ICastService casting { get; init; } = new NoCastService();

    private bool _castAttached;

    /// <summary>Connects the cast service's answers to the host's cast events.</summary>
    public void attachCasting()
    {
        if (_castAttached) return;
        _castAttached = true;
        casting.Attach(
            state => postCast(() => RaiseCastState(state)),
            ms => postCast(() => RaiseCastPlayTime(ms)),
            names => postCast(() => RaiseCastDevices(names)),
            reason => postCast(() => RaiseCastFailed(reason)));
    }

    // The cast service answers from its own threads; a still screen must wake for them.
    private void postCast(Action raise)
    {
        post(raise);
        game.RequestFrame();
    }

    public override void PlayChromeCast()
    {
        attachCasting();
        casting.Search();
    }

    public override void PlayChromeCastVideo(string source, string title, bool isLocal, string videoId) =>
        casting.Play(source, title, isLocal, videoId);

    public override void SeekChromeCastVideo(float milliseconds) => casting.Seek(milliseconds);

    public override void PauseChromeCastVideo() => casting.Pause();

    public override void RePlayChromeCastVideo() => casting.Resume();

    public override void ChromeCastMainScene() => casting.MainScene();

    public override void SelectChromeCastDevice(int index) => casting.Choose(index);

    public override bool isChromeCastOff() => !casting.IsOn;
}
