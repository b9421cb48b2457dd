/*
 * Checks the daily watch limit against a clock that the tests move by hand: counting, the day
 * change, bedtime, extra time, warnings and storage per child profile. Watch books time in small
 * steps and moves _now along with them, so a run can cross midnight midway. Limit fetches the
 * singleton anew at each use, which lets a test go on after a simulated restart. That restart is
 * flush, then Util.resetInstance, in this order, so that the new instance finds what was counted.
 */
using System.Text.Json;

namespace Cubby.App.Tests.Safety;

public sealed class WatchLimitTests : IDisposable
{
    private readonly TestEnvironment _t = new();
    private DateTime _now = new(2026, 12, 24, 20, 0, 0);

    public WatchLimitTests()
    {
        // The lambda reads the field at each call, so assigning _now later moves the app's clock
        // at once.
        _t.Env.now = () => _now;
    }

    public void Dispose() => _t.Dispose();

    private WatchLimit Limit => WatchLimit.getInstance();

    private void Watch(double seconds, bool isGame = false, double step = 0.5)
    {
        // The 1e-9 keeps rounding in t from adding a step too many. The step is added before the
        // clock moves, so the limit sees the time at which the step begins.
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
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
        // With no limit set the remaining time is int.MaxValue, yet the 120 seconds are counted: a
        // limit of 3 minutes set afterwards leaves 180 - 120 = 60.
        Assert.Equal(int.MaxValue, Limit.remainingSeconds);
        Limit.limitMinutes = 3;
        Assert.Equal(60, Limit.remainingSeconds);
        Watch(60);
        Assert.True(Limit.isReached);
    }

    [Fact]
    public void Limit_CrossingMidnight_StartsTheNewDayAtZero()
    {
        Limit.limitMinutes = 30;
        _now = new DateTime(2026, 12, 24, 23, 40, 0);
        // Stops at 23:59:50 with 1190 seconds used, so 1800 - 1190 = 610 remain. The next 30
        // seconds then split 10 and 20 around midnight, which brings the 24th to 1200 in the log.
        Watch(20 * 60 - 10);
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
        // The clock now says the 23rd, but the used-up day stays in force, and 30 more seconds go
        // on top of it to make 630.
        Assert.True(Limit.isReached);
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
        // Uncounted games may leave the log without an entry for the day, so an empty log is read
        // as zero.
        Assert.Equal(counted, log.Count == 0 ? 0 : log[0].gameSeconds);
    }

    private FamilyProfiles Profiles => _t.Env.profiles;

    // A second child beside the first one the app always has.
    private void AddChild(string id, string name)
    {
        _ = Profiles.current;
        _t.Env.family.set(FamilyProfiles.KIND_PROFILE, id, JsonSerializer.Serialize(new ChildProfile(id, name, "friend2")));
    }

    /// <summary>
    /// The week is indexed from Sunday, as DayOfWeek is, and 0 means no limit for that day. Leaving
    /// out from and to clears the bedtime, because null is written over what was there.
    /// </summary>
    private void SetWeek(string profileId, int[] week, string? from = null, string? to = null)
    {
        var settings = Profiles.settings(profileId);
        settings.dayLimits = week;
        settings.bedtimeFrom = from;
        settings.bedtimeTo = to;
        Profiles.save(settings, profileId);
    }

    [Fact]
    public void Week_EachDayItsOwnLimit_AcrossMidnights()
    {
        // Sunday first: weekdays 20 minutes, Saturday 60, Sunday no limit. 2026-12-21 is a Monday.
        SetWeek(Profiles.current.id, [0, 20, 20, 20, 20, 20, 60]);
        var left = new List<int>();
        for (int day = 21; day <= 27; day++)
        {
            _now = new DateTime(2026, 12, day, 23, 50, 0);
            Watch(15 * 60, step: 5);                                   // 10 minutes before and 5 after midnight
            // This is 00:05 on the next day, the instant at which Watch ended. Day 21 is thus read
            // on Tuesday as 20 - 5 = 15 minutes, day 25 on Saturday as 60 - 5 = 55, and day 26 on
            // Sunday as unlimited.
            _now = new DateTime(2026, 12, day, 23, 59, 59).AddSeconds(1 + 5 * 60);
            left.Add(Limit.remainingSeconds);
        }
        // Each morning starts with 5 minutes counted of that day's limit.
        Assert.Equal([15 * 60, 15 * 60, 15 * 60, 15 * 60, 55 * 60, int.MaxValue, 15 * 60], left);
    }

    [Fact]
    public void Counting_IsPerProfile_AndSwitchingKeepsEachChildsDay()
    {
        AddChild("2", "하늘");
        string first = Profiles.current.id;
        SetWeek(first, [30, 30, 30, 30, 30, 30, 30]);
        SetWeek("2", [10, 10, 10, 10, 10, 10, 10]);
        Watch(20 * 60, step: 5);
        Assert.Equal(10 * 60, Limit.remainingSeconds);

        int changes = 0;
        Limit.changed += () => changes++;
        Profiles.switchTo("2");
        Assert.True(changes > 0);
        Assert.Equal(0, Limit.usedSeconds);
        Assert.Equal(10 * 60, Limit.remainingSeconds);
        Watch(10 * 60, step: 5);
        Assert.True(Limit.isReached);

        Profiles.switchTo(first);
        Assert.Equal(20 * 60, Limit.usedSeconds);
        Assert.False(Limit.isReached);
        Limit.flush();
        Util.resetInstance();                                          // a new run keeps both
        Profiles.switchTo("2");
        Assert.True(WatchLimit.getInstance().isReached);
    }

