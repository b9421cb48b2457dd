/*
 * Checks how the home page turns its replies into shelves of tiles and what a tap on each kind of
 * tile does. The replies are arranged first, then the main screen starts and builds the page, and
 * the tests read the tiles back from the Today, Best and Recently shelves. A tap has one of three
 * results: playing from the home lists, playing within the tile's category list, or jumping to a
 * category. Separate replies, matched to a tile by video id, choose the jump.
 */
using System.Numerics;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class RecommendTests
{
    /// <summary>
    /// A highlighted video for today. With type 1 and a picture name as option it becomes the
    /// banner; callers that want none pass an empty object to SetHome.
    /// </summary>
    private static object Select(string id, int type, string option) => new
    {
        id, title = "오늘 " + id, episode = 2, video_key = "k" + id, category_first = 1,
        category_second = SecondSeq(1, 2), category_third = -1, no = 1, thumb = "t.png", time = "", type, option,
    };

    /// <summary>
    /// Best videos are numbered b0, b1 and so on, those of today d0, d1 and so on, so tests can
    /// name a tile by its id. A count of 0 sends an empty array.
    /// </summary>
    private static void SetHome(MainScreenFixture f, object todaySelect, int todayCount, int bestCount)
    {
        f.Server.Replies[Php + "get_recommend.php"] = Json(new
        {
            best = Enumerable.Range(0, bestCount).Select(i => Video("b" + i, 1, SecondSeq(1, 2), -1)).ToArray(),
            today_select = todaySelect,
            today = Enumerable.Range(0, todayCount).Select(i => Video("d" + i, 1, SecondSeq(1, 2), -1)).ToArray(),
        });
    }

    private static MainScreenFixture Home(Action<MainScreenFixture> arrange)
    {
        var f = new MainScreenFixture();
        // Must run before Start, because the page is built from what the server and the stored
        // history hold at that moment.
        arrange(f);
        f.Start();
        f.WaitForHome(0);
        return f;
    }

    /// <summary>
    /// Looked up afresh on each call, since a rebuild destroys the page node and puts a new one in
    /// its place.
    /// </summary>
    private static Cubby.Platform.Scene.Node Page(MainScreenFixture f) =>
        f.Scene.recommend_view_obj.Find("Viewport/Content/RecommendPage")!;

    /// <summary>
    /// A shelf also contains numbered placeholder nodes; filtering by type leaves the real tiles in
    /// child order.
    /// </summary>
    private static List<Cell> Tiles(MainScreenFixture f, string shelf) =>
        Page(f).Find(shelf)!.Children.OfType<Cell>().ToList();

    [Fact]
    public void PlainToday_FirstTileIsLarge_ShelvesFillTheirPlaces()
    {
        using var f = Home(x => SetHome(x, new { }, todayCount: 2, bestCount: 4));
        var today = Tiles(f, "Today");
        var size = CellManager.getInstance().cellSize;
        Assert.Equal(2, today.Count);
        Assert.Equal(size * RecommendPageTemplate.TodayScale, today[0].Size);
        Assert.Equal(size, today[1].Size);
        // Tiles sit on placeholders that count from 1, so the tile at index 1 belongs on Today/2
        // and the one at index 3 on Best/4.
        Assert.Equal(Page(f).Find("Today/2")!.AnchoredPosition, today[1].AnchoredPosition);
        Assert.Equal(4, Tiles(f, "Best").Count);
        Assert.Equal(Page(f).Find("Best/4")!.AnchoredPosition, Tiles(f, "Best")[3].AnchoredPosition);
        // The tiles of the home page are not among the cells of the video list, which must stay
        // empty here.
        Assert.Empty(f.Cells);
    }

    [Fact]
    public void TodaySelect_WithPicture_BecomesTheBanner_AndPlaysFromTheHomeLists()
    {
        using var f = Home(x =>
        {
            SetHome(x, Select("s1", 1, "today.png"), todayCount: 5, bestCount: 1);
            x.Server.Files["/Cubby/Resources/recommend/today.png"] = [1, 2, 3];
            // Option 0 keeps the banner playable; the next test sends 1 for the same id and gets a
            // jump.
            x.Server.Replies[Php + "get_main_recommend.php"] = Json(new[] { new { id = "s1", opt = "0" } });
        });
        var holder = Page(f).Find("Today/1")!;
        var size = CellManager.getInstance().cellSize;
        // The holder is enlarged through its size while its scale stays 1, so the picture inside
        // is not scaled a second time.
        Assert.Equal(size * RecommendPageTemplate.TodayScale, holder.Size);
        Assert.Equal(Vector2.One, holder.Scale);
        Assert.NotNull(((Cubby.Platform.Elements.RawPicture)holder.Find("Viewport/Content/Image")!).Texture);
        var today = f.Scene._recommendInfo!.todayVideoInfoList;
        // The shelf takes three videos in all: the banner first, then two of the five others.
        // Which two is left open, so the playlist check below reads their ids from the list.
        Assert.Equal(3, today.Count);
        Assert.Equal("s1", today[0].id);
        Assert.Equal(2, Tiles(f, "Today").Count);                       // no tile for the banner itself
        Assert.DoesNotContain(today.Skip(1), v => v.id == "s1");

        f.Tap("MainScene/panel/views/recommend_view/Viewport/Content/RecommendPage/Today/1/Viewport/Content/Image/Tap");
        f.Driver.Step(2);
        Assert.Equal("VideoScene", f.Driver.Game.ScreenName);
        // The player gets the best list followed by the list of today. With one best video in
        // front, the banner is at index 1.
        Assert.Equal(["b0", "s1", today[1].id, today[2].id], f.Util.videoInfoList.Select(v => v.id));
        Assert.Equal(1, f.Util.video_idx_in_player);
    }

    [Fact]
    public void TodayBanner_WithJumpOption_OpensItsCategory()
    {
        using var f = Home(x =>
        {
            SetHome(x, Select("s1", 1, "today.png"), todayCount: 0, bestCount: 0);
            x.Server.Replies[Php + "get_main_recommend.php"] = Json(new[] { new { id = "s1", opt = "1" } });
        });
        f.Tap("MainScene/panel/views/recommend_view/Viewport/Content/RecommendPage/Today/1/Viewport/Content/Image/Tap");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        // The banner's own category decides the target: top category 1 is position 0, its second
        // entry is position 1, and there is no child.
        Assert.Equal([0, 1, -1], f.Util.makeCategoryList);
        Assert.Contains(f.Host.Calls, c => c.StartsWith("sendAnalytics(말로,data,오늘의 추천", StringComparison.Ordinal));
    }

    [Fact]
    public void SubBannerTile_ShowsItsPictureWithoutTitle_AndJumpsInsteadOfPlaying()
    {
        using var f = Home(x =>
        {
            SetHome(x, new { }, todayCount: 1, bestCount: 0);
            // Matched to the tile d0 by id. Option 1 is what turns the tile into a picture that
            // jumps; the test after this one sends 0 and keeps the title.
            x.Server.Replies[Php + "get_sub_recommend.php"] = Json(new[] { new { id = "d0", opt = "1", thumb = "sub.png" } });
            x.Server.Files["/Cubby/Resources/SubRecommend/sub.png"] = [1];
        });
        var tile = Tiles(f, "Today").Single();
        Assert.False(tile.titleText.ActiveSelf);
        Assert.Equal(new Vector2(MainScene.SubBannerWidth, MainScene.SubBannerHeight), tile.thumbImage.Size);
        Assert.NotNull(tile.thumbImage.Texture);

        f.TapCell(tile);
        f.WaitForList(1, SecondSeq(1, 2), -1);
        Assert.Equal([0, 1, -1], f.Util.makeCategoryList);
        // An empty play list shows that the tap only jumped and did not also prepare the player.
        Assert.Empty(f.Util.videoInfoList);
    }

    [Fact]
    public void SubBannerEntry_WithOtherOption_LeavesANormalTile()
    {
        using var f = Home(x =>
        {
            SetHome(x, new { }, todayCount: 1, bestCount: 0);
            x.Server.Replies[Php + "get_sub_recommend.php"] = Json(new[] { new { id = "d0", opt = "0", thumb = "sub.png" } });
        });
        Assert.True(Tiles(f, "Today").Single().titleText.ActiveSelf);
    }

    [Fact]
    public void NormalTile_PlaysWithinItsCategoryList()
    {
        using var f = Home(x => SetHome(x, new { }, todayCount: 0, bestCount: 1));
        var list = SetVideos(f.Server, 1, SecondSeq(1, 2), -1, 3);
        // Answers the exact query of the tile's category, so the tap must ask for that list and
        // not reuse the home page's videos.
        f.Server.Replies[Php + "get_video.php" + MyUrl.getVideoQuery(1, SecondSeq(1, 2), -1)] = Json(new[]
        {
            Video("x9", 2, SecondSeq(2, 2), -1),                          // another category: left out
            Video("b0", 1, SecondSeq(1, 2), -1),
            Video("c1", 1, SecondSeq(1, 2), -1),
        });
        f.TapCell(Tiles(f, "Best").Single());
        f.Until(() => f.Driver.Game.ScreenName == "VideoScene", "player");
        Assert.Equal(["b0", "c1"], f.Util.videoInfoList.Select(v => v.id));
        // The index is counted after filtering: b0 is second in the reply but first once x9 is
        // dropped, so 0 is right and 1 would start c1.
        Assert.Equal(0, f.Util.video_idx_in_player);
        _ = list;
    }

    [Fact]
    public void Recently_ShowsAtMostThree_NewestFirst()
    {
        using var f = Home(x =>
        {
            // Added oldest first, r1 to r4. The shelf reverses the order and stops at three, so r1
            // falls out.
            var watched = Enumerable.Range(1, 4).Select(i => new VideoInfo { id = "r" + i, title = "본 영상", category_first = 1 }).ToList();
            foreach (var v in watched) Cubby.App.Family.RecentlyWatched.add(v);
        });
        Assert.Equal(["r4", "r3", "r2"], Tiles(f, "Recently").Select(c => c.getVideoInfo()!.id));
        Assert.False(Page(f).Find("Recently/Empty")!.ActiveSelf);
    }

    [Fact]
    public void Rebuild_LeavesNoTilesOfTheFirstPage()
    {
        using var f = Home(x => SetHome(x, new { }, todayCount: 2, bestCount: 3));
        var first = Page(f);
        var firstTiles = first.Descendants<Cell>().ToList();
        // Two rebuilds with no frame between them, so the nodes of the middle page must be gone
        // from the content as well as those of the first.
        f.Scene.makeRecommendView();
        f.Scene.makeRecommendView();
        var content = f.Scene.recommend_view_obj.Find("Viewport/Content")!;
        Assert.Equal(["ChromeCast", "RecommendPage"], content.Children.Select(c => c.Name));
        Assert.True(first.IsDestroyed);
        Assert.All(firstTiles, t => Assert.True(t.IsDestroyed));
        // Two tiles of today plus three best ones; tiles surviving from an earlier page would
        // raise the count above 5.
        Assert.Equal(5, content.Descendants<Cell>().Count());
    }
}
