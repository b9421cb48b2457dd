/*
 * Talks to a real server over raw TCP sockets, because an HTTP client would hide or refuse to send
 * most of these cases. Nearly every network test starts a server of its own, connects with
 * ConnectAsync, writes bytes and then either parses answers with an AnswerReader or counts what
 * arrives with ReadToEndAsync. Where logging matters, the lines are read from that server's own
 * log only after the connection has ended or the expected counts are reached. A few plain tests
 * check the log digest, the connection limit's arithmetic and the runtime configuration without a
 * server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cubby.Server.Hosting;
using Cubby.Server.Tests.Fixtures;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using static Cubby.Server.Tests.Fixtures.RawHttp;

namespace Cubby.Server.Tests;

/// <summary>What happens on the wire, below what a client library shows: half-closes, broken framing, silent and surplus connections.</summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// 24 MiB, that is 25,165,824 bytes, so that the answer is still being sent well after the
    /// client has closed its sending side.
    /// </summary>
    private const int BigBytes = 24 << 20;
    private static readonly byte[] Video = TestCatalogue.VideoContent();
    /// <summary>
    /// The pattern repeats every 253 bytes, which does not divide a power-of-two buffer size, so a
    /// buffer that is lost, doubled or out of place shows up in the comparison.
    /// </summary>
    private static readonly byte[] Big = [.. Enumerable.Range(0, BigBytes).Select(i => (byte)(i * 7 % 253))];

    /// <summary>
    /// Only train2.mp4 gets the large content; other names share the small one, and the expected
    /// bytes in the half-close test follow the same split.
    /// </summary>
    private static byte[] Videos(string name) => name == "train2.mp4" ? Big : Video;

    [Theory]
    [InlineData("GET /video/default/train1", 1)]
    [InlineData("GET /video/default/train1", 5)]
    [InlineData("GET /video/default/train1\r\nRange: bytes=100-199", 3)]
    [InlineData("GET /video/default/train2", 1)]
    public async Task AClientThatHalfClosesAfterItsRequests_GetsEveryAnswer(string request, int pipelined)
    {
        await using var own = await OwnServer.StartAsync(videoContent: Videos);
        using var client = await ConnectAsync(own.BaseAddress);
        var stream = client.GetStream();

        // All requests go out in one write, so with five of them the later ones are already
        // waiting while the first is being answered.
        await WriteAsync(stream, string.Concat(Enumerable.Repeat(RequestText(request), pipelined)));
        // Ends only the sending direction. The server reads an end of input, while this side can
        // still receive the answers.
        client.Client.Shutdown(SocketShutdown.Send);

        var reader = new AnswerReader(stream);
        // The range in the request includes its last byte and the C# range does not: bytes=100-199
        // is Video[100..200], 100 bytes.
        var expected = request.Contains("train2", StringComparison.Ordinal) ? Big : request.Contains("Range", StringComparison.Ordinal) ? Video[100..200] : Video;
        for (var i = 0; i < pipelined; i++)
        {
            var answer = await reader.ReadAsync(isHead: false);
            // Either status will do here, as the body comparison on the next line tells a whole
            // file from a range.
            Assert.True(answer.Status is 200 or 206, answer.Head);
            Assert.True(expected.AsSpan().SequenceEqual(answer.Body), $"answer {i}: {answer.Body.Length} bytes");
        }
        Assert.True(await reader.AtEndAsync(), "the server ends the connection once it has answered");
    }

    /// <summary>
    /// Stops after a complete header line but without the blank line that ends the head, so each
    /// case can add its own framing headers before closing it.
    /// </summary>
    private const string Post = "POST /Cubby/data/php/get_search_info.php HTTP/1.1\r\nHost: test\r\nContent-Type: application/x-www-form-urlencoded\r\n";

    /// <summary>Broken framing of every kind: each is a 400 (or, cut short, the end of the connection), never a 500.</summary>
    private static readonly (string Name, string Bytes)[] Framing =
    [
        ("chunk size of 2^63", Post + "Transfer-Encoding: chunked\r\n\r\n8000000000000000\r\nword=a\r\n0\r\n\r\n"),
        ("chunk size of 2^64", Post + "Transfer-Encoding: chunked\r\n\r\n10000000000000000\r\nword=a\r\n0\r\n\r\n"),
        ("chunk size of sixty digits", Post + "Transfer-Encoding: chunked\r\n\r\n" + new string('f', 60) + "\r\nword=a\r\n0\r\n\r\n"),
        ("chunk size not hex", Post + "Transfer-Encoding: chunked\r\n\r\nzz\r\nword=a\r\n0\r\n\r\n"),
        ("chunk longer than its size", Post + "Transfer-Encoding: chunked\r\n\r\n3\r\nword=a\r\n0\r\n\r\n"),
        ("chunked body cut short", Post + "Transfer-Encoding: chunked\r\n\r\n6\r\nword"),
        ("transfer coding not ending in chunked", Post + "Transfer-Encoding: gzip\r\n\r\nword=a"),
        ("two content lengths", Post + "Content-Length: 6\r\nContent-Length: 7\r\n\r\nword=a"),
        ("content length not a number", Post + "Content-Length: 6x\r\n\r\nword=a"),
        ("content length negative", Post + "Content-Length: -6\r\n\r\nword=a"),
        ("content length of 2^63", Post + "Content-Length: 9223372036854775808\r\n\r\nword=a"),
        ("body shorter than its length", Post + "Content-Length: 60\r\n\r\nword=a"),
        ("NUL in the request line", "GET /Cubby/data/php/get_category.php\0 HTTP/1.1\r\nHost: test\r\n\r\n"),
        ("header without a colon", "GET /Cubby/data/php/get_category.php HTTP/1.1\r\nHost: test\r\nBroken\r\n\r\n"),
        ("space before a colon", "GET /Cubby/data/php/get_category.php HTTP/1.1\r\nHost : test\r\n\r\n"),
        ("folded header", "GET /Cubby/data/php/get_category.php HTTP/1.1\r\nHost: test\r\nX-A: b\r\n c\r\n\r\n"),
        ("no Host", "GET /Cubby/data/php/get_category.php HTTP/1.1\r\n\r\n"),
        ("two Hosts", "GET /Cubby/data/php/get_category.php HTTP/1.1\r\nHost: a\r\nHost: b\r\n\r\n"),
    ];

    /// <summary>
    /// In these two the client stops inside a body it announced: 4 bytes of a chunk of 6, and 6
    /// bytes of a length of 60. The names must match those in Framing exactly, or the case is
    /// judged as one that gets a 400.
    /// </summary>
    private static readonly string[] CutShort = ["chunked body cut short", "body shorter than its length"];

    /// <summary>
    /// Passes names rather than bytes, which keeps NULs and line breaks out of the test names. The
    /// test looks the bytes up with Single, so names must be unique.
    /// </summary>
    public static TheoryData<string> FramingCases() => [.. Framing.Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(FramingCases))]
    public async Task BrokenFraming_IsA400_WithOneShortLineAndNoTrace(string name)
    {
        await using var own = await OwnServer.StartAsync();
        var bytes = Framing.Single(f => f.Name == name).Bytes;
        using var client = await ConnectAsync(own.BaseAddress);
        var stream = client.GetStream();
        // Latin-1 turns each character into one byte of the same value, so the NUL and the line
        // ends reach the server as written.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(bytes));
        // Cut short on purpose in some cases: the end of what the client sends is part of the case.
        client.Client.Shutdown(SocketShutdown.Send);

        var reader = new AnswerReader(stream);
        if (CutShort.Contains(name))
        {
            // The client's end of sending inside its body is the client gone: the connection ends, unanswered.
            Assert.True(await reader.AtEndAsync());
        }
        else
        {
            var answer = await reader.ReadAsync(isHead: false);
            Assert.True(answer.Status == 400, $"{name}: {answer.Head}");
            // Kestrel logs a request it refused itself on its way to closing the connection: the end says it has.
            await reader.DrainAsync();
        }
        // Read only after the connection has ended, when the line about the refusal has been
        // written.
        var lines = own.Log.Lines.Where(l => l.Level >= LogLevel.Warning).ToList();
        // One line for a refused request; a client gone halfway may leave none.
        Assert.True(CutShort.Contains(name) ? lines.Count <= 1 : lines.Count == 1, string.Join("\n", lines.Select(l => l.Text)));
        // Passes on an empty list too, which is what a client gone halfway may leave.
        Assert.All(lines, l =>
        {
            Assert.Null(l.Exception);
            Assert.DoesNotContain('\n', l.Text);
            Assert.True(l.Text.Length < 200, l.Text);
        });
    }

    [Fact]
    public void KestrelsBadRequestMessage_IsCutToTheKindOfFault()
    {
        // The reason stops before the colon, so the quoted request target, with the key in its
        // query, is not part of it. The second message has no such detail and is kept whole, full
        // stop included.
        Assert.Equal("Invalid request line", KestrelLogDigest.ReasonOf("Connection id \"0HN1\" bad request data: \"Invalid request line: 'GET /?key=secret\\x00 HTTP/1.1'\""));
        Assert.Equal("Bad chunk size data.", KestrelLogDigest.ReasonOf("Connection id \"0HN1\" bad request data: \"Bad chunk size data.\""));
    }

    [Fact]
    public async Task AConnectionThatSendsNothing_IsClosed_WhileOneThatSpeaksIsServed()
    {
        // One second keeps the wait for the silent connection short.
        await using var own = await OwnServer.StartAsync(s => s.FirstRequestSeconds = 1);
        using var silent = await ConnectAsync(own.BaseAddress);

        // Zero bytes means the server closed the connection without sending an answer, not even an
        // error status.
        Assert.Equal(0, await ReadToEndAsync(silent));

        using var http = new HttpClient { BaseAddress = own.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/Cubby/data/php/get_category.php")).StatusCode);
    }

    [Fact]
    public async Task PastTheConnectionLimit_NewConnectionsAreRefusedInOneSummaryLine_AndServedOnceThereIsRoom()
    {
        const int Held = 4, Surplus = 20;
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The limit equals the number of held connections, so the next one is surplus. The 600
        // seconds keep the held ones, which send nothing, from being closed for their silence
        // during the test.
        await using var own = await OwnServer.StartAsync(s => (s.MaxConcurrentConnections, s.FirstRequestSeconds) = (Held, 600), clock: clock);
        using var counts = new ActiveConnections(own.Server);
        var held = new List<TcpClient>();
        for (var i = 0; i < Held; i++) held.Add(await ConnectAsync(own.BaseAddress));
        // A TCP connect can succeed before the server has accepted the connection, so the test
        // waits until the server counts all four. Otherwise a surplus connection could take a free
        // place.
        await counts.WaitForActiveAsync(Held);

        for (var i = 0; i < Surplus; i++)
        {
            using var refused = await ConnectAsync(own.BaseAddress);
            // The connect itself succeeds; the refusal shows as a connection that ends with
            // nothing sent.
            Assert.Equal(0, await ReadToEndAsync(refused));
        }
        await counts.WaitForRefusedAsync(Surplus);
        // Until the interval has passed, the twenty refusals leave no warning about connections.
        Assert.DoesNotContain(own.Log.Lines, l => l.Text.Contains("connection", StringComparison.OrdinalIgnoreCase) && l.Level >= LogLevel.Warning);

        // Moves the server's fake clock past the interval, so the summary is due without any real
        // waiting.
        clock.Advance(KestrelLogDigest.SummaryInterval);
        var summary = Assert.Single(own.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains($"refused {Surplus} connections", summary.Text, StringComparison.Ordinal);

        foreach (var client in held) client.Dispose();
        // Disposing a client only begins the close. The server must have let go of the connections
        // before a new one finds room.
        await counts.WaitForNoneAsync();
        using var http = new HttpClient { BaseAddress = own.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/Cubby/data/php/get_category.php")).StatusCode);
    }

    /// <summary>
    /// Three quarters of 8,192 descriptors is 6,144, below the configured 15,000, so it wins. For
    /// 20,000 the same share is exactly 15,000, and for 1,000,000 the configured value is the
    /// smaller. With 40 the share would be 30, but the result does not go below 64.
    /// </summary>
    [Theory]
    [InlineData(15_000, 20_000, 15_000)]
    [InlineData(15_000, 8_192, 6_144)]
    [InlineData(15_000, 1_000_000, 15_000)]
    [InlineData(15_000, 40, 64)]
    public void TheConnectionLimit_LeavesAQuarterOfTheDescriptorsFree(int configured, long descriptors, int effective) =>
        Assert.Equal(effective, KestrelSetup.Fit(configured, descriptors).Effective);

    [Fact]
    public void TheServersRuntimeConfig_OpensFilesWithoutWholeFileLocks()
    {
        var config = Path.Combine(AppContext.BaseDirectory, "Cubby.Server.runtimeconfig.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(config));
        // GetProperty throws when a name is missing, so a setting that is absent fails the test
        // just as one that is false does.
        Assert.True(json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").GetProperty("System.IO.DisableFileLocking").GetBoolean());
    }

    /// <summary>
    /// The caller owns the returned client and disposes it.
    /// </summary>
    private static async Task<TcpClient> ConnectAsync(Uri address)
    {
        var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        return client;
    }

    /// <summary>Bytes until the server ends the connection (a reset counts as an end).</summary>
    private static async Task<long> ReadToEndAsync(TcpClient client)
    {
        // Declared outside the try so that bytes received before a reset are still counted.
        long total = 0;
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await client.GetStream().ReadAsync(buffer)) > 0) total += read;
        }
        catch (IOException)
        {
        }
        return total;
    }
}
