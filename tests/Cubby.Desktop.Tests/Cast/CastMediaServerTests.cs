/*
 * Checks what CastMediaServer gives a cast device: a local file or a loopback stream under an
 * address of its own, whole, by range or by HEAD, and nothing under other paths. xunit makes a new
 * instance for each test case and awaits InitializeAsync first, so a case has its own 300,000 byte
 * file and running server. Offer returns the address to request, and a later Offer, a Withdraw or
 * disposing the server ends it.
 */
using System.Net;
using System.Net.Http.Headers;
using Cubby.Desktop.Cast.Serving;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>The serving of the cast video, bound to 127.0.0.1 only.</summary>
public sealed class CastMediaServerTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps test instances, and runs side by side, from writing to or deleting each
    /// other's file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "cubby-cast-" + Guid.NewGuid().ToString("N") + ".mp4");
    /// <summary>
    /// Without a proxy the requests go straight to loopback, whatever proxy the machine has set.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false });
    private byte[] _bytes = [];
    /// <summary>
    /// Set in InitializeAsync, which runs before the test body, so tests may use it without a null
    /// check.
    /// </summary>
    private CastMediaServer _server = null!;

    public async Task InitializeAsync()
    {
        _bytes = new byte[300_000];
        // The fixed seed gives the same bytes in each run, and their irregular content makes a
        // slice from the wrong offset show up in the comparison.
        new Random(7).NextBytes(_bytes);
        await File.WriteAllBytesAsync(_file, _bytes);
        _server = await CastMediaServer.StartAsync(IPAddress.Loopback);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the file is deleted, since a file still open for serving can
        // refuse deletion on Windows.
        await _server.DisposeAsync();
        _http.Dispose();
        File.Delete(_file);
    }

    [Fact]
    public async Task OfferedFile_IsServedWholeAndByRange()
    {
        var address = _server.Offer(_file, isFile: true);
        Assert.Equal("127.0.0.1", address.Host);
        Assert.Equal(_bytes, await _http.GetByteArrayAsync(address));

        await AssertRange(address);
    }

    [Fact]
    public async Task OfferedLoopbackStream_IsPassedThroughWithRanges()
    {
        // A second server plays the local origin. With isFile false the server under test has to
        // fetch from it and pass on body, range and length.
        await using var origin = await CastMediaServer.StartAsync(IPAddress.Loopback);
        var source = origin.Offer(_file, isFile: true);
        var address = _server.Offer(source.ToString(), isFile: false);

        Assert.Equal(_bytes, await _http.GetByteArrayAsync(address));
        await AssertRange(address);
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));
        Assert.Equal(_bytes.Length, head.Content.Headers.ContentLength);
    }

    private async Task AssertRange(Uri address)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // Both ends of an HTTP range are included, so 1000-1999 is 1000 bytes and matches the
        // slice 1000..2000, whose end is excluded.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var part = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("bytes 1000-1999/300000", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(_bytes[1000..2000], await part.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The last 100 bytes start at 300000 - 100 = 299900; an open range runs to byte 299999; an end
    /// past the file is cut to it; a start past the file gives 416 with the bare length. From and
    /// to are slice bounds, end excluded, and are not used for the 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=-100", 206, 299_900, 300_000, "bytes 299900-299999/300000")]
    [InlineData("bytes=299000-", 206, 299_000, 300_000, "bytes 299000-299999/300000")]
    [InlineData("bytes=0-999999", 206, 0, 300_000, "bytes 0-299999/300000")]
    [InlineData("bytes=400000-", 416, 0, 0, "bytes */300000")]
    public async Task FileRanges_OfEveryForm_AreAnsweredAsPlayersExpect(string range, int status, int from, int to, string contentRange)
    {
        var address = _server.Offer(_file, isFile: true);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // Puts the header on the request as written, without the client's own parsing.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await _http.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
        // Takes the parsed header if there is one and otherwise the raw text, so a value the
        // client could not parse is still compared.
        Assert.Equal(contentRange, answer.Content.Headers.ContentRange?.ToString() ?? string.Join(",", answer.Content.Headers.GetValues("Content-Range")));
        if (status == 206) Assert.Equal(_bytes[from..to], await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_OnTheFile_SaysItsLengthWithoutABody()
    {
        var address = _server.Offer(_file, isFile: true);
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));
        // The -1 stands in for a missing length, so that case fails as a plain mismatch.
        Assert.Equal((HttpStatusCode.OK, 300_000L, "bytes"), (head.StatusCode, head.Content.Headers.ContentLength ?? -1, head.Headers.AcceptRanges.Single()));
    }

    /// <summary>
    /// The bare root, the prefix without a token, a token that was never offered, a path outside
    /// the prefix and one with its dots percent-encoded.
    /// </summary>
    public static TheoryData<string> Elsewhere => new() { "", "cast/", "cast/AAAA/video.mp4", "etc/passwd", "cast/%2e%2e/video.mp4" };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public async Task AnyOtherPath_IsNotFound(string path)
    {
        // With a file on offer, a 404 below is due to the path and not to the server having
        // nothing to serve.
        _server.Offer(_file, isFile: true);
        using var answer = await _http.GetAsync(new Uri(_server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task PathOfAnEarlierVideo_OrAfterWithdrawal_IsNotFound()
    {
        var first = _server.Offer(_file, isFile: true);
        // Offering the same file again still gives a new address and ends the first, so one
        // address at a time is valid.
        var second = _server.Offer(_file, isFile: true);
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(first)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(second)).StatusCode);
        _server.Withdraw();
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(second)).StatusCode);
    }

    [Fact]
    public async Task OtherMethods_OnTheOfferedPath_GetNothing()
    {
        var address = _server.Offer(_file, isFile: true);
        using var post = await _http.PostAsync(address, new StringContent("x"));
        Assert.False(post.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Server_OnceDisposed_RefusesConnections()
    {
        var address = _server.Offer(_file, isFile: true);
        await _server.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(address));
        // Gives DisposeAsync a running server to close, so the teardown does not dispose the same
        // one twice.
        _server = await CastMediaServer.StartAsync(IPAddress.Loopback);
    }

    /// <summary>
    /// Loopback by IPv4, name or IPv6 and a file address mean this machine, which the device cannot
    /// reach. A public host and a private network address both count as reachable.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/video/default/k", false)]
    [InlineData("http://localhost:5000/video/default/k", false)]
    [InlineData("http://[::1]:5000/v", false)]
    [InlineData("file:///home/a/Video/1.mp4", false)]
    [InlineData("https://videos.example/video/default/k", true)]
    [InlineData("http://192.168.0.10:8080/video/default/k", true)]
    public void Source_ReachableFromTheDevice_OnlyWhenNotOnThisMachine(string source, bool reachable) =>
        Assert.Equal(reachable, CastMediaServer.IsReachableFromDevice(source));
}
