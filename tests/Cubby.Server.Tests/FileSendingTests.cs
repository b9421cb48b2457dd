/*
 * Talks to the server over raw TCP sockets, because HttpClient would hide how answers follow each
 * other on a connection. RequestText and WriteAsync send requests, and AnswerReader cuts the byte
 * stream back into answers by Content-Length, so one stray or missing byte upsets the answers
 * after it. Most socket tests share the SqliteServer fixture; the two about stalled clients start
 * their own server through BigVideo, since they need huge files and a chosen stall limit. TryRange
 * is tested directly, without a connection.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Cubby.Server.Media;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>
/// Video files leave by sendfile on connections that stay open: every answer on a connection must
/// come whole and in order around them, with nothing of the framework's own empty answer between.
/// </summary>
public sealed class FileSendingTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// Must stay above Exchange: static fields are initialised in textual order, and the header
    /// texts there read Video.Length at once.
    /// </summary>
    private static readonly byte[] Video = TestCatalogue.VideoContent();

    /// <summary>
    /// One row per request: its first line and extra headers, the expected status, the body (null
    /// when not compared) and a text the head must contain. Files alternate with small, empty and
    /// error answers so that each kind follows another. With 262144 bytes, the suffix range -10
    /// expects "bytes 262134-262143/262144". A request for two ranges expects the whole file with
    /// 200.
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
        // Pipelined, all twelve requests go out before any answer is read, and the loop below then
        // only reads. Otherwise each request waits for the previous answer.
        if (pipelined) await WriteAsync(stream, string.Concat(Exchange.Select(e => RequestText(e.Request))));

        foreach (var (request, status, body, header) in Exchange)
        {
            if (!pipelined) await WriteAsync(stream, RequestText(request));
            // The answer to HEAD announces the full length but carries no body; without the flag
            // the reader would swallow the following answers as its body.
            var answer = await reader.ReadAsync(isHead: request.StartsWith("HEAD", StringComparison.Ordinal));
            Assert.True(status == answer.Status, $"{request}: {answer.Status}\n{answer.Head}");
            if (body is not null) Assert.True(body().AsSpan().SequenceEqual(answer.Body), $"{request}: {answer.Body.Length} bytes");
            if (header is not null) Assert.Contains(header, answer.Head, StringComparison.Ordinal);
            // An answer that announced a close would end the exchange early, so even the 404 and
            // 416 must keep the connection open.
            Assert.DoesNotContain("Connection: close", answer.Head, StringComparison.OrdinalIgnoreCase);
        }

        // A client that asks to close gets its file and then the end of the connection, nothing more.
        await WriteAsync(stream, "GET /video/default/train1 HTTP/1.1\r\nHost: test\r\nConnection: close\r\n\r\n");
        var last = await reader.ReadAsync(isHead: false);
        Assert.Equal(200, last.Status);
        Assert.Contains("Connection: close", last.Head, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(Video, last.Body);
        // Holds only if no byte is left over after the file and the next read reports the end.
        Assert.True(await reader.AtEndAsync(), "the server closed the connection after the last file");
    }

    [Theory]
    [InlineData("bytes=0-0", 0L, 1L)]
    [InlineData("bytes=10-19", 10L, 10L)]
    [InlineData("bytes=90-", 90L, 10L)]
    [InlineData("bytes=90-500", 90L, 10L)]
    [InlineData("bytes=-5", 95L, 5L)]
    [InlineData("bytes=-500", 0L, 100L)]
    [InlineData("BYTES=1-2", 1L, 2L)]
    [InlineData("bytes=100-", null, null)]
    [InlineData("bytes=20-10", null, null)]
    [InlineData("bytes=-0", null, null)]
    [InlineData("bytes=1-2,4-5", null, null)]
    [InlineData("bytes=+1-2", null, null)]
    [InlineData("bytes=a-", null, null)]
    [InlineData("items=0-1", null, null)]
    [InlineData("bytes=5", null, null)]
    public void TryRange_TakesOneSatisfiableRange_AndLeavesTheRestToTheFramework(string header, long? offset, long? count)
    {
        // The file is taken to be 100 bytes long. "bytes=90-500" is cut at the last byte, 99, and
        // gives offset 90 and count 10; "bytes=-500" asks for more than there is and gives all
        // 100. A null offset in the data means TryRange must return false, and then start and
        // length aren't compared.
        var taken = VideoFileSend.TryRange(header, 100, out var start, out var length);

        Assert.Equal(offset is not null, taken);
        if (taken) Assert.Equal((offset!.Value, count!.Value), (start, length));
    }

    [Fact]
    public async Task ManyClients_GetEveryByte_WhileOthersGiveUpHalfway()
    {
        var address = server.Server.BaseAddress;
        // Select is lazy, so the 24 downloads start when Task.WhenAll enumerates them, and they
        // then overlap. Each client reuses one connection for its four rounds.
        var downloads = Enumerable.Range(0, 24).Select(async i =>
        {
            using var client = await ConnectAsync();
            var stream = client.GetStream();
            var reader = new AnswerReader(stream);
            for (var round = 0; round < 4; round++)
            {
                // Even clients fetch the whole file, odd ones a tail that differs per client, so
                // bytes sent to the wrong connection show up. Client 23 starts at 23000 and
                // expects 239144 bytes.
                await WriteAsync(stream, RequestText(i % 2 == 0 ? "GET /video/default/train1" : $"GET /video/default/train2\r\nRange: bytes={i * 1000}-"));
                // Picks clients 5, 11, 17 and 23, in their third round.
                if (i % 6 == 5 && round == 2)
                {
                    // Gone with the answer under way: the server must carry on for everyone else.
                    await stream.ReadExactlyAsync(new byte[100]);
                    // The 100 bytes just read prove that the answer had begun, so the socket
                    // closes in the middle of a send.
                    client.Client.Close();
                    return;
                }
                var answer = await reader.ReadAsync(isHead: false);
                Assert.Equal(i % 2 == 0 ? Video : Video[(i * 1000)..], answer.Body);
            }
        });
        await Task.WhenAll(downloads);

        // A new connection after the aborted ones shows that the server still delivers the file
        // whole.
        using var http = new HttpClient { BaseAddress = address };
        Assert.Equal(Video, await http.GetByteArrayAsync("/video/default/train1"));
    }

    [Fact]
    public async Task AClientThatStopsReading_DoesNotHoldTheServersStop()
    {
        using var root = new BigVideo();
        var stopping = Stopwatch.StartNew();
        // Open until after the server stopped: its going away would end the send by itself.
        using var client = new TcpClient { ReceiveBufferSize = 4096 };
        // With a limit of 60 seconds, a stop within 10 can't be owed to the stall limit running
        // out.
        await using (var stalled = await root.StartAsync(stallSeconds: 60))
        {
            await StallAsync(client, stalled.BaseAddress);
            // Restarted as the last step of the block, so only the server's disposal is timed, not
            // its start or the stall.
            stopping.Restart();
        }
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(10), $"stopping took {stopping.Elapsed}");
    }

    [Fact]
    public async Task AClientThatStopsReading_IsLetGoAfterTheStallLimit()
    {
        using var root = new BigVideo();
        await using var stalled = await root.StartAsync(stallSeconds: 2);
        // A small receive buffer fills early, so the server's send blocks sooner.
        using var client = new TcpClient { ReceiveBufferSize = 4096 };
        var stream = await StallAsync(client, stalled.BaseAddress);
        // Well past the 2 second limit, so the server has given up before reading resumes.
        await Task.Delay(TimeSpan.FromSeconds(5));

        // What was under way when the server gave up still arrives, then the end; never the whole file.
        long rest = 0;
        var chunk = new byte[64 * 1024];
        // The end may come as a read of zero or as a reset, which throws IOException; both count.
        // A connection left open and silent runs into the 20 second wait, and its TimeoutException
        // fails the test.
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk).AsTask().WaitAsync(TimeSpan.FromSeconds(20))) > 0) rest += read;
        }
        catch (IOException)
        {
        }
        // Half is 25165824 bytes, a generous allowance for what socket buffers held when the send
        // was dropped.
        Assert.True(rest < BigVideo.Bytes / 2, $"{rest} bytes came after the stall");

        // Dropping the stalled client must leave the server able to send the same file whole to
        // another.
        using var http = new HttpClient { BaseAddress = stalled.BaseAddress };
        Assert.Equal(BigVideo.Bytes, (await http.GetByteArrayAsync("/video/default/train1")).Length);
    }

    /// <summary>Asks for the big video and stops reading after its first few bytes.</summary>
    private static async Task<NetworkStream> StallAsync(TcpClient client, Uri address)
    {
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();
        await WriteAsync(stream, RequestText("GET /video/default/train1"));
        // Reading these bytes first makes sure that the body is on its way.
        await stream.ReadExactlyAsync(new byte[4096]);
        // Gives the server time to fill the socket buffers until its send can't go on.
        await Task.Delay(200);
        return stream;
    }

    /// <summary>A server of its own whose videos are big enough to fill every socket buffer on the way.</summary>
    private sealed class BigVideo : IDisposable
    {
        /// <summary>
        /// 48 × 1048576 = 50331648 bytes.
        /// </summary>
        public const int Bytes = 48 << 20;
        private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-server-tests", Guid.NewGuid().ToString("N"));

        public async Task<EmbeddedServer> StartAsync(int stallSeconds)
        {
            // One array serves all four distinct video files, so memory holds 48 MiB while the
            // disk takes four times that.
            var big = new byte[Bytes];
            var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"), videoContent: _ => big);
            return await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(_root, "data"),
                CatalogueDirectory = catalogue,
                FileSendStallSeconds = stallSeconds,
            });
        }

        public void Dispose()
        {
            // Callers declare the BigVideo before its server; disposal runs in reverse, so the
            // server has stopped before its folder goes.
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }

    private async Task<TcpClient> ConnectAsync()
    {
        var client = new TcpClient();
        await client.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
        return client;
    }

    private static string RequestText(string lines)
    {
        // Only the first line gets the HTTP version. The remainder keeps its leading line break,
        // so extra headers slot in straight after Host, and the closing blank line ends the head.
        var newline = lines.IndexOf("\r\n", StringComparison.Ordinal);
        var (line, headers) = newline < 0 ? (lines, "") : (lines[..newline], lines[newline..]);
        return $"{line} HTTP/1.1\r\nHost: test{headers}\r\n\r\n";
    }

    private static Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private sealed record Answer(int Status, string Head, byte[] Body);

    /// <summary>Reads HTTP/1.1 answers one after another off a stream, by their Content-Length.</summary>
    private sealed class AnswerReader(Stream stream)
    {
        /// <summary>
        /// Bytes received but not yet consumed. Between calls it starts exactly at the next answer,
        /// and its position stays at the end so that writes append.
        /// </summary>
        private readonly MemoryStream _buffered = new();
        private readonly byte[] _chunk = new byte[64 * 1024];

        public async Task<Answer> ReadAsync(bool isHead)
        {
            int end;
            // Looks in the buffer before reading, because one read may already have brought
            // several pipelined answers.
            while ((end = IndexOfEndOfHead()) < 0)
            {
                if (!await FillAsync()) throw new EndOfStreamException("the connection ended inside a head");
            }
            var head = Encoding.ASCII.GetString(_buffered.GetBuffer(), 0, end);
            // The 4 skips the blank line that ends the head, leaving the body at the front.
            Take(end + 4);
            var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // Without a Content-Length the body counts as empty, so this reader can't follow
            // chunked answers.
            var length = isHead || lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            while (_buffered.Length < length)
            {
                if (!await FillAsync()) throw new EndOfStreamException($"the connection ended inside a body ({_buffered.Length} of {length})");
            }
            // A range on an array makes a copy, which is needed because Take overwrites the buffer
            // next.
            var body = _buffered.GetBuffer()[..length];
            Take(length);
            return new Answer(status, head, body);
        }

        public async Task<bool> AtEndAsync() => _buffered.Length == 0 && !await FillAsync();

        private async Task<bool> FillAsync()
        {
            // The time limit turns a silent server into a failure instead of a hang. A read of
            // zero bytes adds nothing and reports the end.
            var read = await stream.ReadAsync(_chunk).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            _buffered.Write(_chunk, 0, read);
            return read > 0;
        }

        /// <summary>
        /// Limited to Length because the array behind the stream keeps old bytes past it, where an
        /// earlier blank line could match.
        /// </summary>
        private int IndexOfEndOfHead() => _buffered.GetBuffer().AsSpan(0, (int)_buffered.Length).IndexOf("\r\n\r\n"u8);

        private void Take(int count)
        {
            // Copies the remainder out first, since it is then written back over the same array.
            var rest = _buffered.GetBuffer()[count..(int)_buffered.Length];
            _buffered.SetLength(0);
            _buffered.Write(rest);
        }
    }
}
