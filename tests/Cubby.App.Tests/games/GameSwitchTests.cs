/*
 * Checks what `go_game_scene` sends to the play log and which screen it ends on. `StartAsync` runs
 * the app against a local HTTP server whose reply depends on the request count, and fills
 * `game_info_list` by hand. The tests then switch games, step the app so that the switch and its
 * reply are handled, and compare the request bodies with `game_seq`.
 */
using Cubby.App.Tests.Core;
using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Games;

/// <summary>`go_game_scene` and the play log against a server that numbers the plays.</summary>
public class GameSwitchTests
{
    private static async Task<(AppHarness, RawHttpServer)> StartAsync(Func<int, (int status, string body)> reply)
    {
        // Counts requests from 1, so a test can script its replies by position; `Interlocked` is
        // there because the handler may run on another thread.
        var n = 0;
        var server = new RawHttpServer(_ =>
        {
            var (status, body) = reply(Interlocked.Increment(ref n));
            return Task.FromResult<byte[]?>(RawHttpServer.Reply(status, body));
        });
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((new Uri(server.Base), null)),
            startScreen = null,
        });
        h.Enter();
        h.Util.game_info_list.AddRange([
            new VideoInfo { id = "5", no = 1, is_game = true, asset_name = "sticker.zip" },
            new VideoInfo { id = "6", no = 2, is_game = true, asset_name = "erase.zip" },
            new VideoInfo { id = "7", no = 3, is_game = true, asset_name = "bubble.zip" },
        ]);
        return (h, server);
    }

    [Fact]
    public async Task Cycle_EachSwitchReportsTheNumberOfThePlayBefore_AndATapStartsAfresh()
    {
        var (h, server) = await StartAsync(i => (200, (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        h.Enter();
        await using var _ = h;
        using var __ = server;
        // A leftover number that must not be sent: starting with `true` reports -1. The replies
        // are then 101 to 104, and each `false` switch sends the one before it.
        h.Util.game_seq = 55;
        h.Util.go_game_scene(0, true);
        h.Step(2);
        Assert.Equal("sticker", h.Game.ScreenName);
        h.Util.go_game_scene(1, false);
        h.Step(2);
        Assert.Equal("erase", h.Game.ScreenName);
        h.Util.go_game_scene(2, false);
        h.Step(2);
        h.Util.go_game_scene(0, true);
        h.Step(2);
        Assert.Equal(["game=5&seq=-1", "game=6&seq=101", "game=7&seq=102", "game=5&seq=-1"], server.Requests.Select(r => r.Body));
        Assert.Equal(104, h.Util.game_seq);
    }

    [Theory]
    [InlineData(500, "77")]
    [InlineData(200, "oops")]
    public async Task FailedPlayLog_KeepsTheNumberAndStillOpensTheGame(int status, string body)
    {
        // The first play gets 41; later replies fail by status or by a body that is no number.
        var (h, server) = await StartAsync(i => i == 1 ? (200, "41") : (status, body));
        h.Enter();
        await using var _ = h;
        using var __ = server;
        h.Util.go_game_scene(0, true);
        h.Step(2);
        h.Util.go_game_scene(1, false);
        h.Step(2);
        Assert.Equal("erase", h.Game.ScreenName);
        Assert.Equal(41, h.Util.game_seq);
        h.Util.go_game_scene(2, false);
        h.Step(2);
        Assert.Equal("game=7&seq=41", server.Requests[^1].Body);
    }

    [Fact]
    public async Task GameIndexOutsideTheList_BackToTheMainScreenInsteadOfAnEmptyGame()
    {
        var (h, server) = await StartAsync(_ => (200, "1"));
        h.Enter();
        await using var _ = h;
        using var __ = server;
        // Two entries remain, so index 2 is one past the end.
        h.Util.game_info_list.RemoveAt(2);
        h.Util.go_game_scene(2, false);
        h.Step(2);
        Assert.Equal("MainScene", h.Game.ScreenName);
        Assert.DoesNotContain(server.Requests, r => r.RequestLine.Contains("set_game_log"));
    }
}
