/*
 * Drives the running app through taps on scene paths and checks both what the screen shows and
 * what the profile, resume and history stores hold afterwards. StartAsync brings the app to the
 * main scene with its popups still open, and OpenPageAsync goes on from there to the parents'
 * page, which most tests start from. Data a test needs before the start goes in through the
 * callback on Util. The clock is fixed at Now, so expected days and labels can be written out as
 * constants.
 */
using System.Text.Json;
using Cubby.App.Tests.Harness;
using Cubby.App.Tests.Safety;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Tests.Family;

/// <summary>The children on screen: the chooser at the start and the parents' page, driven by taps.</summary>
public sealed class ProfileScreenTests
{
    private const string Chooser = "MainScene/topPanel/" + ProfileChooser.NAME + "/";
    private const string Page = "MainScene/ParentsPanel/ParentsPage/Card/";
    private const string Alert = "MainScene/ParentsPanel/ParentsPage/Alert/Bg/";
    private static readonly DateTime Now = new(2026, 12, 24, 19, 0, 0);

    private static async Task<AppHarness> StartAsync(Action<Util>? before = null)
    {
        // The chooser comes before the start's popups: they stay for the test to close.
        var h = await AppHarness.PastLogoAsync(() => Now, before, closePopups: false);
        h.Enter();
        return h;
    }

    /// <summary>
    /// Popups come one after another under the same path, so each round closes the one on top and
    /// steps a frame before looking again. The limit of ten keeps a popup that will not close from
    /// hanging the test.
    /// </summary>
    private static void ClosePopups(AppHarness h)
    {
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
    }

    /// <summary>
    /// The order matters: the chooser holds back the event popups, so a card is tapped first, then
    /// the popups are closed, and then the account tab is reached. The parents' entry is tapped
    /// once that view is active, and the gate has to be answered before the page exists.
    /// </summary>
    private static async Task<AppHarness> OpenPageAsync(Action<Util>? before = null)
    {
        var h = await StartAsync(before);
        h.Enter();
        // With a single child there is no chooser. Otherwise card 1 is tapped, so the first child
        // is the one watching when a test begins.
        if (h.Find(Chooser + "Cards/1") != null) h.Tap(Chooser + "Cards/1");
        ClosePopups(h);
        h.Tap("MainScene/panel/main_category/account");
        Assert.True(h.RunUntil(() => MainScene.current!.activeViewType == MainScene.ViewType.ACCOUNT));
        h.Tap("MainScene/panel/views/account_view/" + ParentsEntry.NAME);
        GateSteps.Answer(h.Driver);
        h.Step();
        Assert.NotNull(ParentsPage.current);
        return h;
    }

    private static FamilyProfiles Profiles(AppHarness h) => h.Util.env.profiles;

    private static string TextAt(AppHarness h, string path) => ((Text)h.Get(path)).Value;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public async Task Chooser_AtTheStart_OnlyWithTwoOrMoreChildren_TapChoosesWhoWatches(int children)
    {
        await using var h = await StartAsync(u =>
        {
            // The store starts with one child, so the loop begins at 2: for 4 it adds three, with
            // PICTURES[1] to PICTURES[3], and for 1 it adds none.
            for (int i = 2; i <= children; i++) u.env.profiles.add("아이" + i, FamilyProfiles.PICTURES[i - 1]);
        });
        h.Enter();
        h.Step(2);
        if (children == 1)
        {
            Assert.Null(h.Find(Chooser.TrimEnd('/')));
            return;
        }
        Assert.Equal(ProfileChooser.TITLE, TextAt(h, Chooser + "Title"));
        Assert.Equal(children, h.Get(Chooser + "Cards").ChildCount);
        // The event popups wait for the choice.
        Assert.Null(h.Find("MainScene/topPanel/EventPopup"));
        var second = Profiles(h).all[1];
        Assert.Equal(second.name, TextAt(h, Chooser + "Cards/2/Name"));
        // Cards are numbered from 1 while the profile list counts from 0, so Cards/2 is all[1].
        h.Tap(Chooser + "Cards/2");
        h.Step();
        Assert.Null(h.Find(Chooser.TrimEnd('/')));
        Assert.Equal(second.id, Profiles(h).current.id);
        // The choice must also reach the preferences, not just the profiles in memory.
        Assert.Equal(second.id, h.Util.prefs.GetString(AppEnvironment.KEY_PROFILE));
    }

