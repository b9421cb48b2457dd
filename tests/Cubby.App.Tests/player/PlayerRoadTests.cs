/*
 * Runs the app against a real content server and follows a viewer from the main screen into the
 * player and onwards. One test hands over a list, watches a little and goes home by the alert,
 * expecting the main screen at the video's category; the other taps a shelf cell and steps to the
 * next video. Only the video component is scripted. Its clock belongs to the harness, so
 * LazyBackend stands in at start-up and the real one is assigned right after Enter, before a
 * player is opened.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Player;

/// <summary>The whole road on the real content server: main screen, player, reports, back to the category.</summary>
public sealed class PlayerRoadTests
{
    /// <summary>
    /// The category numbers have to exist in the server's catalogue, because the way back looks
    /// them up there: 12 is the second child of top category 1, and 121 and 122 lie under 12.
    /// </summary>
    private static VideoInfo Catalogue(string id, int second, int third) => new()
    {
        id = id, title = "보리 " + id, video_key = "timing", episode = 1,
        category_first = 1, category_second = second, category_third = third,
    };

    [Fact]
    public async Task HomeAnswerYes_AfterWatching_ReturnsToTheVideosCategoryOnTheMainScreen()
    {
        // Null until the harness exists. The lambda below reads the variable when a component is
        // made, not when the options are built.
        ScriptedVideoBackend? backend = null;
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            videoBackend = new LazyBackend(() => backend!),
        });
        h.Enter();
        backend = new ScriptedVideoBackend(() => h.Game.Time.Time);
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Util.getCategoryInfoListInPrefs().Count > 0, 60), "main screen did not start");

        // Index 1 starts video 103, so the return must lead to category 122 and not to 121 of the
        // first entry.
        h.Util.playVideo([Catalogue("102", 12, 121), Catalogue("103", 12, 122)], 1);
        Assert.True(h.RunUntil(() => h.Game.ScreenName == VideoScene.SCENE_NAME && player(h)?._isPlaying == true));
        var p = player(h)!;
        Assert.Equal(MyUrl.VIDEO_BASE + "/video/default/timing", backend.Last.Loads[0]);
        // The view number comes back by a request of its own, so it may arrive after playback has
        // begun.
        Assert.True(h.RunUntil(() => p._videoseq > 0), "the server gave no view number");
        // Only the video that was played counts as watched, not the whole list.
        Assert.Equal(["103"], Cubby.App.Family.RecentlyWatched.ids());

        h.Advance(2.2);
        p.onClickHomeBtn();
        h.Step();
        // The home button only pauses and asks; the screen changes after the left button of the
        // alert.
        Assert.Equal(VideoState.Paused, backend.Last.State);
        h.Tap("VideoScene/VideoPlayer/Panel/AlertPanel/Alert/Bg/left_btn");
        Assert.True(h.RunUntil(() => h.Game.ScreenName == MainScene.ScreenName && MainScene.current != null));
        // Top category 1, its second child (seq 12) and that one's second child (seq 122).
        Assert.True(h.RunUntil(() => MainScene.current!._selectCategoryList.SequenceEqual([0, 1, 1]), 30),
            "main screen opened at " + string.Join(",", MainScene.current!._selectCategoryList));
        Assert.Equal([0, 1, 1], h.Util.makeCategoryList);
        Assert.Equal(Util.MAIN_CATEGORY_TYPE.VIDEO, h.Util.mainCategoryType);
        Assert.True(backend.Last.Disposed);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("finish_video error", StringComparison.Ordinal));

        // Once its pictures are in, the main screen the player left is still: the window sleeps on it.
        h.Advance(5);
        Assert.Equal((0, 0), h.Driver.RunAsWindow(5));
    }

    [Fact]
    public async Task TapOnAShelfCell_PlaysItsCategorysList_FromThatVideo()
    {
        ScriptedVideoBackend? backend = null;
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            videoBackend = new LazyBackend(() => backend!),
            beforeStart = u => u.prefs.SetInt("agree", 1),
        });
        h.Enter();
        backend = new ScriptedVideoBackend(() => h.Game.Time.Time);
        const string best = "MainScene/panel/views/recommend_view/Viewport/Content/RecommendPage/Best/Cell";
        Assert.True(h.RunUntil(() => h.Find(best) is { ActiveInHierarchy: true }, 60), "no home page");
        // Gives a popup time to appear before the loop looks for one. Closing one may bring up
        // another, hence a loop; left open, it could take the tap meant for the cell.
        h.Advance(15);
        while (h.Find("MainScene/topPanel/EventPopup/Bg/close") is { ActiveInHierarchy: true })
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Advance(1);
        }
        var cell = (Cubby.App.Cells.Cell)h.Get(best);
        // Read before the tap, since the cell goes away with the main screen.
        var tapped = cell.getVideoInfo()!;

        h.Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(cell));
        Assert.True(h.RunUntil(() => player(h)?._isPlaying == true), "the player did not start");
        var p = player(h)!;
        Assert.Equal(tapped.id, p._infoList[p._videoIdx].id);
        Assert.Equal(h.Util.videoInfoList.Count, p._cellList.Count);
        Assert.All(p._infoList, v => Assert.Equal(tapped.category_second, v.category_second));

        p.onClickNextPlayBtn(true);
        // The load count is part of the condition because _isPlaying alone could still be true
        // from the first video.
        Assert.True(h.RunUntil(() => backend.Last.Loads.Count == 2 && p._isPlaying));
        Assert.NotEqual(tapped.id, p._infoList[p._videoIdx].id);
    }

    /// <summary>
    /// Null while another screen is shown, so it can be polled during a change of screens.
    /// </summary>
    private static MyVideoPlayer? player(AppHarness h) => h.Game.Screen?.GetBehaviour<VideoScene>()?.player;

    /// <summary>The backend is made after the harness (it reads the harness's clock).</summary>
    private sealed class LazyBackend(Func<IVideoBackend> make) : IVideoBackend
    {
        /// <summary>
        /// Asks for the backend at each call. A call before the test has assigned one would fail on
        /// null.
        /// </summary>
        public IVideoComponent CreateComponent(Action<Action> postToMainThread) => make().CreateComponent(postToMainThread);

        /// <summary>
        /// Holds nothing itself; the backend it forwards to is made by the test.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
