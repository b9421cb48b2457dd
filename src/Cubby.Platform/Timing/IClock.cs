namespace Cubby.Platform.Timing;

/// <summary>A source of time in seconds. The desktop passes a real clock; tests pass a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double CurrentTime { get; }
}

/// <summary>A clock that only moves when told to, so tests decide what a frame lasts.</summary>
public sealed class ManualClock : IClock
{
    public double CurrentTime { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        CurrentTime += seconds;
    }
}

/// <summary>Wall time from a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double CurrentTime => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
