/*
 * Checks the player's on-screen controls during local playback: when the layer shows and hides,
 * what the play, lock and space inputs do, and what the time texts say. Tests open a video through
 * the fixture and move game time in steps chosen around the three-second hide delay. The layer and
 * its support object take turns being active, and locking swaps the whole layer for the lock
 * button alone.
 */
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Player;

public sealed class ControlLayerTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Tap_ShowsTheLayerAndShrinksTheVideo_ThenItHidesAfterThreeSeconds()
    {
        _f.Open([PlayerFixture.Info("a")]);
        Assert.False(_f.Player.controlObj.ActiveSelf);
        Assert.Equal(1f, _f.Player.playerObj.Scale.X);

        _f.TapScreen();
        _f.App.Advance(0.3);
        Assert.True(_f.Player.controlObj.ActiveSelf);
        Assert.False(_f.Player.controlSupportObj.ActiveSelf);
        // The shown layer shrinks the video to about 0.653 of its size; the 0.3 s before this lets
        // the change finish.
        Assert.Equal(470f / 720f, _f.Player.playerObj.Scale.X, 3);
        Assert.Equal(_f.Player.controlBtn.Size, _f.Player.controlSupportBtn.Size);

        // 0.3 + 2.5 = 2.8 s is still short of the three seconds; the next 0.8 s passes them.
        _f.App.Advance(2.5);
        Assert.True(_f.Player.controlObj.ActiveSelf);
        _f.App.Advance(0.8);
        Assert.False(_f.Player.controlObj.ActiveSelf);
        Assert.True(_f.Player.controlSupportObj.ActiveSelf);
        _f.App.Advance(0.3);
        Assert.Equal(1f, _f.Player.playerObj.Scale.X, 3);
    }

    [Fact]
    public void PlayButton_PausesAndKeepsTheLayer_ThenResumes()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.ShowControls();
        Assert.Equal("pause", _f.Player.playSpriteName);

        _f.Tap("controlObj/lock_visible/playBtn/btn");
        Assert.Equal(VideoState.Paused, _f.Video.State);
        Assert.Equal("play", _f.Player.playSpriteName);
        Assert.False(_f.Player._isPlaying);
        _f.App.Advance(5);
        Assert.True(_f.Player.controlObj.ActiveSelf, "a paused player keeps its controls");
        // Read after the pause, so the comparison at the end shows that the watched seconds count
        // again once playback resumes.
        int counted = _f.Player._currentVideoVisitSec;

        _f.Tap("controlObj/lock_visible/playBtn/btn");
        Assert.Equal(VideoState.Playing, _f.Video.State);
        Assert.Equal("pause", _f.Player.playSpriteName);
        // Resuming must start the hide delay again, as the pause had suspended it.
        _f.App.Advance(3.5);
        Assert.False(_f.Player.controlObj.ActiveSelf);
        Assert.True(_f.Player._currentVideoVisitSec > counted);
    }

    [Fact]
    public void SoundSetting_SetsTheVideosVolume_AtTheStartAndWhenItChanges()
    {
        // Set before Open to check the volume at the start; the later change must reach the
        // running video at once, without a frame in between.
        _f.Util.setSoundEnabled(false);
        _f.Open([PlayerFixture.Info("a")]);
        Assert.Equal(0f, _f.Video.Volume);
        _f.Util.setSoundEnabled(true);
        Assert.Equal(1f, _f.Video.Volume);
    }

    [Fact]
    public void SpaceBar_TogglesPlayback_ButNotWhileLocked()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.App.PressKey(Cubby.Platform.Input.Key.Space);
        Assert.Equal(VideoState.Paused, _f.Video.State);
        _f.App.PressKey(Cubby.Platform.Input.Key.Space);
        Assert.Equal(VideoState.Playing, _f.Video.State);

        // Locked while playing, so an unchanged Playing state means the key was ignored.
        _f.Player.onClickLockBtn();
        _f.App.PressKey(Cubby.Platform.Input.Key.Space);
        Assert.Equal(VideoState.Playing, _f.Video.State);
    }

    [Fact]
    public void SpaceBar_PausingWithTheLayerHidden_ShowsItsPausedSign_UntilResumed()
    {
        _f.Open([PlayerFixture.Info("a")]);
        Assert.False(_f.Player.controlObj.ActiveSelf);
        _f.App.PressKey(Cubby.Platform.Input.Key.Space);
        // The layer was hidden when the key was pressed, so it must have been brought up by the
        // pause, and it outlasts the usual three seconds.
        _f.App.Advance(5);
        Assert.True(_f.Player.controlObj.ActiveSelf);
        Assert.Equal("play", _f.Player.playSpriteName);

        _f.App.PressKey(Cubby.Platform.Input.Key.Space);
        Assert.Equal(VideoState.Playing, _f.Video.State);
        _f.App.Advance(3.5);
        Assert.False(_f.Player.controlObj.ActiveSelf);
    }

    [Fact]
    public void Lock_TapsOnlyShowAndHideTheLockButton_UntilUnlocked()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.ShowControls();
        var lockBtn = _f.Player.lockBtn;

        _f.Tap("lockBtn/btn");
        _f.App.Advance(0.3);
        Assert.True(_f.Player._isLock);
        Assert.Equal("on", _f.Player.lockSpriteName);
        Assert.False(_f.Player.controlObj.ActiveSelf);
        Assert.True(lockBtn.ActiveSelf);
        // Together with the 0.3 s above this makes 3.4 s since the lock, so the button has hidden
        // itself.
        _f.App.Advance(3.1);
        Assert.False(lockBtn.ActiveSelf);

        _f.TapScreen();
        Assert.True(lockBtn.ActiveSelf);
        // Only one second passes, so it is the second tap that hides the button and not its own
        // delay.
        _f.App.Advance(1);
        _f.TapScreen();
        Assert.False(lockBtn.ActiveSelf);
        Assert.False(_f.Player.controlObj.ActiveSelf);

        _f.TapScreen();
        _f.App.Advance(3.1);
        Assert.False(lockBtn.ActiveSelf, "a shown lock button hides itself after 3 s");
        Assert.False(_f.Player.controlObj.ActiveSelf);
        Assert.Equal(1f, _f.Player.playerObj.Scale.X, 3);

        // The button has hidden itself by now, so a tap has to bring it back before it can be
        // pressed.
        _f.TapScreen();
        _f.Tap("lockBtn/btn");
        _f.App.Advance(0.3);
        Assert.False(_f.Player._isLock);
        Assert.Equal("off", _f.Player.lockSpriteName);
        Assert.True(_f.Player.controlObj.ActiveSelf);
        Assert.True(_f.Node("controlObj/lock_visible").ActiveSelf);
    }

    [Fact]
    public void TotalTime_OfALongVideo_ShowsMinutesWithinTheHour()
    {
        var info = PlayerFixture.Info("long");
        // The duration is found by the video's URL and must be set before Open. 3,725,000 ms is 1
        // h 2 min 5 s, and the end label leaves out the hour: 02:05. The bars keep the full
        // milliseconds.
        _f.Backend.Durations[MyUrl.getVideoUrl(info.video_key)] = 3_725_000;
        _f.Open([info]);
        Assert.Equal("02:05", _f.Player.endTimeText.Value);
        Assert.Equal(3_725_000f, _f.Player.slider.maxValue);
        Assert.Equal(3_725_000f, _f.Player.gage.maxValue);
    }

    [Fact]
    public void TimeText_FollowsThePositionWhileTheLayerShows()
    {
        _f.Open([PlayerFixture.Info("a")]);
        _f.ShowControls();
        // With the 0.3 s from ShowControls this is about 2.4 s: enough for "00:02", yet short
        // enough that the layer is still showing.
        _f.App.Advance(2.1);
        Assert.Equal("00:02", _f.Player.curTimeText.Value);
        Assert.InRange(_f.Player.slider.value, 1500, 2500);
        Assert.Equal(_f.Player.slider.value, _f.Player.gage.value);
    }

    /// <summary>
    /// With isLog false the whole hours are dropped: 3725 s leaves 125 s, so 02:05. With true they
    /// lead as a third field, shown even when zero.
    /// </summary>
    [Theory]
    [InlineData(3725, false, "02:05")]
    [InlineData(3725, true, "01:02:05")]
    [InlineData(59, false, "00:59")]
    [InlineData(600, false, "10:00")]
    [InlineData(36000, true, "10:00:00")]
    [InlineData(0, true, "00:00:00")]
    public void GetTimeStr_WritesTwoDigitsPerField(int seconds, bool isLog, string text) =>
        Assert.Equal(text, MyVideoPlayer.getTimeStr(seconds, isLog));

    /// <summary>
    /// Episode -1 is the ending and 0 the opening; the positive number is written out with its
    /// suffix.
    /// </summary>
    [Theory]
    [InlineData(-1, "엔딩")]
    [InlineData(0, "오프닝")]
    [InlineData(12, "12화")]
    public void EpisodeLabel_NamesOpeningsAndEndings(int episode, string label) =>
        Assert.Equal(label, MyVideoPlayer.episodeLabel(episode));
}
