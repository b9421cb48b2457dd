/*
 * Derives both the wall clock and the timestamps from one stored instant, so the two move
 * together, and only through Advance.
 */
namespace Cubby.Server.Tests.Fixtures;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Matches GetTimestamp, which counts 100-nanosecond ticks.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _now.UtcTicks;

    public void Advance(TimeSpan by) => _now += by;
}
