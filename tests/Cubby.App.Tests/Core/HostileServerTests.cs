/*
 * Puts ServerClient in front of small local servers that misbehave, and checks that requests end
 * with an error, leave no file behind and do not reach addresses they were not meant for. A test
 * picks a canned server, starts a request, awaits it through Finish and inspects both the request
 * and what the servers recorded. Counterparts show what must still work, such as redirects within
 * the origin and slow large downloads. The second class tests AddressRule directly, without a
 * network, on the kinds of address it tells apart.
 */
using System.Diagnostics;
using System.Net;
using WebRequest = Cubby.App.Core.WebRequest;
using System.Text;

namespace Cubby.App.Tests.Core;

/// <summary>Replies and pictures from a server that redirects elsewhere, drips its bytes or never ends.</summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// The limits are small so that a test reaches them quickly. The configured server is on
    /// loopback, the kind of network the test servers also live in.
    /// </summary>
    private static readonly AppSettings Settings = new()
    {
        Server = "http://127.0.0.1:1", RequestTimeoutSeconds = 1.5, MaxReplyBytes = 64 * 1024, MaxPictureBytes = 256 * 1024,
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("cubby-hostile").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A failed transfer is read from isError afterwards. The 20 s are only a guard, so a request
    /// that never ends fails the test instead of hanging the run.
    /// </summary>
    private static async Task<WebRequest> Finish(WebRequest request)
    {
        await request.task.WaitAsync(TimeSpan.FromSeconds(20));
        return request;
    }

    private static RawHttpServer Redirecting(string location, int status = 302) =>
        new(_ => Task.FromResult<byte[]?>(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")));

    /// <summary>
    /// {other} and {self} are filled in by the test, because the servers' ports are known only once
    /// they run. The last row keeps host and port and changes just the scheme, which is enough to
    /// make it another origin.
    /// </summary>
    public static TheoryData<string, string> ForeignRedirects => new()
    {
        { "another loopback server", "{other}/x.png" },
        { "the cloud metadata address", "http://169.254.169.254/latest/meta-data/" },
        { "a private address", "http://192.168.0.1/x.png" },
        { "another port of the same host", "http://127.0.0.1:9/x.png" },
        { "https on the same host and port", "https://{self}/x.png" },
    };

    [Theory]
    [MemberData(nameof(ForeignRedirects))]
    public async Task Redirect_ToAnotherOrigin_IsRefusedAndNeverReached(string why, string location)
    {
        _ = why;
        using var other = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, "secret")));
        RawHttpServer? self = null;
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 302 Moved\r\nLocation: {location.Replace("{other}", other.Base).Replace("{self}", self!.Base[7..])}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")));
        self = server;
        using var client = new ServerClient(Settings);

        var reply = await Finish(client.Get(server.Base + "/config"));
        var picture = await Finish(client.DownloadPicture(server.Base + "/a.png", Path.Combine(_dir, "a.png")));

        Assert.True(reply.isError);
        Assert.NotEqual("secret", reply.text);
        Assert.True(picture.isError);
        Assert.Empty(Directory.GetFiles(_dir));
        // An error alone would not show that the redirect was refused in time; the empty request
        // list proves the other server was never asked.
        Assert.Empty(other.Requests);
    }

    /// <summary>
    /// After a POST, 302 and 303 continue as GET, while 307 repeats the original method.
    /// </summary>
    [Theory]
    [InlineData(302, "GET")]
    [InlineData(303, "GET")]
    [InlineData(307, "POST")]
    public async Task Redirect_WithinTheOrigin_IsFollowed(int status, string methodAfter)
    {
        // One handler plays both ends: a request line containing /moved gets the final reply, and
        // any other path gets the redirect to it.
        using var server = new RawHttpServer(r => Task.FromResult<byte[]?>(r.RequestLine.Contains("/moved", StringComparison.Ordinal)
            ? RawHttpServer.Reply(200, "here")
            : Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Moved\r\nLocation: /moved\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")));
        using var client = new ServerClient(Settings);
        var reply = await Finish(client.Post(server.Base + "/p", ("seq", 1)));
        Assert.Equal(("here", false), (reply.text, reply.isError));
        Assert.StartsWith(methodAfter + " /moved ", server.Requests[^1].RequestLine);
    }

    [Fact]
    public async Task Redirect_Endless_GivesUp()
    {
        using var server = Redirecting("/again");
        using var client = new ServerClient(Settings);
        Assert.True((await Finish(client.Get(server.Base + "/x"))).isError);
        // At least two requests show that the redirect was followed, and at most six that the
        // client stops counting on an end.
        Assert.InRange(server.Requests.Count, 2, 6);
    }

    public static TheoryData<string, string, string> RefusedAddresses => new()
    {
        { "link-local", "https://169.254.169.254/x", "address 169.254.169.254 is not allowed" },
        { "plain http to another machine", "http://cubby.example/x", "plain http to another machine" },
        { "private network over https", "https://10.0.0.8/x", "address 10.0.0.8 is not allowed" },
        { "not http", "file:///etc/passwd", "not an http(s) address" },
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public async Task Request_ToAnAddressOutsideTheRule_IsRefusedBeforeConnecting(string why, string url, string refusal)
    {
        _ = why;
        using var client = new ServerClient(Settings);
        var reply = await Finish(client.Get(url));
        Assert.True(reply.isError);
        // Zero means no HTTP status was ever received.
        Assert.Equal(0, reply.responseCode);
        // The rule's own reason: a connection that was tried and failed would say something else.
        Assert.EndsWith(": " + refusal, reply.error);
        Assert.False(reply.isConnectionError);
    }

    /// <summary>Sends the head, then one byte of the body every 100 ms for ever.</summary>
    private static RawHttpServer DripFeed(Action wrote) => new(async (_, stream, stop) =>
    {
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n"u8.ToArray(), stop);
        while (true)
        {
            await stream.WriteAsync("x"u8.ToArray(), stop);
            await stream.FlushAsync(stop);
            wrote();
            await Task.Delay(100, stop);
        }
    });

    /// <summary>A chunked body that never ends, as fast as the client reads.</summary>
    private static RawHttpServer Endless(Action wrote) => new(async (_, stream, stop) =>
    {
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8.ToArray(), stop);
        // Chunk sizes are hexadecimal: 4000 is 0x4000, or 16384 bytes, and must match the length
        // of the text after it. The zero-sized chunk that would end the body is never sent.
        var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('x', 0x4000) + "\r\n");
        while (true)
        {
            await stream.WriteAsync(chunk, stop);
            wrote();
        }
    });

    [Theory]
    [InlineData("drip", "reply")]
    [InlineData("drip", "picture")]
    [InlineData("endless", "reply")]
    [InlineData("endless", "picture")]
    [InlineData("drip", "list")]
    [InlineData("endless", "list")]
    public async Task HostileBody_EndsWithinOneDeadlineAndWritesNothing(string kind, string what)
    {
        // Written by the server's thread and read by the test, hence the Interlocked calls.
        long writes = 0;
        using var server = kind == "drip" ? DripFeed(() => Interlocked.Increment(ref writes)) : Endless(() => Interlocked.Increment(ref writes));
        // With a fake clock the deadline passes only when the test advances it, so the result does
        // not depend on the machine's speed.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var client = new ServerClient(Settings) { time = time };
        var request = what switch
        {
            "reply" => client.Get(server.Base + "/category"),
            "list" => client.GetList(server.Base + "/list"),
            _ => client.DownloadPicture(server.Base + "/a.png", Path.Combine(_dir, "a.png")),
        };
        // The deadline's clock moves in thirds, with bytes flowing in between: a deadline that started
        // again with each read would still be a third ahead at the end. (A body over its size limit may
        // end sooner, which is fine: it must not end later.)
        var third = TimeSpan.FromSeconds(Settings.RequestTimeoutSeconds / 3);
        for (var step = 0; step < 3 && !request.isDone; step++)
        {
            var before = Interlocked.Read(ref writes);
            // Waits for at least two more writes before moving the clock: with 4 counted before,
            // it goes on at 6. A request that is already done also ends the wait, since its server
            // may have stopped writing.
            Assert.True(await Flowing(() => Interlocked.Read(ref writes) > before + 1 || request.isDone), "the body stopped flowing");
            time.Advance(third);
        }
        await Finish(request);
        Assert.True(request.isError);
        // Holds for the picture rows in particular: a partly received file must not stay in the
        // folder.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    /// <summary>Until the server has written more (its own pace), or at most 20 s.</summary>
    private static async Task<bool> Flowing(Func<bool> condition)
    {
        // The condition is tested before the first delay, so a condition that already holds
        // returns at once. Real time is used here, since the fake clock does not move by itself.
        for (var end = DateTime.UtcNow.AddSeconds(20); !condition(); await Task.Delay(5))
            if (DateTime.UtcNow > end) return false;
        return true;
    }

    [Fact]
    public async Task Download_OfALargeFile_MayTakeLongerThanOneDeadlineWhileBytesFlow()
    {
        // Videos and game packages only must not stall; a drip that keeps flowing is still a transfer.
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 30\r\nConnection: close\r\n\r\n"u8.ToArray(), stop);
            // Thirty bytes at 100 ms each take about 3 s, twice the 1.5 s timeout, while no single
            // pause comes near it.
            for (var i = 0; i < 30; i++)
            {
                await stream.WriteAsync("x"u8.ToArray(), stop);
                await stream.FlushAsync(stop);
                await Task.Delay(100, stop);
            }
        });
        using var client = new ServerClient(Settings);
        var target = Path.Combine(_dir, "v.mp4");
        var request = await Finish(client.Download(server.Base + "/v.mp4", target));
        Assert.False(request.isError, request.error);
        // The length shows that the whole body arrived and not just the part sent before the
        // timeout.
        Assert.Equal(30, new FileInfo(target).Length);
    }
}

