/*
 * Runs the app in a harness against the real content server and its test catalogue, with time
 * moved by hand. Each test gets to the logo through a shared start, advances the clock past the
 * logo, closes the popups where they would be in the way, then taps nodes by their scene path.
 * Since views fill over several steps, a tap is followed by a bounded wait on a condition before
 * anything is asserted. The current scene is read again at each use, so the same expressions work
 * before and after the player has taken the screen.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The app against the real content server and its test catalogue.</summary>
public class StartUpScenarioTests
{
    /// <summary>
    /// Throws when no main screen is current, which is why waiting conditions test
    /// MainScene.current for null first and rely on &amp;&amp; to stop there.
    /// </summary>
    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// Stores the agreement before the app starts, so the terms do not interrupt these runs, and
    /// returns once the logo stands. The seconds a test advances count from that point. The caller
    /// owns the harness and must dispose it.
    /// </summary>
    private static async Task<AppHarness> FirstStartAsync()
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        return h;
    }

    [Fact]
    public async Task FirstStart_LogoThenHomePageOfFirstCategory_WithTheServersData()
    {
        await using var h = await FirstStartAsync();
        h.Enter();
        h.Advance(6.5);
        Assert.Empty(Scene._categoryList);                                    // nothing asked before 7 s

        // 6.5 + 1 = 7.5 s crosses the 7 s mark, so the tree and the home page data arrive while
        // the logo still stands. Two more seconds bring the total to 9.5, the jump the other tests
        // make at once.
        h.Advance(1);
        Assert.True(h.RunUntil(() => Scene._categoryList.Count == 4 && Scene._recommendInfo != null));
        Assert.NotNull(h.Find("MainScene/logoPanel/logo"));
        h.Advance(2);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null));

        Assert.Equal(MainScene.ViewType.RECOMMEND, Scene.activeViewType);
        Assert.Equal(["애니메이션", "동요", "놀이학습", "게임"], Scene._mainCategoryBtnList.Take(4).Select(b => b.text!.Value));
        Assert.True(Scene._mainCategoryBtnList[0].button.isSelected);
        Assert.Equal("102", Scene._recommendInfo!.todayVideoInfoList[0].id);
        Assert.NotNull(h.Get<RawPicture>("MainScene/panel/views/recommend_view/Viewport/Content/RecommendPage/Today/1/Viewport/Content/Image").Texture);
        Assert.Contains(Scene._recommendInfo.bestVideoInfoList, v => v.id == "101");
        Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);
    }

    [Fact]
    public async Task VideoRoad_PlayerThenBack_ReopensTheSameListAndScroll()
    {
        await using var h = await FirstStartAsync();
        h.Enter();
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.RECOMMEND));
        // Another popup may follow the closed one, so the loop goes on until none is found. The
        // step lets the scene act on the tap before the next search.
        while (h.Find("MainScene/topPanel/EventPopup") != null) { h.Tap("MainScene/topPanel/EventPopup/Bg/close"); h.Step(); }
        h.Tap("MainScene/panel/sub_category/Viewport/Content/entry1");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2));
        h.Tap("MainScene/panel/sub_category/Viewport/Content/entry2");            // "시즌 2"
        Assert.True(h.RunUntil(() => Scene._videoCellList.Count == 1 && Scene._videoInfoList[0].id == "103"));

        h.Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(Scene._videoCellList[0]));
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "VideoScene"));
        Assert.Equal("103", h.Util.videoInfoList.Single().id);

        h.Util.replaceMainScene();
        // A current scene does not yet mean a filled list, so the wait covers the screen name, the
        // view and the cell as well.
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Game.ScreenName == MainScene.ScreenName
                                     && Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 1));
        // The path reads category 0, second-level index 1, third-level index 1: the season tapped
        // before the player opened. Coming back restores it without the logo or the popups.
        Assert.Equal([0, 1, 1], Scene._selectCategoryList);
        Assert.Null(h.Find("MainScene/logoPanel/logo"));
        Assert.True(Scene._subCategoryBtnList[2].button.isSelected);
        Assert.Null(h.Find("MainScene/topPanel/EventPopup"));
    }

    [Fact]
    public async Task Browsing_ThirdLevelGames_AndBackToTheFirstTab()
    {
        await using var h = await FirstStartAsync();
        h.Enter();
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.RECOMMEND));
        int shown = 0;
        // The counter keeps a popup that never closes from looping forever. With no popup at all
        // the first condition ends the loop before the increment, so shown stays 0 and the
        // assertion after the loop fails.
        while (h.Find("MainScene/topPanel/EventPopup") != null && shown++ < 10)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        Assert.True(shown > 0);

        h.Tap("MainScene/panel/sub_category/Viewport/Content/entry1");           // "말랑곰 보리" with two seasons
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2));
        // Tapping a series that has seasons goes straight to its first one, hence the third index
        // 0.
        Assert.Equal([0, 1, 0], h.Util.makeCategoryList);
        Assert.Equal("말랑곰 보리 > 시즌 1", h.Get<Text>("MainScene/panel/views/video_view/Top/Text").Value);

        h.Tap("MainScene/panel/main_category/premium");                         // "게임": its games before its videos
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.RECOMMEND && Scene._selectCategoryList[0] == 3));
        h.Tap("MainScene/panel/sub_category/Viewport/Content/entry1");
        // Five cells are the three games followed by two videos; the games are also kept in a list
        // of their own.
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 5));
        Assert.Equal(3, h.Util.game_info_list.Count);
        Assert.All(Scene._videoInfoList.Take(3), v => Assert.True(v.is_game));

        // The first tab returns to the list last open in it, path [0, 1, 0], and not to its home
        // page.
        h.Tap("MainScene/panel/main_category/mallo");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2));
        Assert.Equal([0, 1, 0], Scene._selectCategoryList);
    }
}