    [Fact]
    public void Bedtime_StopsWatching_AndAGrantLiftsItForThatLong()
    {
        // Seven zeros mean no daily limit, so bedtime alone can end the watching. Both ends are
        // tested at their exact minute: 20:30 is already bedtime, 07:00 no longer is.
        SetWeek(Profiles.current.id, new int[7], "20:30", "07:00");
        _now = new DateTime(2026, 12, 24, 20, 20, 0);
        Assert.Equal((WatchStop.NONE, 600, WatchStop.BEDTIME), (Limit.state.stop, Limit.remainingSeconds, Limit.state.endsBy));
        _now = new DateTime(2026, 12, 24, 20, 30, 0);
        Assert.Equal(WatchStop.BEDTIME, Limit.state.stop);
        Limit.grant(10);
        Assert.Equal(600, Limit.remainingSeconds);
        Assert.Equal(0, Limit.extraMinutes);                           // the night was lifted, the day's limit is as it was
        _now = _now.AddMinutes(10);
        Assert.True(Limit.isReached);
        _now = new DateTime(2026, 12, 25, 7, 0, 0);
        Assert.False(Limit.isReached);
    }

    [Fact]
    public void Warning_IsRaisedOncePerEnd()
    {
        SetWeek(Profiles.current.id, [10, 10, 10, 10, 10, 10, 10], "21:00", "07:00");
        var warned = new List<WatchStop>();
        Limit.warned += s => warned.Add(s.endsBy);
        // Unlike Watch, this asks for the warning after each second, once the clock has moved, so
        // the moment the remaining time reaches the mark is not stepped over.
        void WatchChecking(double seconds)
        {
            for (double t = 0; t < seconds; t += 1)
            {
                Limit.add(1, isGame: false);
                _now = _now.AddSeconds(1);
                Limit.checkWarning();
            }
        }
        _now = new DateTime(2026, 12, 24, 18, 0, 0);
        // Six of the 10 minutes used leave 4, past the warning at 5. After one more minute and the
        // grant 13 remain, and 11 minutes of watching pass that mark again.
        WatchChecking(6 * 60);
        Assert.Equal([WatchStop.LIMIT], warned);
        WatchChecking(60);
        Assert.Equal([WatchStop.LIMIT], warned);
        // More time moves the end: its warning comes again, once.
        Limit.grant(10);
        WatchChecking(11 * 60);
        Assert.Equal([WatchStop.LIMIT, WatchStop.LIMIT], warned);

        // The next day bedtime comes first.
        _now = new DateTime(2026, 12, 25, 20, 54, 0);
        // Six minutes before 21:00 is too early; at 20:55, with 5 left, the warning comes. The new
        // day's 10 minutes would run past bedtime, so the end is BEDTIME.
        Limit.checkWarning();
        Assert.Equal(2, warned.Count);
        _now = _now.AddMinutes(1);
        Limit.checkWarning();
        Limit.checkWarning();
        Assert.Equal([WatchStop.LIMIT, WatchStop.LIMIT, WatchStop.BEDTIME], warned);
    }

    [Fact]
    public void TheSingleLimitOfEarlierVersions_MovesIntoTheFirstProfileOnce()
    {
        var prefs = _t.Env.prefs;
        // The single-limit keys have to be in place before the first use of Limit below, which
        // finds them moved. The day key is today's, so the 600 seconds and 5 extra minutes still
        // count.
        prefs.SetInt(WatchLimit.KEY_LIMIT, 45);
        prefs.SetInt(WatchLimit.KEY_GAMES, 1);
        prefs.SetInt(WatchLimit.KEY_DAY, WatchLimit.dayKey(_now));
        prefs.SetInt(WatchLimit.KEY_USED, 600);
        prefs.SetInt(WatchLimit.KEY_EXTRA, 5);
        AddChild("2", "하늘");

        Assert.Equal(600, Limit.usedSeconds);
        Assert.Equal(5, Limit.extraMinutes);
        var first = Profiles.settings(Profiles.all[0].id);
        Assert.Equal([45, 45, 45, 45, 45, 45, 45], first.dayLimits);
        Assert.True(first.gamesCount);
        Assert.Equal(new int[7], Profiles.settings("2").dayLimits);
        Assert.False(prefs.HasKey(WatchLimit.KEY_LIMIT));

        // Once: a later change of the week is not undone by a restart.
        SetWeek(Profiles.all[0].id, [0, 30, 30, 30, 30, 30, 0]);
        Limit.flush();
        Util.resetInstance();
        Assert.Equal(30, WatchLimit.getInstance().limitMinutes);       // a Thursday
        Assert.Equal(600, WatchLimit.getInstance().usedSeconds);
    }
}
