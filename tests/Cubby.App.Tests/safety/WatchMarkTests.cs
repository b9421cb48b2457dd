using Cubby.App.MainScreen;
using Cubby.App.Safety;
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
}
