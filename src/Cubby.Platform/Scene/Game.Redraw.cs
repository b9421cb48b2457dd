namespace Cubby.Platform;

/// <summary>
/// Asking for a frame. The window draws only when something changed; whatever changes the picture from
/// outside the frame (a decoded video frame, a finished download) asks here, from any thread.
/// </summary>
public sealed partial class Game
{
    private int _frameRequested = 1;

    /// <summary>Raised (on the asking thread) when a frame is asked for; the backend wakes its event wait.</summary>
    public event Action? FrameRequested;

    /// <summary>Asks for a frame to be updated and drawn soon. Safe from any thread.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref _frameRequested, 1);
        FrameRequested?.Invoke();
    }

    /// <summary>Whether a frame was asked for since the last call (clears the request).</summary>
    public bool TakeFrameRequest() => Interlocked.Exchange(ref _frameRequested, 0) == 1;
}
