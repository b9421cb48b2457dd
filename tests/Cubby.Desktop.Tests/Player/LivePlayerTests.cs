/*
 * Plays a generated clip of about four seconds through the real video backend and checks what the
 * player screen does with it: looping, title, seek bar, the way home and a stream that breaks off.
 * Each test starts its own app and calls Enter, since the await does not bring the current game
 * back to the test. Play then returns with the video already running. From there the app moves
 * only while the test steps it, through RunUntil, RunFor, Step or a tap, so a state change shows
 * up only after more frames.
 */
using Cubby.Desktop.Tests.Video;
using Cubby.Platform.Video;

namespace Cubby.Desktop.Tests.Player;

/// <summary>The player screen on the real libvlc backend, playing the content server's generated clip.</summary>
[Collection("libvlc")]
public sealed class LivePlayerTests
{
    [Fact]
    public async Task OneVideoPlaylist_AtItsEnd_StartsTheSameVideoAgain()
    {
        await using var app = await LivePlayerApp.StartAsync();
        app.Enter();
        var p = app.Play([LivePlayerApp.Info("101")]);
        // Counting begins at 1 because Play has already waited for the first start before this
        // handler is attached. A value of 2 therefore means the second pass.
        var starts = 1;
        p.player.FirstFrameReady += () => starts++;
        Assert.True(p.player.Duration is > 3500 and < 4500, "duration " + p.player.Duration);

        Assert.True(app.RunUntil(() => starts == 2 && p._isPlaying, 15), "the list did not start over; log: " + app.LastLog());
        Assert.Equal(0, p._videoIdx);
        Assert.Equal(VideoState.Playing, p.player.State);
        // Positions are in milliseconds. A player that had merely stayed at the end would stand
        // near 4000.
        Assert.InRange(p.player.Position, 0, 1500);
        var shown = p.videoView.shownFrames;
        Assert.True(app.RunUntil(() => p.videoView.shownFrames > shown + 5, 5), "no new pictures on the second pass");
    }

    [Theory]
    [InlineData(true, "[다운로드]", "file://")]
    [InlineData(false, "[스트리밍]", "http://")]
    public async Task Title_SaysWhereTheVideoComesFrom_WhileOnline(bool downloaded, string tag, string scheme)
    {
        await using var app = await LivePlayerApp.StartAsync();
        app.Enter();
        var info = LivePlayerApp.Info("102");
        // The copy has to lie at the app's own path for this video before Play, because the source
        // is read right after it.
        if (downloaded)
        {
            var file = FilePath.getVideoPath(info);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(app.ClipFile, file);
        }

        var p = app.Play([info]);
        Assert.StartsWith(scheme, p.player.Source);
        Assert.Contains(tag, p.title.Value);
        Assert.Contains("1화", p.title.Value);
        Assert.True(app.RunUntil(() => p.videoView.shownFrames > 5, 5), "no pictures reached the screen");
    }

    [Fact]
    public async Task SeekBarAndTimes_FollowPlayback_AndASeekMovesThem()
    {
        await using var app = await LivePlayerApp.StartAsync();
        app.Enter();
        var p = app.Play([LivePlayerApp.Info("101")]);
        // Must still be 1 at the end of the test: a restart would also bring the position under a
        // second, and only this count tells it from a seek.
        var starts = 1;
        p.player.FirstFrameReady += () => starts++;
        Assert.Equal("00:04", p.endTimeText.Value);
        app.TapScreen();
        Assert.True(app.RunUntil(() => p.controlObj.ActiveSelf, 2), "the controls did not show");

        Assert.True(app.RunUntil(() => p.curTimeText.Value == "00:01", 3), "time text stuck at " + p.curTimeText.Value);
        // The text 00:01 stands for 1000 to 1999 ms; the range leaves some slack on both sides, as
        // bar and text need not change in the same frame.
        Assert.InRange(p.slider.value, 700, 2200);
        Assert.Equal(p.slider.value, p.gage.value);
        var earlier = p.slider.value;
        Assert.True(app.RunUntil(() => p.slider.value > earlier + 300, 2), "the bar did not move on");
        // The bar may trail the player by up to 800 ms but hardly run ahead of it.
        Assert.InRange(p.slider.value, p.player.Position - 800, p.player.Position + 50);

        // A drag back to the start: playback and the texts follow.
        var nearStart = p.slider.LocalToDesign(new System.Numerics.Vector2(p.slider.Rect.X + p.slider.Rect.Width * 0.05f, p.slider.Rect.Center.Y));
        // The point lies at 5% of the bar, about 200 ms into a 4000 ms clip, so both the position
        // under 1000 and the text 00:00 must follow.
        app.Driver.TapAt(nearStart);
        Assert.True(app.RunUntil(() => p.player.Position < 1000, 1), "the seek did not reach libvlc: " + p.player.Position);
        Assert.True(app.RunUntil(() => p.curTimeText.Value == "00:00", 1), "time text after the seek: " + p.curTimeText.Value);
        Assert.Equal(1, starts);
    }

