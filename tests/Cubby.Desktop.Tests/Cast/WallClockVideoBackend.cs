/*
 * Plays pretend videos whose position is worked out from a stopwatch, and keeps the components and
 * their seeks for tests to inspect. Load and Play change the state and hand their events to the
 * post callback, so Ready and FirstFrameReady come when the caller runs the posted work. A load
 * counter ties each posted action to the load that made it.
 */
using System.Diagnostics;
using Cubby.Platform.Video;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>
/// Video components without a decoder: a load is ready in the next frame, play gives the first frame in the
/// next frame, and the position runs with the wall clock, as the stand-in receiver's does.
/// </summary>
internal sealed class WallClockVideoBackend : IVideoBackend
{
    public List<WallClockVideo> Components { get; } = [];

    public IVideoComponent CreateComponent(Action<Action> postToMainThread)
    {
        var c = new WallClockVideo(postToMainThread);
        lock (Components) Components.Add(c);
        return c;
    }

    public void Dispose() { }
}

internal sealed class WallClockVideo(Action<Action> post) : IVideoComponent
{
    public const long Length = 4000;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _position;
    /// <summary>
    /// Clock reading in seconds at which _position was last true while playing; the two fields must
    /// be moved together.
    /// </summary>
    private double _since;
    private int _generation;
    private bool _firstSent;

    public List<long> Seeks { get; } = [];
    public VideoState State { get; private set; }
    public bool IsInitialized => Source != null;
    public string? Source { get; private set; }

    /// <summary>
    /// With _position 1000, _since 2.0 and the clock at 3.5 this gives 1000 + 1500 = 2500 ms. It is
    /// capped at 4000, where the state stays Playing.
    /// </summary>
    public long Position => State switch
    {
        VideoState.Playing => Math.Min(Length, _position + (long)((_clock.Elapsed.TotalSeconds - _since) * 1000)),
        VideoState.Paused or VideoState.Ended => _position,
        _ => 0,
    };

    public long Duration => State is VideoState.NotReady or VideoState.Error ? 0 : Length;
    public int VideoWidth => 1280;
    public int VideoHeight => 720;
    public float Volume { get; set; } = 1;
    public long DecodedFrames => 0;

    public event Action? Ready;
    public event Action? FirstFrameReady;
#pragma warning disable CS0067 // it neither ends nor fails by itself: the device's end is what moves the list on
    public event Action? End;
    public event Action<int, int>? Error;
#pragma warning restore CS0067
    public event Action<int, int>? Resize;

    public void Load(string source)
    {
        Source = source;
        State = VideoState.NotReady;
        _position = 0;
        _firstSent = false;
        // A second Load before the first callback has run makes the numbers differ, so the stale
        // callback does nothing.
        var generation = ++_generation;
        post(() =>
        {
            if (generation != _generation) return;
            State = VideoState.Ready;
            Resize?.Invoke(1280, 720);
            Ready?.Invoke();
        });
    }

    public void Play()
    {
        // A call while already playing is ignored: resetting _since then would lose the time
        // played so far.
        if (State is not (VideoState.Ready or VideoState.Paused)) return;
        State = VideoState.Playing;
        _since = _clock.Elapsed.TotalSeconds;
        // Resuming after a pause must not announce a first frame again; Load clears the flag.
        if (_firstSent) return;
        _firstSent = true;
        var generation = _generation;
        post(() =>
        {
            if (generation == _generation) FirstFrameReady?.Invoke();
        });
    }

    public void Pause()
    {
        if (State != VideoState.Playing) return;
        // Must come before the state change, since the getter adds the elapsed time only while
        // Playing.
        _position = Position;
        State = VideoState.Paused;
    }

    public void Seek(long positionMs)
    {
        if (State is not (VideoState.Ready or VideoState.Playing or VideoState.Paused)) return;
        Seeks.Add(positionMs);
        _position = positionMs;
        _since = _clock.Elapsed.TotalSeconds;
    }

    public void Stop() => State = VideoState.Stopped;

    public VideoFrame? TakeFrame() => null;

    public void Dispose() { }
}
