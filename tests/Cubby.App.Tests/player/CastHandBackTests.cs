/*
 * Drives the video player through what a casting host reports: positions, a lost device, a refused
 * video and found devices. The constructor installs a recording host and marks the app as
 * connected before a test opens the player, so playback starts on the device while the local video
 * is only loaded. Each report goes through Host, which also runs one frame so the player can act
 * on it. The tests then look at the local scripted video, the player's controls and the calls the
 * host recorded.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Video;
using S = Cubby.App.Core.Util.CHROMECASTSTATE;

namespace Cubby.App.Tests.Player;

/// <summary>The player when the device's reports arrive from the host, and when the device goes away.</summary>
public sealed class CastHandBackTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    private readonly TestHost _host = new();

    public CastHandBackTests()
    {
        _f.Util.myObj = _host;
        _f.Util._Chromecaststate = S.CONNECTED;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The frame carries no game time, so a report is handled without the playback clock moving on.
    /// </summary>
    private void Host(Action<TestHost> report)
    {
        report(_host);
        _f.App.Step(1, 0);
    }

    [Fact]
    public void PositionReport_AtTheDuration_MovesOnOnce_UntilTheNextFirstFrameArmsTheCheck()
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b"), PlayerFixture.Info("c")]);
        Host(h => h.CastPlayTime(4000));
        Assert.Equal(0, _f.Player._videoIdx);

        Host(h => h.CastPlayTime(10000));
        _f.Settle(() => _f.Player._videoIdx == 1 && _f.Player._isPlaying);
        // Set by hand, because the first frame of the second video has already armed the check
        // again.
        _f.Player._isChromeCastMaxValue = false; // as between the end and the next first frame
        Host(h => h.CastPlayTime(10000));
        // Nothing is expected to happen, so there is no condition to wait for; frames simply run
        // for a while.
        _f.Idle();
        Assert.Equal(1, _f.Player._videoIdx);
    }

    /// <summary>
    /// The values lie outside the range of an int. An unchecked cast would turn them into
    /// -2147483648, -1 and 0, which could pass for positions.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue + 1L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void PositionReport_PastTheKeptRange_ChangesNothing(long milliseconds)
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        // A known position that is not zero shows up both a reset and a clamped value.
        _f.Util._ChromeCastPlayTime = 3000;
        Host(h => h.CastPlayTime(milliseconds));
        Assert.Equal(3000, _f.Util._ChromeCastPlayTime);
        Assert.Equal(0, _f.Player._videoIdx);
    }

    [Fact]
    public void DeviceLost_WhilePlaying_TheLocalVideoPlaysOnFromTheDevicePosition()
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        // Ready, not Playing: the source is open here while the device does the playing.
        Assert.Equal(VideoState.Ready, _f.Video.State);
        Host(h => h.CastPlayTime(4200));

        Host(h => h.CastState(S.NOT_CONNECTED));
        // Waits for the second seek as well, so the check below covers the repeated one and not
        // just the first.
        _f.Settle(() => _f.Video.State == VideoState.Playing && _f.Video.Seeks.Count >= 2, "the local video did not take over");
        Assert.All(_f.Video.Seeks, s => Assert.Equal(4200, s));
        Assert.False(_f.Player.ChromeCastImage.ActiveSelf);
        Assert.InRange(_f.Video.Position, 4200, 4300);
        // The first start's report travels on its own: wait for it, then make sure no second one follows.
        _f.Settle(() => _f.Reports("show_video").Count > 0, "the first start was not reported");
        _f.Idle();
        Assert.Single(_f.Reports("show_video")); // the same video, not a new start

        _f.App.Advance(1);
        // One second after 4200 the bar should stand near 5200; the range leaves 100 ms above
        // that.
        Assert.InRange(_f.Player.slider.value, 4200, 5300);
        _f.Video.Finish();
        _f.Settle(() => _f.Player._videoIdx == 1 && _f.Player._isPlaying, "the list did not move on locally");
        // Two plays in all: the first took over from the device, the second is the next video.
        Assert.Equal(1, _f.Video.Plays - 1); // the next video plays here, not on the device
    }

    [Theory]
    [InlineData("LOAD_FAILED")]
    [InlineData("LAUNCH_ERROR")]
    public void DeviceRefusingTheVideo_SaysSoAndTheVideoPlaysHere(string refusal)
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        Host(h => h.CastFailed(refusal));
        // The loss of connection follows the refusal, yet exactly one notice may be on the panel
        // afterwards.
        Host(h => h.CastState(S.NOT_CONNECTED));

        var notice = Assert.Single(_f.Player.panel.Children);
        Assert.Equal(MyVideoPlayer.CAST_FAILED, (notice.Find("Bg/msg") as Cubby.Platform.Elements.Text)?.Value);
        _f.Settle(() => _f.Video.State == VideoState.Playing, "the video did not play here");
        Assert.Equal("pause", _f.Player.playSpriteName);
        Assert.False(_f.Player.ChromeCastImage.ActiveSelf);
        // No position ever came from the device, so the video starts at zero and 1.2 seconds read
        // as 00:01.
        _f.App.Advance(1.2);
        Assert.Equal("00:01", _f.Player.curTimeText.Value);
    }

    [Fact]
    public void DevicePosition_ShowsInTheTimeLabelAsInTheBar()
    {
        _f.Open([PlayerFixture.Info("a")]);
        Host(h => h.CastPlayTime(7000));
        // Game time passes here, unlike in Host, so that a label refreshed by the clock gets its
        // turn.
        _f.App.Advance(0.6);
        Assert.Equal("00:07", _f.Player.curTimeText.Value);
        Assert.Equal(7000f, _f.Player.slider.value);
    }

    [Fact]
    public void DeviceLost_WhilePaused_StaysPaused_AndPlayResumesFromTheDevicePosition()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.Player.onClickPlayBtn();
        Host(h => h.CastPlayTime(2500));
        Host(h => h.CastState(S.NOT_CONNECTED));
        _f.Idle();
        // The pause was given to the device, and losing the device must not start the local video.
        Assert.Equal(0, _f.Video.Plays);

        _f.Player.onClickPlayBtn();
        _f.Settle(() => _f.Video.State == VideoState.Playing && _f.Video.Seeks.Count > 0);
        _f.Idle();
        Assert.Equal(2500, _f.Video.Seeks[^1]);
    }

    [Fact]
    public void DevicesFound_WithNoScreenToAsk_EndTheSearchWithoutADevice()
    {
        // No player was opened, so there is no screen on which to choose; -1 is the answer that
        // picks none of the two.
        Host(h => h.CastDevices("거실 TV", "안방 TV"));
        Assert.Contains("SelectChromeCastDevice(-1)", _host.Calls);
    }
}
