/*
 * Checks that a series or tab hidden for a child is missing wherever the main screen lists videos.
 * Start feeds the fixture's server replies that mix hidden and visible videos, Hide writes the
 * child's settings, and Look goes to one place and reads what is shown there. The later tests
 * change the settings while the screen is up, switch to another child, or start with a hidden tab
 * or series as the one to open. The lists are read from the scene nodes and the grid records, so
 * the tests see what was built and not just what was saved.
 */
using System.Text.Json;
using Cubby.App.Tests.MainScreen;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.Safety;

public sealed class HiddenShowsTests
{
    // Hidden from the first child: the series "시즌1" of 말로 (1/12) and the whole tab 룸보 (2).
    private static readonly string HiddenSeries = HiddenShows.seriesKey(1, SecondSeq(1, 2));
    /// <summary>
    /// The category_first value as text, counted from 1; tab positions, as in WaitForHome, count
    /// from 0.
    /// </summary>
    private const string HiddenTab = "2";

    /// <summary>
    /// Opens the home screen with known replies. With hide false the same data is served
    /// unfiltered, which gives the tests their "before" picture.
    /// </summary>
    private static MainScreenFixture Start(bool hide = true)
    {
        var f = new MainScreenFixture();
        var r = f.Server.Replies;
        // s12 is the series that gets hidden, while s13 with t131 stays visible. Each reply below
        // holds both, so a filter that drops too much fails just like one that drops too little.
        int s12 = SecondSeq(1, 2), s13 = SecondSeq(1, 3), t131 = ThirdSeq(1, 1);
        r[Php + "get_recommend.php"] = Json(new
        {
            best = new[] { Video("101", 1, s12, -1), Video("201", 1, s13, t131) },
            today_select = new { },
            today = new[] { Video("203", 1, s13, t131), Video("103", 1, s12, -1) },
        });
        r[Php + "get_free_info.php"] = Json(new[]
        {
            new { category_first = 1, category_second = s12, category_third = -1, name = "시즌1" },
            new { category_first = 1, category_second = s13, category_third = t131, name = "동요" },
            new { category_first = 2, category_second = SecondSeq(2, 2), category_third = -1, name = "룸보 시즌1" },
        });
        // 901 falls to the hidden series and 904 to the hidden tab, which leaves 903 for the free
        // view. The search reply works the same way: 301 and 303 go, 302 stays.
        r[Php + "get_thisweekrecommend.php"] = Json(new
        {
            freeday = 1,
            video = new[] { Video("901", 1, s12, -1), Video("903", 1, s13, t131), Video("904", 2, SecondSeq(2, 2), -1) },
            image = new[] { "week.png" },
        });
        r[Php + "get_search_info.php"] = Json(new[]
        {
            Video("301", 1, s12, -1), Video("302", 1, s13, t131), Video("303", 2, SecondSeq(2, 2), -1),
        });
        // The recently watched shelf is filled from the preferences and not from the server, so
        // its list is stored before the start.
        f.Util.setVideoInfoListInPrefs(
            [Parse(Video("104", 1, s12, -1)), Parse(Video("204", 1, s13, t131))], MyVideoPlayer.recentlyKey(1));
        // Set before the start, so the lists are filtered the first time they are built;
        // ParentsChange_AndAnotherChild_ShowAtOnce covers a change made later.
        if (hide) Hide(f, [HiddenTab], [HiddenSeries]);
        f.Start();
        f.WaitForHome(0);
        // The free lists load separately from the home page, and Look would otherwise read a
        // half-filled column.
        f.Until(() => f.Scene._freecategoryList.Count > 0 && !f.Scene.Node.IsTaskRunning("get_thisWeekFree"), "free lists");
        return f;
    }

    private static VideoInfo Parse(object video) =>
        Util.getInstance().parsingVideoInfo(JsonDocument.Parse(Json(video)).RootElement)!;

    /// <summary>
    /// Replaces both lists whole: an empty list shows again what was hidden through it.
    /// </summary>
    private static void Hide(MainScreenFixture f, List<string> categories, List<string> series, string? profileId = null)
    {
        var profiles = f.Env.profiles;
        var s = profiles.settings(profileId);
        s.hiddenCategories = categories;
        s.hiddenSeries = series;
        profiles.save(s, profileId);
    }

    /// <summary>
    /// Sorted by id, so the order of shelves and tiles does not matter, but a video shown twice is
    /// still listed twice.
    /// </summary>
    private static List<string> Tiles(MainScreenFixture f, params string[] shelves) =>
        shelves.SelectMany(shelf => f.Scene.recommend_view_obj.Find("Viewport/Content/RecommendPage/" + shelf)!.Children.OfType<Cell>())
            .Select(c => c.getVideoInfo()!.id).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// With no grid on screen the result is empty, the same as for a grid without records.
    /// </summary>
    private static List<string> GridIds(MainScreenFixture f) => f.Scene._videoGrid?.records.Select(v => v.id).ToList() ?? [];

    /// <summary>
    /// Entries that are switched off stay among the children, so only the active ones count as
    /// shown.
    /// </summary>
    private static List<string> ShownEntries(MainScreenFixture f, string column) =>
        f.Driver.Get(column).Children.Where(e => e.ActiveSelf)
            .Select(e => ((Cubby.Platform.Elements.Text)e.Find("title")!).Value).ToList();

