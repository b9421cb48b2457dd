/*
 * Tests WakePolicy as plain arithmetic, with times passed in as numbers and no window, thread or
 * real clock. Updated records when the last update ran and how long the app could then wait.
 * SleepUntil turns that into a wake time, ShouldUpdate judges a wake-up and ShouldDraw decides on
 * drawing. Infinity stands for nothing due.
 */
using Cubby.Platform.Timing;

namespace Cubby.Platform.Tests;

/// <summary>The frame loop's decisions, on their own: how long it sleeps and whether a wake-up updates.</summary>
public class WakePolicyTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Sleep never ends sooner than one frame after the update at 10, so a 0.001 s timer is held to
    /// that frame.
    /// </summary>
    public static TheoryData<string, double, double, double> Sleeps() => new()
    {
        // case, delay after the update at t = 10, delay as it stands when the loop goes to sleep, sleep until
        { "an animation: the next display frame", 0, 0, 10 + Frame },
        { "a timer in 2 s: then", 2, 2, 12 },
        { "nothing due: until an event", double.PositiveInfinity, double.PositiveInfinity, double.PositiveInfinity },
        { "a wake drained while drawing: the next frame", double.PositiveInfinity, 0, 10 + Frame },
        { "a timer sooner than a frame: the frame", 0.001, 0.001, 10 + Frame },
    };

    [Theory]
    [MemberData(nameof(Sleeps))]
    public void SleepUntil_AfterAnUpdate(string name, double after, double now, double until)
    {
        var wake = new WakePolicy(Frame, continuous: false);
        wake.Updated(10, after);

        Assert.Equal(until, wake.SleepUntil(now), 9);
        Assert.NotNull(name);
    }

    /// <summary>
    /// At 12 the planned time is enough by itself, although the delay passed in is still 2. Before
    /// that, an event or a delay of 0 is needed.
    /// </summary>
    public static TheoryData<string, double, double, bool, bool> Wakes() => new()
    {
        // case, woken at, delay as it stands, something came, updates
        { "the time it planned", 12, 2, false, true },
        { "early, for nothing", 11, 1, false, false },
        { "early, by input", 11, 1, true, true },
        { "early, by a reply from another thread", 11, 0, false, true },
        { "nothing due, spurious", 500, double.PositiveInfinity, false, false },
    };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void ShouldUpdate_AfterSleepingFromATimerDueAt12(string name, double at, double delay, bool eventCame, bool updates)
    {
        var wake = new WakePolicy(Frame, continuous: false);
        // The spurious case must have nothing planned; with the usual 2, waking at 500 would be
        // past the due time and would update.
        wake.Updated(10, name == "nothing due, spurious" ? double.PositiveInfinity : 2);

        Assert.Equal(updates, wake.ShouldUpdate(at, delay, eventCame));
    }

    [Fact]
    public void ContinuousRun_NeverSleeps_AndUpdatesAndDrawsEveryFrame()
    {
        var wake = new WakePolicy(0, continuous: true);
        wake.Updated(10, double.PositiveInfinity);

        // Negative infinity lies before any clock time, so the loop has nothing to wait for.
        Assert.Equal(double.NegativeInfinity, wake.SleepUntil(double.PositiveInfinity));
        Assert.True(wake.ShouldUpdate(10, double.PositiveInfinity, eventCame: false));
        Assert.True(wake.ShouldDraw(appNeedsDraw: false));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void ShouldDraw_WhenTheAppChangedOrTheWindowMust(bool appNeedsDraw, bool forced, bool draws) =>
        Assert.Equal(draws, new WakePolicy(Frame, continuous: false).ShouldDraw(appNeedsDraw, forced));
}
