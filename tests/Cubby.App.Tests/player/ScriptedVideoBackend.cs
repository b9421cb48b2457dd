using Cubby.Platform.Video;

namespace Cubby.App.Tests.Player;

/// <summary>
/// Video components that do exactly what the test says, when it says: a load is ready in the next frame,
/// play gives the first frame in the next frame, the position follows the game clock while playing, and the
/// end comes when the test calls <see cref="ScriptedVideo.Finish"/>.
/// </summary>
public sealed class ScriptedVideoBackend(Func<double> now) : IVideoBackend
{
    public List<ScriptedVideo> Components { get; } = [];

    /// <summary>Duration in milliseconds by source (10 s when not listed).</summary>
    public Dictionary<string, long> Durations { get; } = [];

    /// <summary>Sources that fail to open.</summary>
    public HashSet<string> Broken { get; } = [];

    /// <summary>The length of a video not named in <see cref="Durations"/>.</summary>
    public long DefaultDuration { get; set; } = 10_000;

    public ScriptedVideo Last => Components[^1];

    public IVideoComponent CreateComponent(Action<Action> postToMainThread)
    {
        var c = new ScriptedVideo(this, postToMainThread, now);
        Components.Add(c);
        return c;
    }

    public void Dispose()
    {
    }
}

public sealed class ScriptedVideo(ScriptedVideoBackend backend, Action<Action> post, Func<double> now) : IVideoComponent
{
    private int _generation;
    private long _position;
    private double _playingSince;
    private bool _firstSent;

    public List<string> Loads { get; } = [];
    public List<long> Seeks { get; } = [];
    public int Plays { get; private set; }
    public int Pauses { get; private set; }
    public bool Disposed { get; private set; }

    public VideoState State { get; private set; }
    public bool IsInitialized => Source != null && State != VideoState.Error;
    public string? Source { get; private set; }
    public long Duration => State is VideoState.Ready or VideoState.Ended or VideoState.Playing or VideoState.Paused or VideoState.Stopped ? _duration : 0;
    private long _duration;

    public long Position => State switch
    {
        VideoState.Playing => Math.Min(_duration, _position + (long)((now() - _playingSince) * 1000)),
        VideoState.Paused or VideoState.Ended => _position,
        _ => 0,
    };

    public int VideoWidth => 1280;
    public int VideoHeight => 720;
    public float Volume { get; set; } = 1;
    public long DecodedFrames => 0;

    public event Action? Ready;
    public event Action? FirstFrameReady;
    public event Action? End;
    public event Action<int, int>? Error;
    public event Action<int, int>? Resize;

    public void Load(string source)
    {
        Source = source;
        Loads.Add(source);
        State = VideoState.NotReady;
        _position = 0;
        _firstSent = false;
        _duration = backend.Durations.TryGetValue(source, out var d) ? d : backend.DefaultDuration;
        int generation = ++_generation;
        post(() =>
        {
            if (generation != _generation) return;
            if (backend.Broken.Contains(source))
            {
                State = VideoState.Error;
                Error?.Invoke(VideoErrorCode.OpenFailed, 0);
                return;
            }
            State = VideoState.Ready;
            Resize?.Invoke(1280, 720);
            Ready?.Invoke();
        });
    }

    public void Play()
    {
        Plays++;
        if (State is not (VideoState.Ready or VideoState.Paused)) return;
        State = VideoState.Playing;
        _playingSince = now();
        if (_firstSent) return;
        _firstSent = true;
        int generation = _generation;
        post(() =>
        {
            if (generation == _generation) FirstFrameReady?.Invoke();
        });
    }

    public void Pause()
    {
        if (State != VideoState.Playing) return;
        Pauses++;
        _position = Position;
        State = VideoState.Paused;
    }

    public void Seek(long positionMs)
    {
        if (!IsInitialized || State is not (VideoState.Ready or VideoState.Playing or VideoState.Paused)) return;
        Seeks.Add(positionMs);
        _position = positionMs;
        _playingSince = now();
    }

    public void Stop() => State = VideoState.Stopped;

    /// <summary>The video reaches its end (the event arrives like libvlc's: through the queue).</summary>
    public void Finish()
    {
        int generation = _generation;
        post(() =>
        {
            if (generation != _generation) return;
            _position = _duration;
            State = VideoState.Ended;
            End?.Invoke();
        });
    }

    public VideoFrame? TakeFrame() => null;

    public void Dispose() => Disposed = true;
}