    private static List<string> ShownTabs(MainScreenFixture f) =>
        MainScene.MainButtonNames.Take(MainScene.CategoryButtonCount).Where(n => f.MainButton(n).ActiveSelf).ToList();

    // Each place the child sees videos in, and what it shows with 시즌1 and 룸보 hidden.
    public static TheoryData<string, string[]> Places => new()
    {
        { "tabs", ["mallo", "animation", "premium"] },
        { "home shelves", ["201", "203"] },
        { "recently watched", ["204"] },
        { "category column", ["추천", "노래"] },
        { "free column", ["금주의 무료", "동요"] },
        { "free view", ["903"] },
        { "search results", ["302"] },
    };

    /// <summary>
    /// Expects the home screen, since the free and search cases tap their way from there. The two
    /// free cases share one tap and differ in what they read: the column's titles or the grid.
    /// </summary>
    private static List<string> Look(MainScreenFixture f, string place)
    {
        switch (place)
        {
            case "tabs": return ShownTabs(f);
            case "home shelves": return Tiles(f, "Today", "Best");
            case "recently watched": return Tiles(f, "Recently");
            case "category column": return ShownEntries(f, MainScreenFixture.Column.TrimEnd('/'));
            case "free column":
            case "free view":
                f.Tap(MainScreenFixture.Bar + "free");
                f.Driver.Step();
                return place == "free view" ? GridIds(f) : ShownEntries(f, "MainScene/panel/sub_category_free/Viewport/Content");
            case "search results":
                f.Tap(MainScreenFixture.Bar + "search");
                f.Until(() => f.Scene.activeViewType == MainScene.ViewType.SEARCH, "search view");
                f.Scene.searchInputField.Value = "친구";
                f.Tap(SearchFixture.Top + "search");
                // The finished task alone is not enough, as the ids are read from the grid.
                f.Until(() => !f.Scene.Node.IsTaskRunning("get_search") && f.Scene._videoGrid != null, "search results");
                return GridIds(f);
            default: throw new ArgumentException(place);
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Hidden_IsAbsentFromEveryList(string place, string[] shown)
    {
        using var f = Start();
        Assert.Equal(shown, Look(f, place));
    }

    [Fact]
    public void ParentsChange_AndAnotherChild_ShowAtOnce()
    {
        using var f = Start(hide: false);
        Assert.Equal(["101", "103", "201", "203"], Tiles(f, "Today", "Best"));
        Assert.Equal(4, ShownTabs(f).Count);

        Hide(f, [HiddenTab], [HiddenSeries]);
        // One frame is all the screen gets to follow the change; there is no reload and no tap.
        f.Driver.Step();
        Assert.Equal(["201", "203"], Tiles(f, "Today", "Best"));
        Assert.Equal(["mallo", "animation", "premium"], ShownTabs(f));
        Assert.Equal(["추천", "노래"], ShownEntries(f, MainScreenFixture.Column.TrimEnd('/')));

        // Another child, who has nothing hidden, sees it all again.
        f.Env.family.set(FamilyProfiles.KIND_PROFILE, "2", JsonSerializer.Serialize(new ChildProfile("2", "하늘", "friend2")));
        f.Env.profiles.switchTo("2");
        f.Driver.Step();
        Assert.Equal(["101", "103", "201", "203"], Tiles(f, "Today", "Best"));
        Assert.Equal(4, ShownTabs(f).Count);
    }

    /// <summary>
    /// Category "1" is mallo at position 0, so the start must land on position 1, rumbo.
    /// </summary>
    [Fact]
    public void AHiddenTab_IsNotOpened_TheFirstOneLeftIs()
    {
        using var f = new MainScreenFixture();
        Hide(f, ["1"], []);
        f.Start();
        f.WaitForHome(1);
        Assert.False(f.MainButton("mallo").ActiveSelf);
        Assert.True(f.MainButton("rumbo").isSelected);
    }

    [Fact]
    public void BackFromThePlayer_IntoASeriesHiddenSince_OpensTheTabsHome()
    {
        // The selection is written before the start to look like a return from the player: tab 0,
        // its entry 1, and no third level.
        using var f = new MainScreenFixture();
        f.Util.mainCategoryType = Util.MAIN_CATEGORY_TYPE.VIDEO;
        f.Util.makeCategoryList[0] = 0;
        f.Util.makeCategoryList[1] = 1;                          // 시즌1 of 말로
        f.Util.makeCategoryList[2] = -1;
        Hide(f, [], [HiddenSeries]);
        f.Start();
        f.WaitForHome(0);
        // Landing on the home page is not enough: the hidden series must not have been requested
        // on the way either.
        Assert.False(f.Requested(1, SecondSeq(1, 2), -1));
    }

    [Fact]
    public void HidingTheSeriesOnScreen_GoesToTheTabsHome()
    {
        using var f = Start(hide: false);
        // Entry 0 is 추천, so entry1 is 시즌1, the series hidden next.
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        Hide(f, [], [HiddenSeries]);
        f.WaitForHome(0);
        Assert.Equal(["201", "203"], Tiles(f, "Today", "Best"));
    }
}
