/*
 * Checks RunDeadlines against a table of limits, elapsed times and update counts. The name of a
 * case picks its RunLimits through LimitsOf, and the theory calls Shoots before Ends because Ends
 * takes that answer as an argument. A separate fact covers Next and Reached, which work on time
 * alone.
 */
using Cubby.Desktop.Window;

namespace Cubby.Desktop.Tests;

/// <summary>When a run of the window takes its screenshot and when it ends, by time and by frames.</summary>
public sealed class RunDeadlinesTests
{
    /// <summary>
    /// A start other than zero exposes a mix-up of clock time and elapsed time: Shot is due at 103,
    /// not at 3.
    /// </summary>
    private const double Started = 100;

    private static readonly RunLimits Shot = new() { ScreenshotPath = "x.png", ScreenshotAfter = 3 };

    public static TheoryData<string, double, int, bool, bool> Cases() => new()
    {
        // case, seconds since the start, updates so far, shoots, ends
        { "shot, before its time", 2.9, 40, false, false },
        { "shot, at its time", 3, 41, true, true },
        { "shot after frames, before them", 1, 4, false, false },
        { "shot after frames, the last one", 1, 5, true, true },
        { "frames, the last one", 1, 5, false, true },
        { "seconds, before the end", 1.9, 30, false, false },
        { "seconds, at the end", 2, 31, false, true },
        { "no limit", 1e6, 1_000_000, false, false },
    };

    /// <summary>
    /// Only the text before the first comma counts, so "shot, before its time" and "shot, at its
    /// time" share Shot. A prefix not listed here falls through to no limits, without an error.
    /// </summary>
    private static RunLimits LimitsOf(string name) => name.Split(',')[0] switch
    {
        "shot" => Shot,
        "shot after frames" => Shot with { Frames = 5, ScreenshotAfter = 60 },
        "frames" => new RunLimits { Frames = 5 },
        "seconds" => new RunLimits { Seconds = 2 },
        _ => new RunLimits(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Deadlines_AtATimeAndCount_ShootAndEndAsTheLimitsSay(string name, double after, int updates, bool shoots, bool ends)
    {
        var deadlines = new RunDeadlines(LimitsOf(name), Started);

        var shot = deadlines.Shoots(Started + after, updates);

        Assert.Equal(shoots, shot);
        Assert.Equal(ends, deadlines.Ends(Started + after, updates, shot));
    }

    [Fact]
    public void Next_IsTheEarlierOfScreenshotAndStop_SoTheSleepingLoopWakesForIt()
    {
        var deadlines = new RunDeadlines(Shot with { Seconds = 2 }, Started);

        Assert.Equal(Started + 2, deadlines.Next);
        Assert.False(deadlines.Reached(Started + 1.99));
        Assert.True(deadlines.Reached(Started + 2));
        Assert.Equal(double.PositiveInfinity, new RunDeadlines(new RunLimits(), Started).Next);
    }
}