    [Fact]
    public async Task Page_AddsUpToSix_RemovesAfterConfirming_AndNeverTheLast()
    {
        await using var h = await OpenPageAsync();
        h.Enter();
        // Five taps on top of the first child make six, at which point the add button leaves the
        // picker. No picture may be given twice on the way.
        for (int i = 0; i < 5; i++) h.Tap(Page + "Picker/add");
        Assert.Equal(6, Profiles(h).all.Count);
        Assert.Null(h.Find(Page + "Picker/add"));
        Assert.Equal(6, Profiles(h).all.Select(p => p.picture).Distinct().Count());
        Assert.Equal("아이 6", TextAt(h, Page + "Picker/6/Name"));

        // The newest is shown: rename it and give it another picture.
        var newest = Profiles(h).all[5];
        Assert.Equal(newest.id, ParentsPage.current!.selected);
        var field = h.Get<MyInputField>(Page + "Sections/Child/Name");
        field.Value = "하린";
        h.Tap(Page + "Sections/Child/Pictures/friend2");
        // The comparison covers id, name and picture together, so an edit has to keep the id.
        Assert.Equal(new ChildProfile(newest.id, "하린", "friend2"), Profiles(h).find(newest.id));
        Assert.Equal("하린", TextAt(h, Page + "Picker/6/Name"));

        // Removing asks first; "그만두기" keeps the child.
        h.Util.env.family.set(ResumeStore.KIND, newest.id + "/v", "60000");
        h.Tap(Page + "Sections/Child/remove");
        Assert.Contains("하린", TextAt(h, Alert + "msg"));
        // In this alert right_btn backs out and left_btn confirms.
        h.Tap(Alert + "right_btn");
        Assert.Equal(6, Profiles(h).all.Count);
        h.Tap(Page + "Sections/Child/remove");
        h.Tap(Alert + "left_btn");
        Assert.Equal(5, Profiles(h).all.Count);
        Assert.Null(Profiles(h).find(newest.id));
        Assert.Null(h.Util.env.family.get(ResumeStore.KIND, newest.id + "/v"));
        Assert.NotNull(h.Find(Page + "Picker/add"));

        // Going down from the last place keeps the number i valid after each removal. Rounds 5, 4,
        // 3 and 2 leave one child, for whom the remove button is hidden.
        for (int i = 5; i >= 2; i--)
        {
            h.Tap(Page + "Picker/" + i);
            h.Tap(Page + "Sections/Child/remove");
            h.Tap(Alert + "left_btn");
        }
        Assert.Single(Profiles(h).all);
        Assert.False(h.Get(Page + "Sections/Child/remove").ActiveSelf);
    }

    [Fact]
    public async Task Name_IsTypedOnTheAppsKeyboard_WithoutAnInputMethod()
    {
        await using var h = await OpenPageAsync();
        h.Enter();
        // Without an input method, tapping the name field has to open the app's own keyboard.
        h.Util.env.hasInputMethod = false;
        const string keys = "MainScene/ParentsPanel/ParentsPage/" + HangulKeyboard.NodeName + "/Keys/";
        h.Get<MyInputField>(Page + "Sections/Child/Name").Value = "";
        h.Tap(Page + "Sections/Child/Name");
        Assert.True(h.Get(keys.TrimEnd('/')).ActiveInHierarchy);
        // The card moves up while the keyboard is open and must be back at 0 after enter.
        Assert.True(h.Get(Page.TrimEnd('/')).AnchoredPosition.Y > 0);
        // The keys have to be composed into syllables: ㅇ could close the first one as 성, until the
        // vowel ㅠ pulls it over to start the second, giving 서윤.
        foreach (var jamo in new[] { "ㅅ", "ㅓ", "ㅇ", "ㅠ", "ㄴ" }) h.Tap(keys + jamo);
        h.Tap(keys + "enter");
        Assert.False(h.Get(keys.TrimEnd('/')).ActiveInHierarchy);
        Assert.Equal(0, h.Get(Page.TrimEnd('/')).AnchoredPosition.Y);
        Assert.Equal("서윤", Profiles(h).current.name);
        Assert.Equal("서윤", TextAt(h, Page + "Picker/1/Name"));
    }

    [Fact]
    public async Task Switching_FromThePage_KeepsEachChildsRecentAndResumeApart_AndRefreshesTheHome()
    {
        string second = "";
        // The second child is added before the start, so the chooser appears and OpenPageAsync
        // picks the first child there.
        await using var h = await OpenPageAsync(u => second = u.env.profiles.add("도윤", "friend3")!.id);
        h.Enter();
        var first = Profiles(h).current.id;
        RecentlyWatched.add(new VideoInfo { id = "mine", category_first = 1 }, first);
        RecentlyWatched.add(new VideoInfo { id = "his", category_first = 1 }, second);
        // No profile is passed, so the position goes to the child watching now, the first.
        ResumeStore.leave("mine", 60_000, 600_000, finished: false);

        h.Tap(Page + "Picker/2");
        Assert.True(h.Get(Page + "Sections/Child/watch").ActiveSelf);
        h.Tap(Page + "Sections/Child/watch");
        Assert.Equal(second, Profiles(h).current.id);
        Assert.False(h.Get(Page + "Sections/Child/watch").ActiveSelf);
        Assert.Equal(["his"], MainScene.current!._recommendInfo!.recentlyVideoInfolist.Select(v => v.id));
        // -1 means no position for the child now watching; naming the first child still finds the
        // 60,000.
        Assert.Equal(-1, ResumeStore.get("mine"));
        Assert.Equal(60_000, ResumeStore.get("mine", first));

        h.Tap(Page + "Tabs/tidy");
        Assert.Equal("1개", TextAt(h, Page + "Sections/Tidy/Clear/recently/Count"));
        Assert.Equal("0개", TextAt(h, Page + "Sections/Tidy/Clear/resume/Count"));
        // Tidying acts on the picked child alone, so the first child's recent list has to survive
        // it.
        h.Tap(Page + "Sections/Tidy/Clear/recently");
        Assert.Empty(RecentlyWatched.ids(second));
        Assert.Equal(["mine"], RecentlyWatched.ids(first));
    }