    [Fact]
    public async Task HomeAnswerYes_StopsTheVideo_AndReturnsToItsCategoryOnTheMainScreen()
    {
        await using var app = await LivePlayerApp.StartAsync(withStartRoad: true);
        app.Enter();
        Assert.True(app.Warp(() => MainScene.current != null && app.Util.getCategoryInfoListInPrefs().Count > 0), "main screen did not start");

        var p = app.Play([LivePlayerApp.Info("103", third: 122)]);
        app.RunFor(1.2);
        p.onClickHomeBtn();
        app.Step();
        Assert.Equal(VideoState.Paused, p.player.State);
        // The paused state alone would not prove that playback stands still, so the position is
        // compared across half a second of frames.
        var position = p.player.Position;
        app.RunFor(0.5);
        Assert.Equal(position, p.player.Position);

        app.Tap("AlertPanel/Alert/Bg/left_btn");
        Assert.True(app.RunUntil(() => app.Game.ScreenName == MainScene.ScreenName && MainScene.current != null, 10),
            "still on " + app.Game.ScreenName + "; log: " + app.LastLog());
        // The video was made with categories 1, 12 and 122, not the default 121, so the last entry
        // must be 1 to show that its own category was chosen.
        Assert.Equal([0, 1, 1], app.Util.makeCategoryList);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public async Task StreamCutInTheMiddle_LeavesThePlayerUsable_ForTheNextVideoAndHome()
    {
        var clip = await File.ReadAllBytesAsync(Path.Combine(await Cubby.ContentKit.SampleCatalogue.EnsureSharedTestCatalogueAsync(), "files", "video", "timing.mp4"));
        using var host = new CutStreamServer(clip, clip.Length / 2);
        await using var app = await LivePlayerApp.StartAsync(videoHost: host.Base);
        app.Enter();
        var p = app.Play([LivePlayerApp.Info("101", key: "cut"), LivePlayerApp.Info("102", key: "whole")]);
        // Held in a local because the list may move on during the wait; the condition below
        // accepts an end, an error or a source that is no longer the cut one.
        var cut = p.player;
        Assert.EndsWith("/cut", cut.Source);

        // libvlc takes the drop as the end (the list moves on); a failure would leave the move to the user. Never a hang.
        Assert.True(app.RunUntil(() => cut.State is VideoState.Ended or VideoState.Error || !cut.Source!.EndsWith("/cut", StringComparison.Ordinal), 15),
            "the cut stream hung in " + cut.State);
        // After an error the test presses next itself; after an end the list advances alone. Both
        // ways must arrive at index 1.
        if (cut.State == VideoState.Error)
        {
            app.RunFor(0.3);
            p.onClickNextPlayBtn(true);
        }
        Assert.True(app.RunUntil(() => p._videoIdx == 1 && p._isPlaying, 10), "the next video did not start; log: " + app.LastLog());
        Assert.EndsWith("/whole", p.player.Source);
        var shown = p.videoView.shownFrames;
        Assert.True(app.RunUntil(() => p.videoView.shownFrames > shown + 10, 5), "the next video shows no pictures");

        p.onClickHomeBtn();
        app.Step();
        app.Tap("AlertPanel/Alert/Bg/left_btn");
        Assert.True(app.RunUntil(() => app.Game.ScreenName == MainScene.ScreenName, 10), "home did not work after the drop");
    }
}
