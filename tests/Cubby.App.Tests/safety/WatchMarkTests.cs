/*
 * Runs the whole app in a harness and checks the mark on the main screen that tells how little
 * watching time is left. The first test seeds a limit and used seconds in the preferences and
 * holds the clock still; the second lets the clock follow the game's time up to bedtime. Both seed
 * through beforeStart, as the app has to find the values when it starts.
 */
using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Safety;

public sealed class WatchMarkTests
{
    private static readonly DateTime Today = new(2026, 12, 24, 19, 0, 0);

    [Theory]
    [InlineData(0, 0, false, "")]                  // no limit
    [InlineData(30, 20 * 60, false, "")]           // 10 minutes left: not yet
    [InlineData(30, 23 * 60 + 10, true, "7분 남음")]
    [InlineData(30, 30 * 60, true, "오늘은 끝")]
    public async Task MainScreen_ShowsWhatRemains_OnlyUnderTenMinutes(int limit, int used, bool shown, string text)
    {
        // The mark takes the Brand's place below ten minutes, and minutes are rounded up: 1800 -
        // 1390 = 410 seconds is 6:50, shown as 7. Exactly ten minutes left does not show it.
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            now = () => Today,
            beforeStart = u =>
            {
                u.prefs.SetInt("agree", 1);
                u.prefs.SetInt(WatchLimit.KEY_LIMIT, limit);
                u.prefs.SetInt(WatchLimit.KEY_DAY, WatchLimit.dayKey(Today));
                u.prefs.SetInt(WatchLimit.KEY_USED, used);
            },
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/panel/main_category/Brand") != null));
        var mark = h.Get("MainScene/panel/main_category/WatchMark");
        Assert.Equal(shown, mark.ActiveSelf);
        Assert.Equal(!shown, h.Get("MainScene/panel/main_category/Brand").ActiveSelf);
        if (shown) Assert.Equal(text, ((Cubby.Platform.Elements.Text)mark.Find("Text")!).Value);

        // More time from a grown-up takes the mark away at once.
        WatchLimit.getInstance().grant(60);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public async Task Bedtime_ComesByTheClock_WithTheNoticeFirst_ThenTheMark()
    {
        var start = new DateTime(2026, 12, 24, 20, 24, 0);
        // Null until Enter has been called, so the clock stands at 20:24 while the app starts and
        // follows the game's unscaled time afterwards.
        AppHarness? running = null;
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            now = () => start.AddSeconds(running?.Game.Time.UnscaledTime ?? 0),
            beforeStart = u =>
            {
                u.prefs.SetInt("agree", 1);
                var s = u.env.profiles.settings();
                (s.bedtimeFrom, s.bedtimeTo) = ("20:30", "07:00");
                u.env.profiles.save(s);
            },
        });
        h.Enter();
        running = h;
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/panel/main_category/Brand") != null));
        int warned = 0;
        WatchLimit.getInstance().warned += _ => warned++;
        var mark = h.Get("MainScene/panel/main_category/WatchMark");
        var text = (Cubby.Platform.Elements.Text)mark.Find("Text")!;

        // Bedtime is six minutes from the start and the warning comes five minutes before it, so
        // the notice is due about a minute in and the bedtime label five minutes later.
        Assert.True(h.RunUntil(() => h.Find("MainScene/panel/" + WatchNotice.NAME) != null, 2 * 60));
        Assert.Equal(1, warned);
        Assert.Equal("5분 남음", text.Value);
        Assert.True(h.RunUntil(() => text.Value == WatchMark.BEDTIME_LABEL, 6 * 60));
        Assert.True(mark.ActiveSelf);
        Assert.Equal(1, warned);
    }
}