/// <summary>
/// Classify sorts a single address, Allows compares it with the configured server's kind, and
/// Usable filters the addresses a name resolved to.
/// </summary>
public class AddressRuleTests
{
    [Theory]
    [InlineData("8.8.8.8", AddressRule.Kind.Public)]
    [InlineData("127.0.0.1", AddressRule.Kind.Loopback)]
    [InlineData("127.9.9.9", AddressRule.Kind.Loopback)]
    [InlineData("::1", AddressRule.Kind.Loopback)]
    [InlineData("10.1.2.3", AddressRule.Kind.Private)]
    [InlineData("172.16.0.1", AddressRule.Kind.Private)]
    [InlineData("172.32.0.1", AddressRule.Kind.Public)]
    [InlineData("192.168.1.1", AddressRule.Kind.Private)]
    [InlineData("100.64.0.1", AddressRule.Kind.Private)]
    [InlineData("fd00::1", AddressRule.Kind.Private)]
    [InlineData("169.254.169.254", AddressRule.Kind.LinkLocal)]
    [InlineData("fe80::1", AddressRule.Kind.LinkLocal)]
    [InlineData("::ffff:169.254.169.254", AddressRule.Kind.LinkLocal)]
    [InlineData("0.0.0.0", AddressRule.Kind.Unusable)]
    [InlineData("224.0.0.1", AddressRule.Kind.Unusable)]
    [InlineData("255.255.255.255", AddressRule.Kind.Unusable)]
    [InlineData("::", AddressRule.Kind.Unusable)]
    [InlineData("2606:4700::1111", AddressRule.Kind.Public)]
    public void Classify_KnowsTheKindsOfNetwork(string address, AddressRule.Kind kind) =>
        Assert.Equal(kind, AddressRule.Classify(IPAddress.Parse(address)));

