/*
 * Plays the browser in a sign-in that returns to a local HTTP address. Each test opens a listener
 * for an expected state value, visits its redirectUri over real loopback connections, awaits
 * received for the query, and then calls answer to choose the page the waiting browser gets. A
 * visit with the right state stays open until that answer, the hold time or disposal, so tests
 * keep its task and await it last. Visits that don't fit are answered at once and leave the
 * listener waiting.
 */
using System.Net;
using System.Net.Sockets;
using Cubby.Desktop.Host;
using Microsoft.Extensions.Time.Testing;

namespace Cubby.Desktop.Tests.Host;

public class LoopbackRedirectListenersTests
{
    /// <summary>
    /// Four different texts, in the order done, failed, neutral and stray, so the body alone tells
    /// which page was served.
    /// </summary>
    private static readonly RedirectPage Page = new("<p>done</p>", "<p>failed</p>", "<p>back to the app</p>", "<p>stray</p>");

    /// <summary>
    /// A proxy set on the machine could catch the loopback visits, so none is used.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false });

    private static async Task<(HttpStatusCode status, string body)> Visit(string address)
    {
        using var reply = await Http.GetAsync(address);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Listen_StrayVisitsThenTheBrowser_TurnsTheStraysAwayAndHandsOverTheBrowsersQuery()
    {
        // Port 0 lets the system pick a free one; redirectUri then carries the real number.
        await using var listener = await new LoopbackRedirectListeners().ListenAsync(0, "s1", Page, CancellationToken.None);
        Assert.Equal("127.0.0.1", listener.redirectUri.Host);
        Assert.Equal("/callback", listener.redirectUri.AbsolutePath);
        var root = listener.redirectUri.GetLeftPart(UriPartial.Authority);
        var back = listener.redirectUri.AbsoluteUri;

        Assert.Equal(HttpStatusCode.NotFound, (await Visit(root + "/favicon.ico")).status);
        // In turn: a wrong state, no state, no query at all, a state differing in case, the right
        // state given twice, and a state of 8192 characters. The match must be exact and single.
        string[] strays = [back + "?code=x&state=s2", back + "?code=x", back, back + "?state=S1&code=x", back + "?state=s1&state=s1&code=x",
            back + "?code=x&state=" + new string('s', 8 * 1024)];
        foreach (var stray in strays) Assert.Equal((HttpStatusCode.BadRequest, "<p>stray</p>"), await Visit(stray));
        Assert.False(listener.received.IsCompleted);

        // Not awaited here: the reply is held until answer is called, so awaiting it now would
        // hang the test.
        var browser = Visit(back + "?code=abc&state=s1");
        var query = await listener.received.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(("abc", "s1"), (query["code"], query["state"]));
        // The browser waits for the outcome; a second visit with the same state is no sign-in.
        Assert.Equal((HttpStatusCode.BadRequest, "<p>stray</p>"), await Visit(back + "?code=again&state=s1"));
        Assert.False(browser.IsCompleted);
        listener.answer(RedirectOutcome.FAILED);
        // A failed sign-in is still a page served normally, so the status is OK and the text
        // differs.
        Assert.Equal((HttpStatusCode.OK, "<p>failed</p>"), await browser);
    }

    [Fact]
    public async Task Listen_ManyParallelStrays_LeaveItWaitingForTheBrowser()
    {
        await using var listener = await new LoopbackRedirectListeners().ListenAsync(0, "right", Page, CancellationToken.None);
        var back = listener.redirectUri.AbsoluteUri;
        // All 300 visits are started before any is awaited, so they overlap. None may use up the
        // one redirect the listener is waiting for.
        var strays = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Visit(back + "?code=c" + i + "&state=wrong" + i)));
        Assert.All(strays, s => Assert.Equal(HttpStatusCode.BadRequest, s.status));

        var browser = Visit(back + "?code=real&state=right");
        Assert.Equal("real", (await listener.received.WaitAsync(TimeSpan.FromSeconds(30)))["code"]);
        listener.answer(RedirectOutcome.DONE);
        Assert.Equal((HttpStatusCode.OK, "<p>done</p>"), await browser);
    }

    [Theory]
    [InlineData(RedirectOutcome.DONE, "<p>done</p>")]
    [InlineData(RedirectOutcome.FAILED, "<p>failed</p>")]
    [InlineData(RedirectOutcome.NEUTRAL, "<p>back to the app</p>")]
    public async Task Listen_AnsweredAndClosedAtOnce_StillShowsTheAnswer(RedirectOutcome outcome, string page)
    {
        // Disposed by hand rather than with await using, because closing right after the answer is
        // what is tested: the page must still reach the browser.
        var listener = await new LoopbackRedirectListeners().ListenAsync(0, "s", Page, CancellationToken.None);
        var browser = Visit(listener.redirectUri + "?code=abc&state=s");
        await listener.received.WaitAsync(TimeSpan.FromSeconds(30));
        listener.answer(outcome);
        await listener.DisposeAsync();
        Assert.Equal((HttpStatusCode.OK, page), await browser);
    }

    [Fact]
    public async Task Listen_NoOutcomeWithinTheHold_GivesTheBrowserTheNeutralPage()
    {
        var time = new FakeTimeProvider();
        await using var listener = await new LoopbackRedirectListeners(time, TimeSpan.FromSeconds(30)).ListenAsync(0, "s", Page, CancellationToken.None);
        var browser = Visit(listener.redirectUri + "?code=abc&state=s");
        // The visit has to be in before the clock is moved, as the hold applies to a visit being
        // kept open. This 30-second limit runs on real time, not on the fake clock.
        await listener.received.WaitAsync(TimeSpan.FromSeconds(30));
        time.Advance(TimeSpan.FromSeconds(29));
        Assert.False(browser.IsCompleted);
        // 29 + 1 reaches the 30-second hold exactly, and that is enough to release the browser.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((HttpStatusCode.OK, "<p>back to the app</p>"), await browser);
    }

    [Fact]
    public async Task Listen_FixedPort_UsesItAndATakenOneFails()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Binding to port 0 and reading the number back gives a port known to be taken, and after
        // Stop the same number serves as the fixed one.
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await Assert.ThrowsAnyAsync<IOException>(() => new LoopbackRedirectListeners().ListenAsync(port, "s", Page, CancellationToken.None));
        taken.Stop();

        await using (var listener = await new LoopbackRedirectListeners().ListenAsync(port, "s", Page, CancellationToken.None))
            Assert.Equal(port, listener.redirectUri.Port);
        // Disposed: the port is free again.
        using var again = new TcpListener(IPAddress.Loopback, port);
        // Start throws if the port is still in use, so reaching the end is the check.
        again.Start();
    }
}
