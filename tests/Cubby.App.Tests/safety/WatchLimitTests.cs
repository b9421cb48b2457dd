/*
 * Tests WatchLimit without a player, on a clock that is moved by hand. Watch adds usage in small
 * steps and moves _now by the same amount, so counted time and date agree; tests that assign _now
 * themselves act out a jump of the clock. The limit is read from its singleton, whose values must
 * hold across days, clock changes and a restart.
 */
using Cubby.App.Safety;

namespace Cubby.App.Tests.Safety;

public sealed class WatchLimitTests : IDisposable
{
    private readonly TestEnvironment _t = new();
    private DateTime _now = new(2026, 12, 24, 20, 0, 0);

    public WatchLimitTests()
    {
        _t.Env.now = () => _now;
    }

    public void Dispose() => _t.Dispose();

    private WatchLimit Limit => WatchLimit.getInstance();

    private void Watch(double seconds, bool isGame = false, double step = 0.5)
    {
        // The 1e-9 keeps rounding in t from causing one step too many; Watch(60) makes 120 steps
        // of 0.5 s.
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            // Added before the clock moves, so a step belongs to the day in which it begins.
            Limit.add(step, isGame);
            _now = _now.AddSeconds(step);
        }
    }

    [Fact]
    public void Limit_IsOffByDefault_AndCountsOnlyWhenSet()
    {
        Assert.False(Limit.isOn);
        Watch(120);
        Assert.False(Limit.isReached);
        Assert.Equal(int.MaxValue, Limit.remainingSeconds);
        Limit.limitMinutes = 3;
        // The 120 s watched while no limit was set are counted too: 180 - 120 = 60.
        Assert.Equal(60, Limit.remainingSeconds);
        Watch(60);
        Assert.True(Limit.isReached);
    }

    [Fact]
    public void Limit_CrossingMidnight_StartsTheNewDayAtZero()
    {
        Limit.limitMinutes = 30;
        _now = new DateTime(2026, 12, 24, 23, 40, 0);
        Watch(20 * 60 - 10);
        // It is now 23:59:50 with 1,190 s used: 1,800 - 1,190 = 610.
        Assert.Equal(10 * 60 + 10, Limit.remainingSeconds);
        Watch(30);                                                    // 20 s of it fall on the 25th
        Assert.Equal(25, _now.Day);
        Assert.InRange(Limit.usedSeconds, 19, 21);
        Assert.Equal([(20261225, 20), (20261224, 1200)], Limit.usageLog().Select(e => (e.day, e.videoSeconds)).ToList());
    }

    [Fact]
    public void Limit_ClockSetBack_DoesNotRefillTheDay()
    {
        Limit.limitMinutes = 10;
        Watch(10 * 60);
        Assert.True(Limit.isReached);
        _now = _now.AddDays(-1);
        Assert.True(Limit.isReached);
        // Time watched on the earlier date is added to the latest day seen: 600 + 30 = 630.
        Watch(30);
        Assert.Equal(10 * 60 + 30, Limit.usedSeconds);
        _now = new DateTime(2026, 12, 24, 23, 59, 0);                  // back to the latest day: still used up
        Assert.True(Limit.isReached);
        _now = new DateTime(2026, 12, 25, 0, 0, 1);                    // a day after the latest one seen
        Assert.Equal(10 * 60, Limit.remainingSeconds);
    }

    [Fact]
    public void Limit_KeptInThePreferences_SurvivesARestart()
    {
        Limit.limitMinutes = 20;
        Watch(95);
        // Writes the counted time out before the instance is dropped; the new one has only the
        // preferences to read from.
        Limit.flush();
        Util.resetInstance();                                          // a new run on the same data
        Assert.Equal(20, WatchLimit.getInstance().limitMinutes);
        Assert.Equal(95, WatchLimit.getInstance().usedSeconds);
    }

    [Fact]
    public void Grant_AddsTimeForTodayOnly()
    {
        Limit.limitMinutes = 5;
        Watch(5 * 60);
        Assert.True(Limit.isReached);
        Limit.grant(10);
        // 5 + 10 minutes allowed, less the 5 used, leaves 10.
        Assert.Equal(10 * 60, Limit.remainingSeconds);
        _now = _now.AddDays(1);
        Assert.Equal(0, Limit.extraMinutes);
        Assert.Equal(5 * 60, Limit.remainingSeconds);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 60)]
    public void Games_CountOnlyWhenTicked(bool gamesCount, int counted)
    {
        Limit.limitMinutes = 30;
        Limit.gamesCount = gamesCount;
        Watch(60, isGame: true);
        Assert.Equal(counted, Limit.usedSeconds);
        var log = Limit.usageLog();
        // Games that do not count may leave no entry, so an empty log is read as zero seconds.
        Assert.Equal(counted, log.Count == 0 ? 0 : log[0].gameSeconds);
    }
}
