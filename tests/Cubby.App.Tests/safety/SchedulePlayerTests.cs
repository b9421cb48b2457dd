using Cubby.App.Tests.Player;
using Cubby.Platform.Elements;
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Safety;

/// <summary>The week's rules in the player: bedtime's night, the warning before an end, what is hidden.</summary>
public sealed class SchedulePlayerTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    private readonly DateTime _start = new(2026, 12, 24, 20, 20, 0);
    private TimeSpan _jump = TimeSpan.Zero;

    public SchedulePlayerTests()
    {
        // The local clock moves with the game clock; a test may jump it forward.
        _f.Util.env.now = () => _start.AddSeconds(_f.App.Game.Time.UnscaledTime) + _jump;
        BackKeyManager.getInstance().isBackKeyEnabled = true;
    }

    public void Dispose() => _f.Dispose();

    private static string Source(string id) => MyUrl.VIDEO_BASE + "/video/default/key-" + id;

    private PlayerGuard Guard => _f.Player.Node.GetBehaviour<PlayerGuard>()!;

    private void Set(Action<ProfileSettings> change)
    {
        var profiles = _f.Util.env.profiles;
        var s = profiles.settings();
        change(s);
        profiles.save(s);
    }

    private void OpenLong()
    {
        _f.Backend.Durations[Source("a")] = 3_600_000;
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
    }

    [Fact]
    public void Bedtime_BringsTheGoodNight_AndItGoesInTheMorning()
    {
        Set(s => (s.bedtimeFrom, s.bedtimeTo) = ("20:30", "07:00"));
        OpenLong();
        _f.App.Advance(9 * 60 + 50);
        Assert.True(_f.Player._isPlaying);
        Assert.Null(Guard.limitScreen);
        _f.App.Advance(71);                                      // 20:30, then the minute of the video ends
        var night = Guard.limitScreen;
        Assert.NotNull(night);
        Assert.Equal(WatchStop.BEDTIME, night!.stop);
        Assert.Equal(LimitScreen.BED_TITLE, ((Text)night.Node.Find("Card/Title")!).Value);
        Assert.False(_f.Player._isPlaying);
        Assert.Equal(VideoState.Paused, _f.Video.State);

        // Nothing plays in the night; at seven it goes and the video waits for the child.
        _jump = new DateTime(2026, 12, 25, 6, 59, 50) - _f.Util.env.now();
        _f.App.Advance(5);
        Assert.NotNull(Guard.limitScreen);
        Assert.False(_f.Player._isPlaying);
        _f.App.Advance(12);
        Assert.Null(Guard.limitScreen);
        Assert.Null(_f.Player.panel.Find("LimitScreen"));
        _f.Player.onClickPlayBtn();
        _f.App.Advance(2);
        Assert.True(_f.Player._isPlaying);
    }

    [Fact]
    public void MoreTimeAtBedtime_LiftsTheNightForThatLong_ThenItComesBack()
    {
        Set(s => (s.bedtimeFrom, s.bedtimeTo) = ("20:00", "07:00"));
        _f.Backend.Durations[Source("a")] = 3_600_000;
        _f.Open([PlayerFixture.Info("a")], waitPlaying: false);
        _f.Settle(() => Guard.limitScreen != null, "no night");
        Assert.Equal(LimitScreen.BED_TITLE, ((Text)Guard.limitScreen!.Node.Find("Card/Title")!).Value);
        var screen = Guard.limitScreen!.Node;
        _f.App.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(screen.Find("Card/grownup")!));
        GateSteps.Answer(_f.App);
        _f.App.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(screen.Find("Card/choices/more10")!));
        Assert.Null(Guard.limitScreen);
        Assert.Equal(0, WatchLimit.getInstance().extraMinutes);
        _f.App.Advance(9 * 60);
        Assert.True(_f.Player._isPlaying);
        _f.App.Advance(2 * 60);
        Assert.Equal(WatchStop.BEDTIME, Guard.limitScreen?.stop);
        Assert.False(_f.Player._isPlaying);
    }

    [Fact]
    public void Bedtime_InAListOfOneClip_StopsAtTheNextStart_NotNever()
    {
        // Two episodes of one clip: the source does not change from one to the next, and the end comes a
        // little before the minute the night waits for.
        Set(s => (s.bedtimeFrom, s.bedtimeTo) = ("20:30", "07:00"));
        var one = PlayerFixture.Info("a");
        var two = PlayerFixture.Info("a2");
        two.video_key = one.video_key;
        _f.Backend.Durations[Source("a")] = 30_000;
        _jump = TimeSpan.FromSeconds(9 * 60 + 50);
        _f.Open([one, two]);
        _f.App.Advance(20);                                      // 20:30 came at 0:10 of the clip
        Assert.Null(Guard.limitScreen);
        _f.Video.Finish();
        _f.App.Advance(1);
        _f.Settle(() => Guard.limitScreen != null, "the night");
        Assert.Equal(WatchStop.BEDTIME, Guard.limitScreen!.stop);
        Assert.False(_f.Player._isPlaying);
        Assert.InRange(_f.Video.Position, 0, 500);
    }

    [Fact]
    public void FiveMinutesBeforeTheEnd_TheNoticeShowsOnce()
    {
        Set(s => s.dayLimits = [8, 8, 8, 8, 8, 8, 8]);
        int warned = 0;
        WatchLimit.getInstance().warned += _ => warned++;
        OpenLong();
        var panel = _f.Player.Node.Find("Panel")!;
        _f.App.Advance(2 * 60 + 50);
        Assert.Null(panel.Find(WatchNotice.NAME));
        _f.App.Advance(12);
        var notice = panel.Find(WatchNotice.NAME);
        Assert.NotNull(notice);
        Assert.Equal("5분 남았어요", ((Text)notice!.Find("Title")!).Value);
        Assert.Equal(1, warned);

        // It goes by itself and does not come back for the same end.
        _f.App.Advance(WatchNotice.SHOWN_SECONDS + 3);
        Assert.Null(panel.Find(WatchNotice.NAME));
        _f.App.Advance(4 * 60);
        Assert.Equal(1, warned);
        Assert.Null(panel.Find(WatchNotice.NAME));

        // Then the day's end as before.
        _f.App.Advance(2 * 60);
        Assert.Equal(WatchStop.LIMIT, Guard.limitScreen?.stop);
    }

    [Fact]
    public void HiddenSeries_IsLeftOutOfTheStripAndTheEndlessList()
    {
        Set(s => s.hiddenSeries = [HiddenShows.seriesKey(1, 12)]);
        _f.Open([PlayerFixture.Info("a", second: 11), PlayerFixture.Info("b", second: 12), PlayerFixture.Info("c", second: 11),
            PlayerFixture.Info("d", second: 12)], index: 2);
        Assert.Equal(["a", "c"], _f.Player._infoList.Select(v => v.id));
        Assert.Equal(1, _f.Player._videoIdx);
        Assert.Equal(Source("c"), _f.Video.Source);
        // At its end the list goes round to "a", past the hidden "d".
        _f.Video.Finish();
        _f.App.Advance(3);
        _f.Settle(() => _f.Player._isPlaying, "the next video");
        Assert.Equal(Source("a"), _f.Video.Source);
    }
}
