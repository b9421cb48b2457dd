/*
 * Drives a started app by taps to check the parents' page: it opens only once the gate is
 * answered, its time choices reach the saved settings, and its clear buttons empty the stores
 * behind them. AtAccountAsync brings the app to the account tab, OpenPageAsync goes on from there
 * through the gate, and the tests tap within the open page. The app's clock stands still at Today,
 * which fixes the weekday and the dates in the log. A callback handed down to the harness lets a
 * test put preferences in place.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Safety;

public sealed class ParentsPageTests
{
    private const string Page = "MainScene/ParentsPanel/ParentsPage/Card/";
    private const string Time = Page + "Sections/Time/", Tidy = Page + "Sections/Tidy/";
    /// <summary>
    /// A Thursday, so today's limit sits at index 4 of dayLimits, which counts from Sunday as
    /// DayOfWeek does.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 24, 19, 0, 0);

    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>The account tab of a started app, its popups closed.</summary>
    private static async Task<AppHarness> AtAccountAsync(Action<Util>? before = null)
    {
        var h = await AppHarness.PastLogoAsync(() => Today, before);
        h.Enter();
        h.Tap("MainScene/panel/main_category/account");
        // The tab is not taken as open right after the tap; frames run until the view type has
        // changed.
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.ACCOUNT));
        return h;
    }

    /// <summary>
    /// Adds Page itself, so callers pass "Sections/..." here, while Tap needs the full path from
    /// Time or Tidy.
    /// </summary>
    private static string TextAt(AppHarness h, string path) => ((Text)h.Get(Page + path)).Value;

    private static async Task<AppHarness> OpenPageAsync(Action<Util>? before = null)
    {
        var h = await AtAccountAsync(before);
        h.Enter();
        h.Tap("MainScene/panel/views/account_view/" + ParentsEntry.NAME);
        GateSteps.Answer(h.Driver);
        h.Step();
        Assert.NotNull(h.Find("MainScene/ParentsPanel/ParentsPage"));
        return h;
    }

    [Fact]
    public async Task Entry_OpensNothingWithoutTheGate()
    {
        await using var h = await AtAccountAsync();
        h.Enter();
        h.Tap("MainScene/panel/views/account_view/" + ParentsEntry.NAME);
        Assert.NotNull(ParentGate.current);
        Assert.Null(h.Find("MainScene/ParentsPanel"));
        // A wrong answer leaves the gate open, so it takes the back key to close it; neither may
        // bring up the page.
        GateSteps.AnswerWrong(h.Driver);
        h.PressBack();
        h.Step();
        Assert.Null(ParentGate.current);
        Assert.Null(h.Find("MainScene/ParentsPanel"));
    }

    [Fact]
    public async Task Limit_StepsThroughItsChoices_AndGamesSwitch()
    {
        await using var h = await OpenPageAsync();
        h.Enter();
        h.Tap(Page + "Tabs/time");
        // The row is today's (a Thursday) in the picked child's week; the other days stay.
        int Thursday() => h.Util.env.profiles.settings().dayLimits[(int)DayOfWeek.Thursday];
        Assert.Equal("오늘(목요일) 볼 수 있는 시간", TextAt(h, "Sections/Time/Limit/Heading"));
        Assert.Equal("제한 없음", TextAt(h, "Sections/Time/Limit/Value/Text"));
        // The limit starts at 0, shown as no limit, and a step down from there stays at 0.
        h.Tap(Time + "Limit/less");
        Assert.Equal(0, Thursday());
        // Two steps up go 0, 15, 30.
        h.Tap(Time + "Limit/more");
        h.Tap(Time + "Limit/more");
        Assert.Equal("30분", TextAt(h, "Sections/Time/Limit/Value/Text"));
        Assert.Equal(30, Thursday());
        Assert.Equal("오늘 본 시간 0분 · 남은 시간 30분", TextAt(h, "Sections/Time/Limit/Today"));
        // Ten taps are enough to get from 30 to the last choice, and any left over must not wrap
        // round to the first. The single step down then lands on the choice before the last, so
        // surplus taps are not saved up.
        for (int i = 0; i < 10; i++) h.Tap(Time + "Limit/more");
        Assert.Equal(ParentsPage.LIMIT_STEPS[^1], Thursday());
        h.Tap(Time + "Limit/less");
        Assert.Equal(ParentsPage.LIMIT_STEPS[^2], Thursday());
        // Only index 4 was written; the other six days still hold 0.
        Assert.Equal([0, 0, 0, 0, ParentsPage.LIMIT_STEPS[^2], 0, 0], h.Util.env.profiles.settings().dayLimits);

        Assert.Equal("영상만 세요", TextAt(h, "Sections/Time/Games/Switch/Text"));
        h.Tap(Time + "Games/Switch");
        Assert.True(WatchLimit.getInstance().gamesCount);
        Assert.Equal("게임 시간도 세요", TextAt(h, "Sections/Time/Games/Switch/Text"));

        h.PressBack();
        h.Step();
        Assert.Null(h.Find("MainScene/ParentsPanel"));
        Assert.Equal(MainScene.ViewType.ACCOUNT, Scene.activeViewType);
    }

    [Fact]
    public async Task Clearing_EmptiesRecentlyForEveryCategory_TheLogAndTheResumePlaces()
    {
        // A log entry is the day, the seconds of video and the seconds of games: 600 and 120 read
        // as 10 and 2 minutes, 1500 as 25. The resume entry is a video id and its place in
        // milliseconds.
        await using var h = await OpenPageAsync(u =>
        {
            u.prefs.SetInt(WatchLimit.KEY_DAY, WatchLimit.dayKey(Today));
            u.prefs.SetString(WatchLimit.KEY_LOG, "20261223 1500 0\n20261224 600 120");
            u.prefs.SetString(ResumeStore.KEY, "9 60000");
        });
        h.Enter();
        // One video in each of four categories, so a clear that reached only one category would
        // leave three behind.
        foreach (var first in new[] { 1, 2, 4, 8 }) RecentlyWatched.add(new VideoInfo { id = "v" + first, category_first = first });
        h.Tap(Page + "Tabs/tidy");
        Assert.Equal("4개", TextAt(h, "Sections/Tidy/Clear/recently/Count"));

        // The newest day comes first, though it is stored last, and a day with 0 seconds of games
        // shows its video time alone.
        Assert.Equal("12월 24일    영상 10분 · 게임 2분\n12월 23일    영상 25분", ParentsPage.logLines());
        h.Tap(Tidy + "Clear/recently");
        Assert.Empty(RecentlyWatched.ids());
        Assert.Equal("0개", TextAt(h, "Sections/Tidy/Clear/recently/Count"));
        Assert.Equal(ParentsPage.DONE_RECENTLY, TextAt(h, "Notice"));

        Assert.Equal("1개", TextAt(h, "Sections/Tidy/Clear/resume/Count"));
        h.Tap(Tidy + "Clear/resume");
        // -1 is what the store answers for a video with no kept place.
        Assert.Equal(-1, ResumeStore.get("9"));
        Assert.Equal("0개", TextAt(h, "Sections/Tidy/Clear/resume/Count"));

        Assert.StartsWith("12월 24일", TextAt(h, "Sections/Tidy/Log/Lines"));
        // Both sides are checked: the section changes to its sentence for an empty log, and the
        // log itself is empty.
        h.Tap(Tidy + "Log/clear");
        Assert.Equal("아직 기록이 없어요.", TextAt(h, "Sections/Tidy/Log/Lines"));
        Assert.Empty(WatchLimit.getInstance().usageLog());
    }
}
