namespace Cubby.Platform.Video;

/// <summary>
/// Plays one source at a time. Every member is called on the main thread and returns at once; the work that
/// can block (opening, stopping, decoding) happens elsewhere. The events are raised on the main thread, through
/// the queue the component was created with, in the order they happened.
/// </summary>
public interface IVideoComponent : IDisposable
{
    VideoState State { get; }

    /// <summary>A source has been loaded and has not failed.</summary>
    bool IsInitialized { get; }

    /// <summary>The loaded source ("file://..." or "http(s)://..."), or null.</summary>
    string? Source { get; }

    /// <summary>Position in milliseconds; 0 unless ended, playing or paused.</summary>
    long Position { get; }

    /// <summary>Duration in milliseconds; 0 unless ready, ended, playing, paused or stopped.</summary>
    long Duration { get; }

    /// <summary>Size of the decoded picture in pixels; 0 before the first frame format is known.</summary>
    int VideoWidth { get; }

    int VideoHeight { get; }

    /// <summary>Sound volume 0..1 (0 mutes).</summary>
    float Volume { get; set; }

    /// <summary>Frames decoded so far for the current source.</summary>
    long DecodedFrames { get; }

    /// <summary>Raised when the source is open and can be played; the component waits for <see cref="Play"/>.</summary>
    event Action? Ready;

    /// <summary>Raised once per source when the first picture after <see cref="Play"/> is available.</summary>
    event Action? FirstFrameReady;

    event Action? End;

    /// <summary>Raised when opening or playing fails, with an error code and an extra code (<see cref="VideoErrorCode"/>).</summary>
    event Action<int, int>? Error;

    /// <summary>Raised when the picture size changes, with the new width and height in pixels.</summary>
    event Action<int, int>? Resize;

    /// <summary>Stops whatever plays and opens <paramref name="source"/>; <see cref="Ready"/> follows.</summary>
    void Load(string source);

    void Play();

    /// <summary>Pauses; only when initialised and playing.</summary>
    void Pause();

    /// <summary>Seeks to <paramref name="positionMs"/>; only when initialised and ready, playing or paused.</summary>
    void Seek(long positionMs);

    /// <summary>Stops playback; the state becomes stopped.</summary>
    void Stop();

    /// <summary>
    /// The newest decoded picture if one arrived since the last call, else null. Rows top to bottom,
    /// RGBA8, opaque. The frame stays valid until the next call.
    /// </summary>
    VideoFrame? TakeFrame();
}
