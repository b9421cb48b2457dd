/*
 * Exercises the local HTTP listener that waits for a sign-in redirect. Each test starts one with
 * ListenAsync, sends requests to its redirectUri, and reads the first callback's query from the
 * received task. Disposing the listener releases its port.
 */
using System.Net;
using System.Net.Sockets;
using Cubby.App;
using Cubby.Desktop.Host;

namespace Cubby.Desktop.Tests.Host;

public class LoopbackRedirectListenersTests
{
    private static readonly RedirectPage Page = new("<p>done</p>", "<p>failed</p>");

    [Fact]
    public async Task Listen_OtherPathsThenTheCallback_HandsOverTheFirstCallbackOnly()
    {
        // Port 0 lets the system pick a free port, so the tests take the real address from
        // redirectUri.
        await using var listener = await new LoopbackRedirectListeners().ListenAsync(0, Page, CancellationToken.None);
        Assert.Equal("127.0.0.1", listener.redirectUri.Host);
        Assert.Equal("/callback", listener.redirectUri.AbsolutePath);
        using var http = new HttpClient();
        var root = listener.redirectUri.GetLeftPart(UriPartial.Authority);

        // A request for another path gets a 404 and must not complete received, or a browser's
        // icon request would end the wait.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(root + "/favicon.ico")).StatusCode);
        Assert.False(listener.received.IsCompleted);
        Assert.Equal("<p>done</p>", await http.GetStringAsync(listener.redirectUri + "?code=abc&state=s1"));
        // The second callback is answered with the failed page, and the query read below still
        // holds abc and s1.
        Assert.Equal("<p>failed</p>", await http.GetStringAsync(listener.redirectUri + "?code=other&state=s2"));

        var query = await listener.received.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(("abc", "s1"), (query["code"], query["state"]));
    }

    [Fact]
    public async Task Listen_ErrorFromTheService_ShowsTheFailedPage()
    {
        await using var listener = await new LoopbackRedirectListeners().ListenAsync(0, Page, CancellationToken.None);
        using var http = new HttpClient();
        Assert.Equal("<p>failed</p>", await http.GetStringAsync(listener.redirectUri + "?error=access_denied&state=s"));
        Assert.Equal("access_denied", (await listener.received)["error"]);
    }

    [Fact]
    public async Task Listen_FixedPort_UsesItAndATakenOneFails()
    {
        // Holds a port the system chose, so that asking for the same one must fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await Assert.ThrowsAnyAsync<IOException>(() => new LoopbackRedirectListeners().ListenAsync(port, Page, CancellationToken.None));
        taken.Stop();

        await using (var listener = await new LoopbackRedirectListeners().ListenAsync(port, Page, CancellationToken.None))
            Assert.Equal(port, listener.redirectUri.Port);
        // Disposed: the port is free again.
        using var again = new TcpListener(IPAddress.Loopback, port);
        // Start would throw if the disposed listener still held the port.
        again.Start();
    }
}
