/*
 * Plays two episodes through the player while the test moves the clock by hand, with a pause and a
 * switch of child on the way, then reads the history back to see whose seconds were counted.
 */
using Cubby.App.Tests.Player;

namespace Cubby.App.Tests.Family;

/// <summary>What the player tells the history: the seconds that really played, per child and episode.</summary>
public sealed class HistoryPlayerTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private WatchHistory History => _f.Util.env.history;

    [Fact]
    public void Playing_CountsPlayedSecondsPerEpisode_NotPaused_IntoTheWatchingChild()
    {
        var profiles = _f.Util.env.profiles;
        var first = profiles.current.id;
        var second = profiles.add("도윤", "friend3")!.id;

        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")]);
        _f.App.Advance(12);
        _f.Player.onClickPlayBtn();          // paused: nothing counts
        _f.App.Advance(30);
        _f.Player.onClickPlayBtn();
        _f.App.Advance(3);
        _f.Player.onClickNextPlayBtn(true);
        _f.Settle(() => _f.Player._isPlaying && _f.Video.Source!.EndsWith("key-b", StringComparison.Ordinal));
        profiles.switchTo(second);
        _f.App.Advance(5);
        History.flush();

        // 12 s before the pause and 3 s after it make about 15; counting the 30 paused seconds
        // would land far outside the range.
        var mine = History.day(first, History.today);
        Assert.InRange(mine.seconds, 14, 16);
        Assert.Equal("제목 a", mine.episodes.Single(e => e.id == "a").title);
        var his = History.day(second, History.today);
        // The switch happens once b is playing, so the last 5 s are his and a must not appear in
        // his list.
        Assert.InRange(his.seconds, 4, 5);
        Assert.Equal(["b"], his.episodes.Select(e => e.id));
    }
}
