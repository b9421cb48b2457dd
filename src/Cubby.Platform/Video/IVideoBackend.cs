namespace Cubby.Platform.Video;

/// <summary>Makes video components. The desktop passes a LibVLC backend; tests may pass it too or a fake.</summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>
    /// Creates a component whose events are handed to <paramref name="postToMainThread"/>, which must run the
    /// actions in order on the main thread (the frame loop's action queue).
    /// </summary>
    IVideoComponent CreateComponent(Action<Action> postToMainThread);
}