    /// <summary>
    /// Writes one stored entry per day, keyed profile/day/device, with "elsewhere" in the device's
    /// place. The day's total and its one episode get the same seconds: (1, 60) becomes 3600 s on
    /// 23 December.
    /// </summary>
    private static void SeedHistory(Util u, string profile, params (int daysAgo, int minutes)[] days)
    {
        var today = DateOnly.FromDateTime(Now);
        foreach (var (ago, minutes) in days)
            u.env.family.set(WatchHistory.KIND, $"{profile}/{WatchHistory.dayText(today.AddDays(-ago))}/elsewhere",
                JsonSerializer.Serialize(new WatchedDay
                {
                    seconds = minutes * 60,
                    episodes = [new WatchedEpisode("e" + ago, "숲속 모험 " + ago + "화", minutes * 60)],
                }));
    }

    [Fact]
    public async Task History_ChartHasFourteenBarsByMinutes_TodaysEpisodes_AndClearsAfterConfirming()
    {
        await using var h = await OpenPageAsync(u => SeedHistory(u, u.env.profiles.current.id, (0, 30), (1, 60), (6, 15), (13, 45), (14, 90)));
        h.Enter();
        h.Tap(Page + "Tabs/history");
        const string chart = Page + "Sections/History/ChartPanel/Chart/";
        // Bar 1 is the oldest day and bar 14 is today, so a day lies at array index 13 minus its
        // days ago: 6 days ago is bars[7].
        var bars = Enumerable.Range(1, HistoryChart.DAYS).Select(i => h.Get(chart + "Bars/" + i).Size.Y).ToArray();
        Assert.Equal(HistoryChart.DAYS, h.Get(chart + "Bars").ChildCount);
        // Today's 30 minutes give the scale, so the test needs no fixed pixel height: yesterday's
        // 60 minutes must stand twice as tall.
        float perMinute = bars[13] / 30;
        Assert.True(perMinute > 0);
        var minutes = new float[14];
        minutes[13] = 30; minutes[12] = 60; minutes[7] = 15; minutes[0] = 45;   // 14 days ago is outside
        for (int i = 0; i < 14; i++) Assert.Equal(minutes[i] * perMinute, bars[i], 0.01f);
        Assert.True(bars.Max() <= HistoryChart.plotHeight(h.Get(chart.TrimEnd('/'))) + 0.01f);
        Assert.Equal("오늘", TextAt(h, chart + "Days/14"));
        Assert.False(h.Get(chart + "Empty").ActiveSelf);
        // Days before today are labelled with the day of the month.
        Assert.Equal("23", TextAt(h, chart + "Days/13"));
        Assert.Equal("숲속 모험 0화  30분", TextAt(h, Page + "Sections/History/Today/Lines").TrimStart('·', ' '));
        Assert.Equal("모두 30분", TextAt(h, Page + "Sections/History/Today/Total"));

        h.Tap(Page + "Sections/History/clear");
        h.Tap(Alert + "right_btn");
        // Backing out must leave today's bar at the height measured before.
        Assert.Equal(bars[13], h.Get(chart + "Bars/14").Size.Y);
        h.Tap(Page + "Sections/History/clear");
        h.Tap(Alert + "left_btn");
        Assert.All(Enumerable.Range(1, 14), i => Assert.Equal(0, h.Get(chart + "Bars/" + i).Size.Y));
        Assert.Equal(ParentsPage.NO_EPISODES, TextAt(h, Page + "Sections/History/Today/Lines"));
        Assert.True(h.Get(chart + "Empty").ActiveSelf);
        // The stored entries must be gone too, including those seeded under another device's name.
        Assert.Empty(h.Util.env.family.list(WatchHistory.KIND, Profiles(h).current.id + "/"));
    }

    [Fact]
    public async Task Entries_OpenTheScheduleAndHiddenShowsEditors_ForThePickedChild()
    {
        await using var h = await OpenPageAsync();
        h.Enter();
        h.Tap(Page + "Tabs/time");
        foreach (var (entry, name) in new[] { ("schedule", ScheduleEditor.NAME), ("hidden", HiddenShowsEditor.NAME) })
        {
            h.Tap(Page + "Sections/Time/" + entry);
            var editor = "MainScene/ParentsPanel/ParentsPage/" + name;
            Assert.NotNull(h.Find(editor));
            h.Tap(editor + "/Card/close");
            // The step lets the closed editor leave the scene before it is looked up; the parents'
            // page beneath must stay open.
            h.Step();
            Assert.Null(h.Find(editor));
            Assert.NotNull(ParentsPage.current);
        }
    }
}
