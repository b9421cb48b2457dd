/*
 * Exercises ServerClient over HTTP against a RawHttpServer, which answers with the raw bytes each
 * test gives it. A test starts a server and a client, sends one request, waits for its task to end
 * and reads the outcome from the request object. The first class covers the form of what is sent,
 * which replies count as errors, the size limits and what a download leaves on disk. The second
 * holds a reply half sent, to look at stalls, progress and aborting. Download tests work in
 * temporary folders of their own and delete them in a finally block.
 */
using System.Text;

namespace Cubby.App.Tests.Core;

public class ServerClientTests
{
    /// <summary>
    /// The two-second timeout keeps the silent-server test short. The reply limit is 65,536 bytes,
    /// which the 200,000-byte bodies exceed and the short replies stay far below.
    /// </summary>
    private static readonly AppSettings Settings = new() { RequestTimeoutSeconds = 2, MaxReplyBytes = 64 * 1024 };

    /// <summary>
    /// Blocks until the request's task ends and hands back the same request, so a call and its
    /// check fit on one line. Ten seconds is five times the client timeout used here, so a failure
    /// means the request hung. Wait would rethrow a faulted task, so the error tests also need
    /// failures to be reported through isError and not as exceptions.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        Assert.True(request.task.Wait(TimeSpan.FromSeconds(10)), "request never ended");
        return request;
    }

    [Fact]
    public void Post_FieldsInOrder_Utf8_DecimalAndFlags_NoExtraHeaders()
    {
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, "ok")));
        using var client = new ServerClient(Settings);
        // The word holds a space, an ampersand, an equals sign and a question mark, which would
        // split or alter the form if sent unescaped. The other fields cover a negative number, a
        // flag and a plain number.
        var reply = Finish(client.Post(server.Base + "/p", ("word", "뽀 로&로=?"), ("category_first", -1), ("isChange", true), ("seq", 1234567)));

        Assert.Equal(("ok", false), (reply.text, reply.isError));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST /p HTTP/1.1", request.RequestLine);
        // Traced for the first letter: 뽀 is EB BD 80 in UTF-8, hence %EB%BD%80. The space becomes
        // a plus, the flag true becomes 1, and the fields keep the order of the arguments.
        Assert.Equal("word=%EB%BD%80+%EB%A1%9C%26%EB%A1%9C%3D%3F&category_first=-1&isChange=1&seq=1234567", request.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["content-type"]);
        // Sorted because arrival order does not matter here. Comparing the full list makes any
        // extra header, such as a user agent, fail the test.
        Assert.Equal(["content-length", "content-type", "host"], request.Headers.Keys.Order());
    }

    [Fact]
    public void Get_CarriesNoBodyAndNoHeadersBeyondHost()
    {
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, "[]")));
        using var client = new ServerClient(Settings);
        // The query helper brings its own question mark, and a category of -1 is sent as it is
        // instead of being left out.
        Finish(client.Get(server.Base + "/g" + MyUrl.getVideoQuery(1, 3, -1)));
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET /g?category_first=1&category_second=3&category_third=-1 HTTP/1.1", request.RequestLine);
        Assert.Equal(["host"], request.Headers.Keys);
    }

    /// <summary>
    /// The bodies include well-formed JSON and a bare -1, so the verdict has to come from the
    /// status and not from what the body looks like.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "status 500 with JSON", 500, "{\"first\":[]}" },
        { "status 404", 404, "" },
        { "status 400", 400, "-1" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Reply_StatusFromFourHundred_IsTransportError(string why, int status, string body)
    {
        // The label only names the case in the test results; the discard marks it as unused on
        // purpose.
        _ = why;
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(status, body)));
        using var client = new ServerClient(Settings);
        var reply = Finish(client.Get(server.Base + "/x"));
        // The status must stay readable on a failed request, so callers can still tell 404 from
        // 500.
        Assert.Equal((true, status), (reply.isError, reply.responseCode));
    }

    [Fact]
    public void Request_NoConnection_IsTransportError()
    {
        string dead;
        // The server is started only to obtain an address and is disposed before the request, so
        // the client meets a port where it no longer listens.
        using (var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(null))) dead = server.Base;
        using var client = new ServerClient(Settings);
        Assert.True(Finish(client.Get(dead + "/x")).isError);
    }

    [Fact]
    public void Request_ServerNeverAnswers_EndsAsTransportError()
    {
        using var server = new RawHttpServer(async _ =>
        {
            // Thirty seconds outlasts both the client's two-second timeout and the ten-second wait
            // in Finish, so only the client's own timeout can make this test pass.
            await Task.Delay(TimeSpan.FromSeconds(30));
            return null;
        });
        using var client = new ServerClient(Settings);
        Assert.True(Finish(client.Get(server.Base + "/slow")).isError);
    }

    [Fact]
    public void Request_HugeBody_IsTransportError()
    {
        // The status is 200 and the body is about three times the 65,536-byte limit, so size is
        // the only ground for the error.
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, new string('x', 200_000))));
        using var client = new ServerClient(Settings);
        Assert.True(Finish(client.Get(server.Base + "/huge")).isError);
    }

    /// <summary>
    /// Builds the reply by hand so that the announced length can be missing or disagree with the
    /// body. With a null length the header is left out, and the closing connection is then what
    /// marks the end of the body.
    /// </summary>
    private static byte[] RawReply(string body, string? contentLength)
    {
        var head = "HTTP/1.1 200 OK\r\n" + (contentLength == null ? "" : "Content-Length: " + contentLength + "\r\n") + "Connection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. Encoding.UTF8.GetBytes(body)];
    }

    /// <summary>A list reply and the list limit it meets (replies in general stay under 64 KB here).</summary>
    public static TheoryData<string, int, string?, long, bool> Lists => new()
    {
        { "over the reply limit, announced, under the list limit", 200_000, "200000", 1 << 20, true },
        { "over the reply limit, unannounced, under the list limit", 200_000, null, 1 << 20, true },
        { "announced over the list limit", 200_000, "200000", 100_000, false },
        { "unannounced, over the list limit", 200_000, null, 100_000, false },
        { "shorter than announced", 1_000, "2000", 1 << 20, false },
    };

    /// <summary>
    /// For lists MaxListReplyBytes counts in place of MaxReplyBytes. A body of 200,000 bytes is
    /// over the general 65,536 yet is read under a list limit of 1,048,576, and is refused under
    /// 100,000 whether or not its length was announced. The last row fails for another reason:
    /// 1,000 bytes arrive where 2,000 were promised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void GetList_KeepsTheWholeBody_UnderTheListLimitOnly(string why, int size, string? contentLength, long listLimit, bool read)
    {
        _ = why;
        // The two brackets count towards the size: 1,000 gives 998 sevens. All characters are
        // ASCII, so characters and bytes agree.
        var body = "[" + new string('7', size - 2) + "]";
        using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawReply(body, contentLength)));
        using var client = new ServerClient(new AppSettings { RequestTimeoutSeconds = 2, MaxReplyBytes = 64 * 1024, MaxListReplyBytes = listLimit });
        var reply = Finish(client.GetList(server.Base + "/list"));
        Assert.Equal(!read, reply.isError);
        // A refused list must leave an empty body, not the part read before the limit was met.
        Assert.Equal(read ? body : "", Encoding.UTF8.GetString(reply.body.Span));
        // Text stays empty even on success, so the content of a list has to be taken from body.
        Assert.Equal("", reply.text);
    }

    [Fact]
    public void Download_TruncatedBody_WritesNothing()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-dl").FullName;
        try
        {
            // Eight bytes are sent where 5,000 are announced, so the body ends early although the
            // status is 200.
            using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, "PNG-part", contentLength: "5000")));
            using var client = new ServerClient(Settings);
            var target = Path.Combine(dir, "a.png");
            Assert.True(Finish(client.Download(server.Base + "/a.png", target)).isError);
            // Looks at the whole folder, so a partial file left under another name fails the test
            // as well.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Both rows send the same complete body, so the status alone decides whether the file appears.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void Download_WritesOnlyACompleteSuccessfulBody(int status, bool written)
    {
        var dir = Directory.CreateTempSubdirectory("cubby-dl").FullName;
        try
        {
            using var server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(status, "PNGDATA")));
            using var client = new ServerClient(Settings);
            var target = Path.Combine(dir, "a.png");
            Assert.Equal(!written, Finish(client.Download(server.Base + "/a.png", target)).isError);
            Assert.Equal(written, File.Exists(target));
            if (written) Assert.Equal("PNGDATA", File.ReadAllText(target, Encoding.UTF8));
            // Exactly one file may exist after success, which rules out a working copy left beside
            // the target.
            Assert.Equal(written ? 1 : 0, Directory.GetFiles(dir).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Needs a server that stops midway but keeps the connection open, unlike the truncated download
/// above, where the reply simply ends.
/// </summary>
public class DownloadProgressTests
{
    /// <summary>
    /// Short enough for the stalled download to give up by itself well within the 15 seconds its
    /// test waits.
    /// </summary>
    private static readonly AppSettings Settings = new() { RequestTimeoutSeconds = 1.5 };

    /// <summary>Sends the head and half the body, then waits until released.</summary>
    private static RawHttpServer HalfThenWait(TaskCompletionSource release)
    {
        var full = RawHttpServer.Reply(200, new string('x', 4000));
        // Cutting 2,000 bytes off the end leaves the head, which still announces 4,000, and half
        // of the body. The hold keeps the connection from closing, so the client sees a stall and
        // not an early end.
        return new RawHttpServer(_ => Task.FromResult<byte[]?>(full[..^2000])) { HoldAfterReply = release.Task };
    }

    [Fact]
    public async Task Download_Stalled_EndsAsErrorAndWritesNothing()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-dl").FullName;
        var release = new TaskCompletionSource();
        try
        {
            using var server = HalfThenWait(release);
            using var client = new ServerClient(Settings);
            var target = Path.Combine(dir, "v.mp4");
            var request = client.Download(server.Base + "/v.mp4", target);
            await request.task.WaitAsync(TimeSpan.FromSeconds(15));
            Assert.True(request.isError);
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            // Completes the hold whatever the outcome, so nothing goes on waiting for it.
            // TrySetResult does not throw if it was completed already.
            release.TrySetResult();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Download_Aborted_ReportsProgressThenWritesNothing()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-dl").FullName;
        var release = new TaskCompletionSource();
        try
        {
            using var server = HalfThenWait(release);
            // The timeout is longer than the waits in this test, so it is the abort that ends the
            // request.
            using var client = new ServerClient(new AppSettings { RequestTimeoutSeconds = 20 });
            var request = client.Download(server.Base + "/v.mp4", Path.Combine(dir, "v.mp4"));
            // Progress changes while the request is running, so it is polled until half has
            // arrived. If that never happens the deadline ends the loop and the checks below fail
            // with the values reached.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (request.downloadedBytes < 2000 && DateTime.UtcNow < deadline) await Task.Delay(10);
            Assert.Equal(4000, request.totalBytes);
            // 2,000 of 4,000 bytes is 0.5; the range allows some slack but excludes a finished
            // download.
            Assert.InRange(request.downloadProgress, 0.45f, 0.99f);
            request.Abort();
            // The task is awaited after the abort, so that the checks see the final state and not
            // one still being wound up.
            await request.task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(request.isError);
            Assert.Equal(0, request.downloadProgress);
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            release.TrySetResult();
            Directory.Delete(dir, true);
        }
    }
}
