/*
 * Plays short playlists against the fixture's server and game clock, then checks what the player
 * reported and remembered. Opening or switching a video sends show_video, whose reply becomes
 * _videoseq; leaving one after at least a second sends finish_video with that number. Loads and
 * replies arrive some frames later, so the tests wait with Settle before they assert, and with
 * Idle where something must not come.
 */
namespace Cubby.App.Tests.Player;

public sealed class WatchReportTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// 0.6 s holds no whole second, so no report is expected; 5.5 s must arrive as "5", cut down
    /// and not rounded to 6.
    /// </summary>
    [Theory]
    [InlineData(0.6, null)]
    [InlineData(5.5, "5")]
    public void SwitchingVideo_ReportsWholeSecondsOnlyAfterOne(double watched, string? reported)
    {
        _f.ReplyToShow("17");
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        // The number has to be in before the switch, because finish_video carries it as seq.
        _f.Settle(() => _f.Player._videoseq == 17);
        _f.App.Advance(watched);

        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => _f.Video.Loads.Count == 2, "next video not loaded");
        var finish = _f.Reports("finish_video");
        if (reported == null)
        {
            Assert.Empty(finish);
        }
        else
        {
            var r = Assert.Single(finish);
            Assert.Equal("17", r["seq"]);
            Assert.Equal(reported, r["duration"]);
        }
        Assert.Equal(0, _f.Player._currentVideoVisitSec);
    }

    [Fact]
    public void TwoQuickSwitches_SendOneReport_AndPlayTheLastChoice()
    {
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b"), PlayerFixture.Info("c")]);
        _f.App.Advance(3.5);
        _f.Player.onClickNextPlayBtn(true);
        // No frame runs between the two calls, so "b" is passed over: the loads are "a" and "c".
        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => _f.Video.Loads.Count == 2 && _f.Player._isPlaying);
        _f.Settle(() => _f.Reports("finish_video").Count > 0, "the switch was not reported");
        // Gives a second report time to turn up; without it a late duplicate would go unseen.
        _f.Idle();
        Assert.Single(_f.Reports("finish_video"));
        Assert.Equal(2, _f.Video.Loads.Count);
        Assert.EndsWith("key-c", _f.Video.Loads[1]);
    }

    [Fact]
    public void ViewReport_SendsTheVideo_AndKeepsTheLastGoodNumber()
    {
        // The second reply cannot be parsed, and _videoseq must then stay 17.
        _f.ReplyToShow("17", "not a number");
        var a = PlayerFixture.Info("a", first: 3);
        _f.Open([a, PlayerFixture.Info("b", first: 3)]);
        _f.Settle(() => _f.Player._videoseq == 17);
        var show = Assert.Single(_f.Reports("show_video"));
        Assert.Equal(new Dictionary<string, string> { ["id"] = "a", ["category_first"] = "3", ["isStreaming"] = "1" }, show);

        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => _f.Reports("show_video").Count == 2);
        _f.Idle();
        Assert.Equal(17, _f.Player._videoseq);
    }

    [Fact]
    public void RecentlyWatched_ShowsTheLastFourNewestFirst_PerMainCategory()
    {
        var list = new[] { "A", "B", "C", "D", "E" }.Select(id => PlayerFixture.Info(id, first: 2)).ToList();
        list.Add(PlayerFixture.Info("X", first: 5));
        _f.Open(list);
        // Open has already shown item 0, so after switch i there are i + 1 reports. Waiting for
        // each keeps the switches from running together and skipping a video.
        for (int i = 1; i < list.Count; i++)
        {
            _f.Player.onClickNextPlayBtn(true);
            _f.Settle(() => _f.Reports("show_video").Count == i + 1);
        }
        Assert.Equal(["E", "D", "C", "B"], Ids(2));
        Assert.Equal(["X"], Ids(5));

        _f.Player._videoIdx = 2;   // C again, through the strip
        // C is among the four already, so it moves to the front and B stays; a new entry would
        // have pushed B out.
        _f.Player.PrePlay();
        _f.Settle(() => _f.Reports("show_video").Count == list.Count + 1);
        Assert.Equal(["C", "E", "D", "B"], Ids(2));
    }

    [Fact]
    public void RecentlyWatched_IsStoredEvenWhenTheServerIsDown()
    {
        _f.Server.Dispose();
        _f.Open([PlayerFixture.Info("a", first: 1)]);
        Assert.Equal(["a"], Ids(1));
    }

    private static List<string> Ids(int first) => [.. Cubby.App.Family.RecentlyWatched.forCategory(first).Select(v => v.id)];
}
