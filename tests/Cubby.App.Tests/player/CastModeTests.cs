/*
 * Checks that an open player steers the casting device and leaves the local video unplayed. The
 * constructor sets the recording host and the connected state first, because opening the player
 * afterwards is what hands the video over. Commands to the device are read from the host's log,
 * while the device's position is written straight into the shared Util.
 */
using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Player;

/// <summary>The player while the app casts: the device plays, the local component only opens the source.</summary>
public sealed class CastModeTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    private readonly TestHost _host = new();

    public CastModeTests()
    {
        _f.Util.myObj = _host;
        _f.Util._Chromecaststate = Util.CHROMECASTSTATE.CONNECTED;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Open_WhileConnected_HandsTheVideoToTheDeviceAndKeepsTheControls()
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        var call = Assert.Single(_host.Log, c => c.method == "PlayChromeCastVideo");
        Assert.Equal([MyUrl.getVideoUrl("key-a"), "제목 a", false, "a"], call.args);
        // The local component has loaded the source but must not play it, or the video would run
        // in two places.
        Assert.Equal(0, _f.Video.Plays);
        Assert.True(_f.Player.controlObj.ActiveSelf);
        Assert.True(_f.Player.lockBtn.ActiveSelf);
        Assert.True(_f.Player.ChromeCastImage.ActiveSelf);
        _f.App.Advance(5);
        Assert.True(_f.Player.controlObj.ActiveSelf, "the controls never hide by themselves while casting");
    }

    [Fact]
    public void PlayButton_WhileConnected_PausesAndResumesTheDevice()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.Player.onClickPlayBtn();
        _f.Player.onClickPlayBtn();
        // Keeps the calls ending in ChromeCastVideo and drops the opening PlayChromeCastVideo.
        // RePlayChromeCastVideo stays, since it starts with Re.
        Assert.Equal(["PauseChromeCastVideo", "RePlayChromeCastVideo"],
            _host.Log.Select(c => c.method).Where(m => m.EndsWith("ChromeCastVideo", StringComparison.Ordinal) && !m.StartsWith("Play", StringComparison.Ordinal)));
        Assert.Equal(0, _f.Video.Pauses);
        Assert.Equal(0, _f.Video.Plays);
    }

    [Fact]
    public void DevicePosition_AtTheEnd_MovesOnOnce()
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        _f.Util._ChromeCastPlayTime = 4000;
        _f.App.Step();
        Assert.Equal(4000f, _f.Player.slider.value);
        Assert.Equal(4000f, _f.Player.gage.value);

        _f.Util._ChromeCastPlayTime = 10_000;
        _f.Player.CheckChromeCastVideoEnd();
        // Read before another frame runs: the check disarms itself at once, so later frames at the
        // same position cannot skip a further video.
        Assert.False(_f.Player._isChromeCastMaxValue);
        _f.Settle(() => _f.Player._videoIdx == 1 && _f.Player._isPlaying);
        // One load for each video, as the local component opens the source even while the device
        // plays.
        Assert.Equal(2, _f.Video.Loads.Count);
        Assert.True(_f.Player._isChromeCastMaxValue, "the next first frame arms the check again");
    }
}
