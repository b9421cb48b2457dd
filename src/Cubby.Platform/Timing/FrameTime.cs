namespace Cubby.Platform.Timing;

/// <summary>
/// Reads the source clock once per frame, so everything in one frame sees one time.
/// Scaled time stands still while <see cref="TimeScale"/> is 0 (the app's pause).
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _source;
    private double _lastSource;
    private bool _started;

    public FrameTime(IClock source) => _source = source;

    /// <summary>Multiplies the scaled delta; 0 pauses tweens and scaled waits, 1 is normal speed.</summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>Upper bound of a frame's delta, so a stall (debugger, slow load) does not jump animations.</summary>
    public double MaxDelta { get; set; } = 0.25;

    /// <summary>
    /// Seconds the loop meant to sleep before the next frame (infinity: until an event). A gap it
    /// planned is real time passing, not a stall, so it is not clamped by <see cref="MaxDelta"/>.
    /// </summary>
    public double PlannedGap { get; set; }

    /// <summary>The source clock's time at the start of the current frame.</summary>
    public double FrameStartClock => _lastSource;

    /// <summary>Scaled seconds of the current frame.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (clamped by <see cref="MaxDelta"/>).</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the first frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame()
    {
        var now = _source.CurrentTime;
        var limit = PlannedGap > 0 ? MaxDelta + PlannedGap : MaxDelta;
        var delta = _started ? Math.Clamp(now - _lastSource, 0, limit) : 0;
        _started = true;
        _lastSource = now;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
        FrameCount++;
    }
}
