namespace Cubby.Platform.Video;

/// <summary>Life of one loaded source. The numbers are part of the contract (logged and compared by callers).</summary>
public enum VideoState
{
    NotReady = 0,
    Ready = 1,
    Ended = 2,
    Playing = 3,
    Paused = 4,
    Stopped = 5,
    Error = 6,
}