    [Theory]
    [InlineData("http://127.0.0.1:5080", "192.168.1.1", false)]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", true)]
    [InlineData("https://cubby.example", "127.0.0.1", false)]
    [InlineData("https://cubby.example", "93.184.216.34", true)]
    [InlineData("https://192.168.1.20", "192.168.1.30", true)]
    [InlineData("https://192.168.1.20", "169.254.169.254", false)]
    [InlineData("https://[fe80::2]:8443", "fe80::9", true)]
    public void Allows_OnlyTheKindsOfNetworkTheServerLivesIn(string server, string address, bool allowed) =>
        Assert.Equal(allowed, new AddressRule(new AppSettings { Server = server }).Allows(IPAddress.Parse(address)));

    [Fact]
    public void Usable_AConfiguredNameMayResolveAnywhere_AnotherNameOnlyToAllowedAddresses()
    {
        var rule = new AddressRule(new AppSettings { Server = "https://cubby.home" });
        IPAddress[] resolved = [IPAddress.Parse("192.168.1.5"), IPAddress.Parse("93.184.216.34")];
        Assert.Equal(resolved, rule.Usable("cubby.home", resolved));
        Assert.Equal([IPAddress.Parse("93.184.216.34")], rule.Usable("pictures.example", resolved));
    }
}
