/*
 * Checks the ways out of the player: the home button, the back key and quitting the app. Leaving
 * or quitting reports the watched seconds under the number that the server gave when the view was
 * reported, so those tests wait for _videoseq before going on. Leaving also turns the video's
 * category numbers into positions in the stored tree, which the main screen uses to reopen the
 * place.
 */
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Player;

public sealed class HomeTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public HomeTests()
    {
        // Two top categories; the second has sub-categories 11 and 12, and 12 has 21 and 22 below it.
        _f.Util.setCategoryInfoListInPrefs(
        [
            new CategoryInfo { seq = 1, name = "하나" },
            new CategoryInfo
            {
                seq = 2, name = "둘",
                childList =
                [
                    new CategoryInfo { seq = 11, name = "가" },
                    new CategoryInfo { seq = 12, name = "나", childList = [new CategoryInfo { seq = 21 }, new CategoryInfo { seq = 22 }] },
                ],
            },
        ]);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void HomeAnswerYes_ReportsThenOpensTheVideosCategory()
    {
        // Queued before Open, because the view is reported when the video starts.
        _f.ReplyToShow("41");
        _f.Open([PlayerFixture.Info("a", first: 2, second: 12, third: 22)]);
        _f.Settle(() => _f.Player._videoseq == 41);
        // With the 0.3 s from ShowControls about 3.8 s are watched, and the report below carries
        // whole seconds: 3.
        _f.App.Advance(3.5);
        _f.ShowControls();

        _f.Tap("controlObj/lock_visible/homeBtn/btn");
        Assert.Equal(VideoState.Paused, _f.Video.State);
        var alert = _f.Node("AlertPanel/Alert");
        Assert.Equal("메뉴로 나가시겠습니까?", ((Cubby.Platform.Elements.Text)alert.Find("Bg/msg")!).Value);

        _f.Tap("AlertPanel/Alert/Bg/left_btn");
        _f.Settle(() => _f.MainSceneLoads == 1, "main screen not opened");
        _f.Settle(() => _f.Reports("finish_video").Count > 0, "the watch was not reported");
        var finish = Assert.Single(_f.Reports("finish_video"));
        Assert.Equal("41", finish["seq"]);
        Assert.Equal("3", finish["duration"]);
        // Positions, not category numbers: 2, 12 and 22 are each the second entry on their level,
        // hence 1, 1, 1.
        Assert.Equal([1, 1, 1], _f.Util.makeCategoryList);
        Assert.True(_f.Video.Disposed);
    }

    [Fact]
    public void HomeAnswerNo_ResumesPlayback()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.Player.onClickHomeBtn();
        _f.App.Step();
        Assert.Equal(VideoState.Paused, _f.Video.State);
        _f.Tap("AlertPanel/Alert/Bg/right_btn");
        Assert.Equal(VideoState.Playing, _f.Video.State);
        Assert.Null(_f.App.Find("VideoScene/VideoPlayer/Panel/AlertPanel/Alert"));
        // The question only pauses the video, so answering no must not end the watch on the
        // server.
        Assert.Empty(_f.Reports("finish_video"));
    }

    [Fact]
    public void BackKey_AsksTheSameQuestion()
    {
        _f.Open([PlayerFixture.Info("a")]);
        // The flag lives in a shared manager, so the test sets it itself and does not depend on
        // the state it finds.
        BackKeyManager.getInstance().isBackKeyEnabled = true;
        _f.App.PressBack();
        Assert.NotNull(_f.App.Find("VideoScene/VideoPlayer/Panel/AlertPanel/Alert"));
        _f.App.PressBack();   // the question's own back action: "아니오"
        Assert.Null(_f.App.Find("VideoScene/VideoPlayer/Panel/AlertPanel/Alert"));
        Assert.Equal(VideoState.Playing, _f.Video.State);
    }

    [Fact]
    public void Quit_WithThePlayerOpen_ReportsTheWatchedSeconds()
    {
        _f.ReplyToShow("8");
        _f.Open([PlayerFixture.Info("a")]);
        _f.Settle(() => _f.Player._videoseq == 8);
        _f.App.Advance(2.5);
        _f.App.Game.NotifyQuitting();
        // The report goes out on its own after the quit notice, so the test has to wait for it to
        // arrive.
        _f.Settle(() => _f.Reports("finish_video").Count == 1);
        // Comparing the whole dictionary also rules out extra fields; 2.5 s is reported as 2.
        Assert.Equal(new Dictionary<string, string> { ["seq"] = "8", ["duration"] = "2" }, _f.Reports("finish_video")[0]);
    }

    /// <summary>
    /// An unknown first or second number falls back to position 0, an unknown third to -1. With
    /// first 7 the lower numbers are not looked up at all, giving 0, 0, -1, while 2, 12, 99 keeps
    /// the levels it can match: 1, 1, -1.
    /// </summary>
    [Theory]
    [InlineData(2, 12, 22, 1, 1, 1)]
    [InlineData(2, 11, -1, 1, 0, -1)]
    [InlineData(1, 0, -1, 0, 0, -1)]
    [InlineData(2, 99, -1, 1, 0, -1)]
    [InlineData(2, 12, 99, 1, 1, -1)]
    [InlineData(7, 12, 22, 0, 0, -1)]
    [InlineData(0, 0, -1, 0, 0, -1)]
    public void FindCategory_MapsTheVideoOntoTheStoredTree(int first, int second, int third, int f, int s, int t)
    {
        var info = PlayerFixture.Info("a", first: first, second: second, third: third);
        Assert.Equal((f, s, t), MyVideoPlayer.findCategory(_f.Util.getCategoryInfoListInPrefs(), info));
    }
}
