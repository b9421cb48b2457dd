/*
 * Checks how Util's set_game_log sends a game's number and takes the sequence number from the
 * server's reply. Both tests start the app harness without a start screen and step frames until
 * the reply has been handled. The first uses a raw server with a chosen status and body, the
 * second the harness's default server and a screen change.
 */
using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Core;

public class GameLogTests
{
    [Theory]
    [InlineData(200, "17", 17)]
    [InlineData(200, "not a number", 5)]
    [InlineData(500, "18", 5)]
    public async Task SetGameLog_TakesTheServersNumber_OrKeepsTheLast(int status, string body, int expected)
    {
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(status, body)));
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((new Uri(server.Base), null)),
            startScreen = null,
        });
        h.Enter();
        // The starting value shows whether a reply was taken: 17 replaces it, while text that is
        // no number, or a 500 carrying "18", leaves 5.
        h.Util.game_seq = 5;
        h.Util.set_game_log(2, 5);
        h.Step(3);
        Assert.Equal(expected, h.Util.game_seq);
        Assert.Equal("game=2&seq=5", Assert.Single(server.Requests).Body);
    }

    [Fact]
    public async Task SetGameLog_OutlivesTheScreenChangeAfterIt()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        h.Game.Screens.Register("sticker", _ => { });
        h.Util.set_game_log(1, -1);
        // The screen changes right after the request is started, so a request tied to the old
        // screen's life would be dropped and the number would stay at -1.
        h.Game.LoadScreen("sticker");
        Assert.True(h.RunUntil(() => h.Util.game_seq != -1, 5));
    }
}
