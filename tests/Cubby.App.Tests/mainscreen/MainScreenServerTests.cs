/*
 * Plays through the running app as a user would: tabs, category columns, home banners, the free
 * view, event popups and the back key. A test gets its own app from AtHomeAsync, with the popups
 * closed, or from PastLogoAsync, with the first popup still open, and calls Enter again in its own
 * body. It then taps nodes by path and lets RunUntil step the app until the expected state is
 * reached. Category selections are triples of tab, second level and third level, with -1 for no
 * third level. Expected ids and titles come from the test catalogue.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Scene;

namespace Cubby.App.Tests.MainScreen;

/// <summary>Browsing the main screen of the running app against the real content server and its test catalogue.</summary>
public class MainScreenServerTests
{
    private const string Bar = "MainScene/panel/main_category/";
    private const string Column = "MainScene/panel/sub_category/Viewport/Content/";
    private const string Downloading = "다운로드 중에는 불가능 합니다.";

    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// True also before a tap has started anything, so waits combine it with the view or list they
    /// expect.
    /// </summary>
    private static bool Idle => !Scene.Node.IsTaskRunning("get_video") && !Scene.Node.IsTaskRunning("get_recommend");

    /// <summary>The home page of the first tab, the start's event popups closed.</summary>
    private static async Task<AppHarness> AtHomeAsync()
    {
        // With "agree" preset, the app gets to the main screen and its logo without a tap.
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        // Passes the time the logo stays up; the wait after it covers what is left of the start.
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.RECOMMEND
                                     && Scene._recommendInfo != null && Idle));
        // Closing one popup can bring up the next, so this repeats until none is left. The limit
        // of 10 keeps a popup that won't close from looping forever, and the assertion after the
        // loop then fails.
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        Assert.Null(h.Find("MainScene/topPanel/EventPopup"));
        return h;
    }

    /// <summary>
    /// Counts the fixed entries too, such as "추천" or the back entry, not only the categories.
    /// </summary>
    private static int ColumnEntries(AppHarness h) => h.Get(Column.TrimEnd('/')).ChildCount;

    private static CategoryButton Entry(AppHarness h, int k) => h.Get<CategoryButton>(Column + "entry" + k);

    /// <summary>
    /// Reads the last child of the panel, which is the front-most alert; null means that none is
    /// open.
    /// </summary>
    private static string? AlertMessage(AppHarness h)
    {
        var panel = h.Get("MainScene/alertPanel");
        if (panel.ChildCount == 0) return null;
        return (panel.GetChild(panel.ChildCount - 1).Find("Bg/msg") as Cubby.Platform.Elements.Text)?.Value;
    }

    private static float ScrollOf(Node view) => view.Find("Viewport/Content")!.AnchoredPosition.Y;

    /// <summary>Puts the list at an offset. The test catalogue's lists are shorter than the screen, so the
    /// view lets the offset stand instead of springing back to the top.</summary>
    private static void ScrollTo(Node view, float y)
    {
        ((Cubby.Platform.Elements.ScrollView)view).Movement = Cubby.Platform.Elements.ScrollMovement.Unrestricted;
        var content = view.Find("Viewport/Content")!;
        // Only Y is replaced, so the horizontal position stays as the view laid it out.
        content.AnchoredPosition = content.AnchoredPosition with { Y = y };
    }

    /// <summary>"말랑곰 보리" then its "시즌 2": the one video of the third level.</summary>
    private static void OpenSeasonTwo(AppHarness h)
    {
        // Opening the second level rebuilds the column: entry0 becomes the back entry and the
        // seasons follow, so "시즌 2" is entry2 although its third-level index is 1.
        h.Tap(Column + "entry1");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2 && Idle));
        h.Tap(Column + "entry2");
        Assert.True(h.RunUntil(() => Scene._videoInfoList.Count == 1 && Scene._videoInfoList[0].id == "103" && Idle));
    }

    /// <summary>
    /// Leaves a different selection in each of two tabs and goes back and forth, to prove that
    /// neither tab overwrites what is remembered for the other.
    /// </summary>
    [Fact]
    public async Task SwitchingTabs_RestoresEachTabsSelectionAndBothScrollPositions()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        OpenSeasonTwo(h);
        Assert.Equal([0, 1, 1], Scene._selectCategoryList);
        // The two offsets differ so that mixing up the list's position with the column's would
        // show.
        ScrollTo(Scene.video_view_obj, 120);
        ScrollTo(Scene.sub_category_obj, 30);

        h.Tap(Bar + "rumbo");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.RECOMMEND && Scene._selectCategoryList[0] == 1 && Idle));
        // A tab opened for the first time starts on its home page, whatever was selected in the
        // tab before it.
        Assert.Equal([1, 0, -1], Scene._selectCategoryList);
        h.Tap(Column + "entry1");                                             // "반짝별 치치", no third level
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2 && Idle));
        Assert.Equal([1, 1, -1], Scene._selectCategoryList);

        h.Tap(Bar + "mallo");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._selectCategoryList[0] == 0
                                     && Scene._videoInfoList.Count == 1 && Idle));
        Assert.Equal([0, 1, 1], Scene._selectCategoryList);
        // The restored selection must also be the one requested, not just the one marked on
        // screen.
        Assert.Equal([0, 1, 1], h.Util.makeCategoryList);
        Assert.Equal("103", Scene._videoInfoList[0].id);
        Assert.Equal(3, ColumnEntries(h));                                   // back entry and the two seasons
        // Third-level index 1 sits at entry 2 because the back entry comes first.
        Assert.True(Entry(h, 2).isSelected);
        Assert.Equal(120, ScrollOf(Scene.video_view_obj));
        Assert.Equal(30, ScrollOf(Scene.sub_category_obj));
        Assert.True(h.Get<CategoryButton>(Bar + "mallo").isSelected);
        Assert.False(h.Get<CategoryButton>(Bar + "rumbo").isSelected);

        // The second return checks the other direction: "rumbo" kept its list while "mallo" was
        // being restored.
        h.Tap(Bar + "rumbo");
        Assert.True(h.RunUntil(() => Scene._selectCategoryList[0] == 1 && Scene.activeViewType == MainScene.ViewType.VIDEO && Idle));
        Assert.Equal([1, 1, -1], Scene._selectCategoryList);
        Assert.Equal(["반짝반짝 치치 노래", "치치의 밤하늘 춤"], Scene._videoInfoList.Select(v => v.title));
    }

    /// <summary>
    /// Follows the column down one level and back. It goes from two entries to three, since the
    /// category is replaced by a back entry and its two seasons, and returns to two.
    /// </summary>
    [Fact]
    public async Task SecondLevelWithChildren_BuildsTheThirdColumn_AndItsBackEntryReturnsHome()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        Assert.Equal(2, ColumnEntries(h));                                   // "추천", "말랑곰 보리"

        h.Tap(Column + "entry1");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2 && Idle));
        Assert.Equal(3, ColumnEntries(h));
        Assert.Equal("말랑곰 보리", Scene.parent_sub_categoryName);
        Assert.True(Entry(h, 1).isSelected);                                 // the first season opens with it
        Assert.Equal([0, 1, 0], h.Util.makeCategoryList);

        // The first season's list had been requested (third value 0), so going back leaves the
        // list and loads the home page.
        h.Tap(Column + "entry0");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.RECOMMEND && Idle));
        Assert.Equal([0, 0, -1], Scene._selectCategoryList);
        Assert.Equal(2, ColumnEntries(h));
        Assert.True(Entry(h, 0).isSelected);
    }

    /// <summary>
    /// The counterpart of the case above: with -1 as the requested third level, the list on screen
    /// already belongs to the second level. The back entry then only rebuilds the column and has
    /// nothing to load.
    /// </summary>
    [Fact]
    public async Task BackEntry_WithoutARequestedThirdList_KeepsTheListWithoutARequest()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        h.Tap(Column + "entry1");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2 && Idle));
        h.Util.makeCategoryList[2] = -1;                                     // the list on screen is the second level's
        // A copy, so that the comparison at the end notices if the screen has rebuilt its own
        // list.
        var cells = Scene._videoCellList.ToList();

        h.Tap(Column + "entry0");
        // Checked on each of 30 frames, because a short request could begin and end unseen before
        // a single check at the end.
        for (int i = 0; i < 30; i++)
        {
            Assert.True(Idle, "no request after the back entry");
            h.Step();
        }

        Assert.Equal(MainScene.ViewType.VIDEO, Scene.activeViewType);
        Assert.Equal([0, 1, -1], Scene._selectCategoryList);
        Assert.Equal(2, ColumnEntries(h));
        // The column shows the second level again, where "말랑곰 보리" is entry 1.
        Assert.True(Entry(h, 1).isSelected);
        Assert.Equal(cells, Scene._videoCellList);
    }

    public static TheoryData<string> Handlers => ["rumbo", "search", "family", "free", "account", "down", "premium"];

    /// <summary>
    /// Sends each handler through the running app while a download is counted, and expects the
    /// alert together with an unchanged home page.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handlers))]
    public async Task MainHandler_WhileDownloading_IsRefused(string handler)
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        _ = h.Util;                                                           // the running game is current again
        CellManager.getInstance().downVideoCnt = 1;
        try
        {
            switch (handler)
            {
                case "down": Scene.onClick_Down(false); break;
                case "premium": Scene.onClick_Premium(false); break;
                default: h.Tap(Bar + handler); break;
            }
            // Leaves time for a view change or request to appear, so the checks below don't pass
            // merely because they ran too early.
            h.Advance(0.3);

            Assert.Equal(Downloading, AlertMessage(h));
            Assert.Equal(Util.MAIN_CATEGORY_TYPE.VIDEO, h.Util.mainCategoryType);
            Assert.Equal(MainScene.ViewType.RECOMMEND, Scene.activeViewType);
            Assert.True(h.Get<CategoryButton>(Bar + "mallo").isSelected);
            Assert.Equal([0, 0, -1], h.Util.makeCategoryList);
            Assert.False(Scene.loading.ActiveSelf);
            Assert.True(Idle);
        }
        finally
        {
            // Runs even after a failed assertion, so the download count does not stay at 1.
            // Reading Util first makes this game current, so that the count is reset on the right
            // one.
            _ = h.Util;
            CellManager.getInstance().downVideoCnt = 0;
        }
    }

    /// <summary>
    /// Opening the player stores where the user was in the slot of the current tab, here slot 1 for
    /// "rumbo", and puts the other five back to their defaults.
    /// </summary>
    [Fact]
    public async Task TapOnACell_WritesItsSlotAndResetsTheOthers()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        OpenSeasonTwo(h);
        h.Tap(Bar + "rumbo");
        Assert.True(h.RunUntil(() => Scene._selectCategoryList[0] == 1 && Idle));
        h.Tap(Column + "entry1");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2 && Idle));
        ScrollTo(Scene.video_view_obj, 50);
        // Dirties the other slots first; without this, offsets that were 0 all along would pass as
        // having been reset.
        foreach (var slot in h.Util.viewStatusList.Where((_, i) => i != 1)) slot.view_offset = slot.category_offset = 9;
        // Taken before the tap, as the main screen gives way to the player afterwards.
        var ids = Scene._videoInfoList.Select(v => v.id).ToList();

        h.Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(Scene._videoCellList[1]));
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "VideoScene"));

        Assert.Equal(ids, h.Util.videoInfoList.Select(v => v.id));
        // The second cell was tapped, so playback starts at index 1 of the list handed over.
        Assert.Equal(1, h.Util.video_idx_in_player);
        Assert.Equal(50f, h.Util.viewStatusList[1].view_offset);
        foreach (var i in new[] { 0, 2, 3, 4, 5 })
        {
            var s = h.Util.viewStatusList[i];
            // The defaults are entry 0, no third level and both offsets at the top. Slot 0 had
            // held the season opened earlier, so its selection is cleared as well.
            Assert.Equal((0, -1, 0f, 0f), (s.category_second, s.category_third, s.view_offset, s.category_offset));
        }
    }

    private const string Page = "MainScene/panel/views/recommend_view/Viewport/Content/RecommendPage/";

    /// <summary>
    /// The banner is also a child of Today but not a Cell, so the type filter leaves it out.
    /// </summary>
    private static List<Cell> TodayTiles(AppHarness h) => h.Get(Page + "Today").Children.OfType<Cell>().ToList();

    /// <summary>
    /// Compares two kinds of tap on the home page: the tile leads to a category without touching
    /// the playlist, while the banner opens the player.
    /// </summary>
    [Fact]
    public async Task HomePage_BannerPlaysFromTheHomeLists_TheSubBannerTileJumpsToItsCategory()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        var home = Scene._recommendInfo!;
        Assert.Equal("102", home.todayVideoInfoList[0].id);                  // the select, shown as the banner
        // Single throws if the banner's video had been given a tile as well.
        var tile = TodayTiles(h).Single();                                   // no tile of its own for the banner
        Assert.Equal("103", tile._videoInfo!.id);
        Assert.False(tile.titleText.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(MainScene.SubBannerWidth, MainScene.SubBannerHeight), tile.thumbImage.Size);
        // The picture arrives after the page is laid out, so it needs a wait of its own.
        Assert.True(h.RunUntil(() => tile.thumbImage.Texture != null, 5));

        h.Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(tile));
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Idle));
        Assert.Equal([0, 1, 1], h.Util.makeCategoryList);
        Assert.Equal(["103"], Scene._videoInfoList.Select(v => v.id));
        // Still empty, which shows that the tap jumped to the category and did not prepare a video
        // for playing.
        Assert.Empty(h.Util.videoInfoList);

        h.Tap(Column + "entry0");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.RECOMMEND && Scene._recommendInfo != null && Idle));
        h.Tap(Page + "Today/1/Viewport/Content/Image/Tap");
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "VideoScene"));
        var played = h.Util.videoInfoList.Select(v => v.id).ToList();
        // The playlist is 101, 102, 103, so the index must be 1: the banner's video is found
        // within the list, not moved to its front.
        Assert.Equal("102", played[h.Util.video_idx_in_player]);
        Assert.Equal(["101", "102", "103"], played);
    }

    /// <summary>
    /// Here the same tap that plays the first tab's banner opens a category instead, because this
    /// tab's banner video carries a jump.
    /// </summary>
    [Fact]
    public async Task BannerWithJumpOption_OpensItsCategory()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        h.Tap(Bar + "rumbo");
        Assert.True(h.RunUntil(() => Scene._selectCategoryList[0] == 1 && Scene._recommendInfo != null && Idle));
        Assert.Empty(TodayTiles(h));                                        // its one Today video is the banner

        h.Tap(Page + "Today/1/Viewport/Content/Image/Tap");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Idle));
        Assert.Equal([1, 1, -1], h.Util.makeCategoryList);
        Assert.Equal(2, Scene._videoCellList.Count);
        // Still the main screen, so no player was opened on the way.
        Assert.Equal(MainScene.ScreenName, h.Game.ScreenName);
    }

    /// <summary>
    /// Goes from the weekly shelf, which is selected when the tab opens, to the first free
    /// category; the two show different videos, which proves that the list was replaced.
    /// </summary>
    [Fact]
    public async Task FreeView_WeeklyShelfWithVideos_ShowsTheSmallBannerAboveItsGrid()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        // The free lists load separately from the home page, so being at home does not mean they
        // are there.
        Assert.True(h.RunUntil(() => Scene._freecategoryList.Count > 0 && !Scene.Node.IsTaskRunning("get_thisWeekFree")));
        h.Tap(Bar + "free");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.FREE && Idle));

        Assert.Equal(["금주의 무료", "시즌 1", "개구리 퐁당 숫자"], Scene._subCategoryBtnList.Select(b => b.text!.Value));
        Assert.True(Scene._subCategoryBtnList[0].button.isSelected);
        Assert.Equal("thisweek_banner.png", Scene._WeekFreeBannerName);
        Assert.True(Scene._WeekFreeBannerTexture.ActiveSelf);
        Assert.False(Scene._WeekFreeBannerFullTexture.ActiveSelf);
        Assert.Equal(["102", "105"], Scene._videoCellList.Select(c => c.getVideoInfo()!.id));

        h.Tap("MainScene/panel/sub_category_free/Viewport/Content/entry1");
        Assert.True(h.RunUntil(() => Scene._videoInfoList.Count == 2 && Idle));
        Assert.Equal(["101", "102"], Scene._videoInfoList.Select(v => v.id));
    }

    /// <summary>
    /// Gives the picture name of the open popup, or null when none is open, so it serves both to
    /// identify a popup and to wait for one.
    /// </summary>
    private static string? ShownEvent(AppHarness h) =>
        h.Find("MainScene/topPanel/EventPopup")?.GetBehaviour<EventPopup>()!.eventInfoImage;

    /// <summary>A first start, run until the logo has gone and the event popups begin.</summary>
    private static async Task<AppHarness> PastLogoAsync()
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && ShownEvent(h) != null));
        return h;
    }

    /// <summary>
    /// Walks through the four popups, using "not today" on the second and the plain close button on
    /// the others. Either button moves on to the next popup, but only the first kind leaves a note
    /// in the preferences.
    /// </summary>
    [Fact]
    public async Task EventPopups_FollowOneAnother_AndNotTodayIsKept()
    {
        await using var h = await PastLogoAsync();
        h.Enter();
        const string bg = "MainScene/topPanel/EventPopup/Bg/";
        Assert.Equal("event_1.png", ShownEvent(h));
        h.Tap(bg + "close");
        h.Step();
        Assert.Equal("event_2.png", ShownEvent(h));
        h.Tap(bg + "CheckTodayNotShow");
        h.Step();
        // The note is the day of the month from the app's own clock, stored under "event_day" plus
        // the picture name, so each event is remembered separately.
        Assert.Equal(h.Util.env.now().Day, h.Util.prefs.GetInt("event_day" + "event_2.png", 0));
        // A day of the month is never 0, so the default value means that nothing was stored.
        Assert.Equal(0, h.Util.prefs.GetInt("event_day" + "event_1.png", 0));
        Assert.Equal("event_3.png", ShownEvent(h));
        h.Tap(bg + "close");
        h.Step();
        Assert.Equal("event_4.png", ShownEvent(h));
        h.Tap(bg + "close");
        h.Step();
        Assert.Null(ShownEvent(h));
        Assert.Equal(MainScene.ViewType.RECOMMEND, Scene.activeViewType);
    }

    /// <summary>
    /// Following a popup's picture ends the series: the three popups that would come after a plain
    /// close must not cover the category just opened.
    /// </summary>
    [Fact]
    public async Task EventPicture_WithAVideo_OpensItsCategory_AndEndsTheChain()
    {
        await using var h = await PastLogoAsync();
        h.Enter();
        Assert.Equal("event_1.png", ShownEvent(h));
        h.Tap("MainScene/topPanel/EventPopup/Bg/button");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Idle));
        Assert.Null(ShownEvent(h));
        Assert.Equal([0, 1, 0], h.Util.makeCategoryList);
        Assert.Contains(Scene._videoInfoList, v => v.id == "101");
        // A second of game time would bring out a popup that was merely delayed.
        h.Advance(1);
        Assert.Null(ShownEvent(h));
    }

    [Fact]
    public async Task BackKey_ClosesAOneButtonAlert_AndAnswersNoOnATwoButtonAlert()
    {
        await using var h = await AtHomeAsync();
        h.Enter();
        _ = h.Util;                                                           // the running game is current again
        var one = Scene.showAlert(MainScene.AlertType.NETWORK_ONLY)!;
        // Starts at -1 so that an answer of 0 can be told from no answer at all.
        int answer = -1;
        one.alertEvent += i => answer = i;
        h.PressBack();
        h.Step();
        Assert.Null(AlertMessage(h));
        // The back key reports 0 to the listener as well as closing the alert.
        Assert.Equal(0, answer);

        h.PressBack();                                                       // the bare screen asks to quit
        h.Step();
        Assert.Equal("정말로 종료하시겠습니까?", AlertMessage(h));
        h.PressBack();                                                       // and its back key only closes
        h.Step();
        Assert.Null(AlertMessage(h));
        // Closing the question with the back key must not count as agreeing to quit.
        Assert.False(h.Game.QuitRequested);
        Assert.Equal(MainScene.ViewType.RECOMMEND, Scene.activeViewType);
    }
}
