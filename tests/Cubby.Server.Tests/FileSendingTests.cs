/*
 * Checks how video and picture files are answered over HTTP/1.1, working on sockets so that
 * framing, order and the end of a connection can be seen. The first two tests use the shared
 * server: they write requests with RequestText, read the answers with one AnswerReader per
 * connection and compare the bytes with the catalogue's content. The stall test starts a server of
 * its own through BigVideo, since it needs other rate limits and far larger files, and waits on
 * that server's connection count. Both load tests end with a fetch by a new HttpClient, to show
 * that whole files are still served.
 */
using System.Net.Sockets;
using System.Text;
using Cubby.Server.Tests.Fixtures;
using static Cubby.Server.Tests.Fixtures.RawHttp;

namespace Cubby.Server.Tests;

/// <summary>
/// Files, whole and in ranges, on connections that stay open: every answer on a connection must
/// come whole and in order, and a client that stops reading must not hold the server.
/// </summary>
public sealed class FileSendingTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// Expected bytes for train1 and train2 alike, so ranges of either video are checked by slicing
    /// this one array.
    /// </summary>
    private static readonly byte[] Video = TestCatalogue.VideoContent();

    /// <summary>
    /// Requests with what each must bring back, in the order they are sent. A request may carry one
    /// more header after a line break, which RequestText puts behind Host. A null Body or Header
    /// means that part goes unchecked. Two ranges in one request, and an If-None-Match that does
    /// not match, are both expected to bring the whole file with 200.
    /// </summary>
    private static readonly (string Request, int Status, Func<byte[]>? Body, string? Header)[] Exchange =
    [
        ("GET /Cubby/Resources/Thumb/t101.png", 200, () => "thumb/t101.png"u8.ToArray(), null),
        ("GET /video/default/train1", 200, () => Video, "Accept-Ranges: bytes"),
        ("GET /video/default/train1\r\nRange: bytes=100000-100999", 206, () => Video[100_000..101_000], $"Content-Range: bytes 100000-100999/{Video.Length}"),
        ("GET /video/default/train1\r\nRange: bytes=-10", 206, () => Video[^10..], $"Content-Range: bytes {Video.Length - 10}-{Video.Length - 1}/{Video.Length}"),
        ("GET /video/default/train2\r\nRange: bytes=5-", 206, () => Video[5..], null),
        ("HEAD /video/default/train1", 200, null, $"Content-Length: {Video.Length}"),
        ("GET /video/default/train1\r\nIf-None-Match: \"other\"", 200, () => Video, null),
        ("GET /video/default/train1\r\nRange: bytes=0-1,5-6", 200, () => Video, null),
        ("GET /video/default/train1\r\nRange: bytes=999999999-", 416, null, null),
        ("GET /video/default/no-such-key", 404, null, null),
        ("GET /video/default/train2\r\nRange: bytes=0-0", 206, () => Video[..1], null),
        ("GET /Cubby/Resources/event/e2.png", 200, () => "event/e2.png"u8.ToArray(), null),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task OneConnection_CarriesFilesAmongOtherAnswers_WholeAndInOrder(bool pipelined)
    {
        using var client = await ConnectAsync();
        var stream = client.GetStream();
        var reader = new AnswerReader(stream);
        // Pipelined, all twelve requests are on the wire before any answer is read, so an answer
        // sent early, late or at the wrong length shifts everything after it.
        if (pipelined) await WriteAsync(stream, string.Concat(Exchange.Select(e => RequestText(e.Request))));

        foreach (var (request, status, body, header) in Exchange)
        {
            if (!pipelined) await WriteAsync(stream, RequestText(request));
            // A HEAD answer states the file's Content-Length but sends no body; without the flag
            // the reader would take the next answer's bytes for it.
            var answer = await reader.ReadAsync(isHead: request.StartsWith("HEAD", StringComparison.Ordinal));
            Assert.True(status == answer.Status, $"{request}: {answer.Status}\n{answer.Head}");
            if (body is not null) Assert.True(body().AsSpan().SequenceEqual(answer.Body), $"{request}: {answer.Body.Length} bytes");
            if (header is not null) Assert.Contains(header, answer.Head, StringComparison.Ordinal);
            Assert.DoesNotContain("Connection: close", answer.Head, StringComparison.OrdinalIgnoreCase);
        }

        // A client that asks to close gets its file and then the end of the connection, nothing more.
        await WriteAsync(stream, "GET /video/default/train1 HTTP/1.1\r\nHost: test\r\nConnection: close\r\n\r\n");
        var last = await reader.ReadAsync(isHead: false);
        Assert.Equal(200, last.Status);
        Assert.Contains("Connection: close", last.Head, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(Video, last.Body);
        // Also fails if bytes beyond the last body are already buffered, not just if the
        // connection stays open.
        Assert.True(await reader.AtEndAsync(), "the server closed the connection after the last file");
    }

    [Fact]
    public async Task ManyClients_GetEveryByte_WhileOthersGiveUpHalfway()
    {
        var address = server.Server.BaseAddress;
        // Even clients fetch the whole of train1 four times; odd ones fetch train2 from i * 1000
        // on, so client 7 expects Video[7000..] and a mix-up between connections shows in the
        // bytes.
        var downloads = Enumerable.Range(0, 24).Select(async i =>
        {
            using var client = await ConnectAsync();
            var stream = client.GetStream();
            var reader = new AnswerReader(stream);
            for (var round = 0; round < 4; round++)
            {
                await WriteAsync(stream, RequestText(i % 2 == 0 ? "GET /video/default/train1" : $"GET /video/default/train2\r\nRange: bytes={i * 1000}-"));
                // True for clients 5, 11, 17 and 23 on their third round, after two full downloads
                // over the same connection.
                if (i % 6 == 5 && round == 2)
                {
                    // Gone with the answer under way: the server must carry on for everyone else.
                    await stream.ReadExactlyAsync(new byte[100]);
                    client.Client.Close();
                    return;
                }
                var answer = await reader.ReadAsync(isHead: false);
                Assert.Equal(i % 2 == 0 ? Video : Video[(i * 1000)..], answer.Body);
            }
        });
        await Task.WhenAll(downloads);

        using var http = new HttpClient { BaseAddress = address };
        Assert.Equal(Video, await http.GetByteArrayAsync("/video/default/train1"));
    }

    [Fact]
    public async Task AClientThatStopsReading_IsLetGoBelowTheMinimumRate()
    {
        using var root = new BigVideo();
        await using var stalled = await root.StartAsync();
        // Must listen before the client connects: the count covers only connections opened after
        // it starts.
        using var connections = new ActiveConnections(stalled);
        // A small receive buffer makes the unread answer back up to the server soon, instead of
        // vanishing into this side's kernel.
        using var client = new TcpClient { ReceiveBufferSize = 4096 };
        await client.ConnectAsync(stalled.BaseAddress.Host, stalled.BaseAddress.Port);
        var stream = client.GetStream();
        await WriteAsync(stream, RequestText("GET /video/default/train1"));
        // Proves the answer has begun; from here on nothing is read until the server has closed
        // the connection.
        await stream.ReadExactlyAsync(new byte[4096]);

        // The server's own count of open connections says when it gave up on this one.
        await connections.WaitForNoneAsync();

        // What was under way when the server gave up still arrives, then the end; never the whole file.
        long rest = 0;
        var chunk = new byte[64 * 1024];
        // The cut may show as a plain end of stream or as a reset, which throws IOException; both
        // count as the end.
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk)) > 0) rest += read;
        }
        catch (IOException)
        {
        }
        // Half is 25,165,824 bytes: room for what the socket buffers held, yet far from a finished
        // download.
        Assert.True(rest < BigVideo.Bytes / 2, $"{rest} bytes came after the stall");

        using var http = new HttpClient { BaseAddress = stalled.BaseAddress };
        Assert.Equal(BigVideo.Bytes, (await http.GetByteArrayAsync("/video/default/train1")).Length);
    }

    /// <summary>A server of its own whose videos are big enough to fill every socket buffer on the way.</summary>
    private sealed class BigVideo : IDisposable
    {
        /// <summary>
        /// 48 * 1,048,576 = 50,331,648 bytes.
        /// </summary>
        public const int Bytes = 48 << 20;
        private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-server-tests", Guid.NewGuid().ToString("N"));

        public async Task<EmbeddedServer> StartAsync()
        {
            var big = new byte[Bytes];
            // Every video gets this same array as its content, so the size is held in memory once
            // here.
            var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"), videoContent: _ => big);
            return await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(_root, "data"),
                CatalogueDirectory = catalogue,
                Adjust = s => (s.MinResponseBytesPerSecond, s.MinDataRateGraceSeconds) = (1 << 20, 2),
            });
        }

        public void Dispose()
        {
            // A folder that is missing or still in use must not fail a test that has already
            // passed.
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }

    private async Task<TcpClient> ConnectAsync()
    {
        // The caller owns the returned client and disposes it.
        var client = new TcpClient();
        await client.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
        return client;
    }
}
