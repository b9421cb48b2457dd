using Cubby.App.MainScreen;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Player;

/// <summary>The whole road on the real content server: main screen, player, reports, back to the category.</summary>
public sealed class PlayerRoadTests
{
    private static VideoInfo Catalogue(string id, int second, int third) => new()
    {
        id = id, title = "보리 " + id, video_key = "timing", episode = 1,
        category_first = 1, category_second = second, category_third = third,
    };

    [Fact]
    public async Task HomeAnswerYes_AfterWatching_ReturnsToTheVideosCategoryOnTheMainScreen()
    {
        ScriptedVideoBackend? backend = null;
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            videoBackend = new LazyBackend(() => backend!),
        });
        backend = new ScriptedVideoBackend(() => h.Game.Time.Time);
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Util.getCategoryInfoListInPrefs().Count > 0, 60), "main screen did not start");

        h.Util.playVideo([Catalogue("102", 12, 121), Catalogue("103", 12, 122)], 1);
        Assert.True(h.RunUntil(() => h.Game.ScreenName == VideoScene.SCENE_NAME && player(h)?._isPlaying == true));
        var p = player(h)!;
        Assert.Equal(MyUrl.VIDEO_BASE + "/video/default/timing", backend.Last.Loads[0]);
        Assert.True(h.RunUntil(() => p._videoseq > 0), "the server gave no view number");
        Assert.Equal(["103"], h.Util.getVideoInfoListInPrefs("recently_video_list_1").Select(v => v.id));

        h.Advance(2.2);
        p.onClickHomeBtn();
        h.Step();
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
    }

    private static MyVideoPlayer? player(AppHarness h) => h.Game.Screen?.GetBehaviour<VideoScene>()?.player;

    /// <summary>The backend is made after the harness (it reads the harness's clock).</summary>
    private sealed class LazyBackend(Func<IVideoBackend> make) : IVideoBackend
    {
        public IVideoComponent CreateComponent(Action<Action> postToMainThread) => make().CreateComponent(postToMainThread);

        public void Dispose()
        {
        }
    }
}
