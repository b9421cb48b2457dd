/*
 * Checks that a video's place is kept when it is left and offered again when it comes back. Most
 * tests run a player from PlayerFixture, with video lengths set on its backend, and look at the
 * pill of PlayerGuard and at what ResumeStore holds. WatchAndComeBack is their common path: play
 * "a", move to "b", return to "a". The last test fills ResumeStore directly to check its size
 * limit. Places are in milliseconds, and -1 means that none is kept.
 */
using Cubby.App.Tests.Player;

namespace Cubby.App.Tests.Safety;

public sealed class ResumeTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static List<VideoInfo> Videos(params string[] ids) => [.. ids.Select(id => PlayerFixture.Info(id))];

    /// <summary>
    /// The address a video plays from. It is also the key for Durations, so a length set under any
    /// other text would not reach the video.
    /// </summary>
    private static string Source(string id) => MyUrl.VIDEO_BASE + "/video/default/key-" + id;

    private PlayerGuard Guard => _f.Player.Node.GetBehaviour<PlayerGuard>()!;

    /// <summary>
    /// The source and the playing flag are not enough: the "finish_video" task may still be
    /// running, and the switch counts as done only after it.
    /// </summary>
    private bool Playing(string id) => _f.Video.Source == Source(id) && _f.Player._isPlaying && !_f.Player.Node.IsTaskRunning("finish_video");

    /// <summary>Plays "a" for <paramref name="seconds"/>, goes on to "b" and back to "a".</summary>
    private void WatchAndComeBack(double seconds, long durationMs, bool finish = false)
    {
        _f.Backend.Durations[Source("a")] = durationMs;
        _f.Open(Videos("a", "b"));
        _f.App.Advance(seconds);
        // Finish lets the video reach its own end, after which the player goes on by itself; the
        // other branch leaves it midway. The button's argument is true for next and false for
        // previous.
        if (finish)
            _f.Video.Finish();
        else
            _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => Playing("b"), "b did not start");
        _f.App.Advance(1);
        _f.Player.onClickNextPlayBtn(false);
        _f.Settle(() => Playing("a"), "a did not start again");
        _f.App.Step(2);
    }

    /// <summary>
    /// For a video of 120 s the offer holds between 10 s and 110 s, so 10.5 and 109.5 lie just
    /// inside and 111 just outside.
    /// </summary>
    [Theory]
    [InlineData(5, 120_000, false)]     // the first 10 s
    [InlineData(10.5, 120_000, true)]
    [InlineData(65, 120_000, true)]
    [InlineData(109.5, 120_000, true)]
    [InlineData(111, 120_000, false)]   // the last 10 s
    public void Resume_IsOfferedOnlyAwayFromTheEdges(double seconds, long durationMs, bool offered)
    {
        WatchAndComeBack(seconds, durationMs);
        Assert.Equal(offered, Guard.isPillShown);
        if (offered) Assert.InRange(ResumeStore.get("a"), (long)(seconds * 1000) - 100, (long)(seconds * 1000) + 100);
        else Assert.Equal(-1, ResumeStore.get("a"));
    }

    [Fact]
    public void Resume_AFinishedVideo_StartsAtZeroWithoutAnOffer()
    {
        // 40 s of 120 s would be offered after a plain leave, so the missing offer comes from the
        // finish alone.
        WatchAndComeBack(40, 120_000, finish: true);
        Assert.False(Guard.isPillShown);
        Assert.Equal(-1, ResumeStore.get("a"));
    }

    [Fact]
    public void ResumePill_Tapped_SeeksToTheKeptPlace_AndOtherwiseGoesAfterFiveSeconds()
    {
        WatchAndComeBack(65, 120_000);
        var kept = ResumeStore.get("a");
        var pill = _f.Player.Node.Find("Panel/ResumePill")!;
        // The last digit is left open, because the kept place may lie slightly to either side of
        // 65 s.
        Assert.StartsWith(PlayerGuard.PILL_LABEL + "  01:0", ((Cubby.Platform.Elements.Text)pill.Find("Text")!).Value);
        _f.App.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(pill));
        Assert.Equal([kept], _f.Video.Seeks);
        Assert.False(Guard.isPillShown);

        // The seek put "a" at about 65 s, so two seconds more leave it near 67 s, still away from
        // both edges, and the pill is offered again.
        _f.App.Advance(2);
        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => Playing("b"));
        _f.App.Advance(1);
        _f.Player.onClickNextPlayBtn(false);
        _f.Settle(() => Playing("a"));
        _f.App.Step(2);
        Assert.True(Guard.isPillShown);
        _f.App.Advance(PlayerGuard.PILL_SECONDS - 0.2);
        Assert.True(Guard.isPillShown);
        _f.App.Advance(0.3);
        Assert.False(Guard.isPillShown);
        // Still the one seek from the tap: a pill that runs out unused leaves the video playing
        // from its start.
        Assert.Single(_f.Video.Seeks);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("quit")]
    public void Position_IsKeptWhenThePlayerIsLeftOrTheAppQuits(string how)
    {
        _f.Backend.Durations[Source("a")] = 300_000;
        _f.Open(Videos("a"));
        _f.App.Advance(42);
        if (how == "home")
        {
            _f.Player.StartTask(_f.Player.finish_video(MyVideoPlayer.VideoEndType.GOHOME), "finish_video");
            _f.Settle(() => _f.MainSceneLoads == 1, "no return home");
        }
        else
        {
            // No frame runs after this call, so the place must be stored by the time it returns.
            _f.App.Game.NotifyQuitting();
        }
        Assert.InRange(ResumeStore.get("a"), 41_800, 42_200);
    }

    [Fact]
    public void Store_KeepsTheLastTwoHundredVideos()
    {
        // Five more than fit, so v0 to v4 drop out and v5, left at 30,005, is now the oldest.
        for (int i = 0; i < ResumeStore.MAX_VIDEOS + 5; i++) ResumeStore.leave("v" + i, 30_000 + i, 600_000, finished: false);
        Assert.Equal(ResumeStore.MAX_VIDEOS, ResumeStore.count);
        Assert.Equal(-1, ResumeStore.get("v4"));
        Assert.Equal(30_005, ResumeStore.get("v5"));
        ResumeStore.leave("v5", 60_000, 600_000, finished: false);      // watched again: newest, with its new place
        // Ten new videos push out the ten oldest, v6 to v15. Without its second leave v5 would
        // have been the first to go.
        for (int i = 0; i < 10; i++) ResumeStore.leave("w" + i, 30_000, 600_000, finished: false);
        Assert.Equal(60_000, ResumeStore.get("v5"));
        Assert.Equal(-1, ResumeStore.get("v6"));
    }
}
