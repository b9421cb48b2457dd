/*
 * Requests pictures and videos from a running server over HTTP and checks both what is served and
 * what is refused. The picture tests tell from the body which folder answered; the refusal test
 * sends names that climb out of a folder, sit in another one or differ in case. The video tests
 * compare whole and partial answers with the bytes from TestCatalogue.VideoContent. All share the
 * one server of the class fixture and only read from it.
 */
using System.Net;
using System.Net.Http.Headers;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public sealed class MediaTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// A test picture holds its own relative path as its text, so the body proves which folder
    /// served it: /Cubby/more_app/m2.png must answer "more/m2.png".
    /// </summary>
    [Theory]
    [InlineData("/Cubby/Resources/Thumb/t101.png", "thumb/t101.png")]
    [InlineData("/Cubby/Resources/recommend/today1.png", "recommend/today1.png")]
    [InlineData("/Cubby/Resources/SubRecommend/sub1.png", "subrecommend/sub1.png")]
    [InlineData("/Cubby/Resources/thisWeekBanner/weekfull.png", "thisweek/weekfull.png")]
    [InlineData("/Cubby/Resources/event/e2.png", "event/e2.png")]
    [InlineData("/Cubby/more_app/m2.png", "more/m2.png")]
    public async Task ResourceFolders_ServeTheFileBytesByName(string address, string content)
    {
        using var response = await server.Client.GetAsync(address);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(content, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases cover escaped slashes and backslashes, names starting with a dot, a folder, file
    /// or script name in the wrong case, a picture that lives in another folder (t101.png under
    /// event), and a video asked for with its extension instead of its bare key.
    /// </summary>
    [Theory]
    [InlineData("/Cubby/Resources/Thumb/..%2Fcubby.db")]
    [InlineData("/Cubby/Resources/Thumb/..%2F..%2Fcubby.db")]
    [InlineData("/Cubby/Resources/Thumb/%2E%2E%2Fcubby.db")]
    [InlineData("/Cubby/Resources/Thumb/..%5C..%5Ccubby.db")]
    [InlineData("/Cubby/Resources/Thumb/%2Fetc%2Fpasswd")]
    [InlineData("/Cubby/Resources/Thumb/..")]
    [InlineData("/Cubby/Resources/Thumb/.partial")]
    [InlineData("/Cubby/Resources/thumb/t101.png")]
    [InlineData("/Cubby/Resources/Thumb/T101.PNG")]
    [InlineData("/Cubby/Resources/event/t101.png")]
    [InlineData("/video/default/..%2F..%2Fcubby")]
    [InlineData("/video/default/train1.mp4")]
    [InlineData("/cubby/data/php/get_category.php")]
    [InlineData("/Cubby/data/php/Get_Category.php")]
    [InlineData("/Cubby/data/php/get_category.PHP")]
    public async Task ResourceFolders_RefuseNamesOutsideTheirFolderOrCase(string address)
    {
        // Uri collapses a plain ".." segment before sending, so that case asks for
        // /Cubby/Resources/, while an escaped %2F stays escaped and reaches the server as written.
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress, new Uri(address, UriKind.Relative)));

        using var response = await server.Client.SendAsync(request);

        // Either status counts as a refusal, since a malformed path may be turned away before a
        // folder is looked at.
        Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{address}: {response.StatusCode}");
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.True(body.Length < 100, "no file content comes back");
    }

    [Fact]
    public async Task VideoHost_AnswersRangeRequests_SoThePlayerCanSeek()
    {
        var expected = TestCatalogue.VideoContent();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/video/default/train1");
        // Both ends of an HTTP range are inclusive, so this asks for 1000 bytes; the C# slice
        // below excludes its end and therefore stops at 101_000.
        request.Headers.Range = new RangeHeaderValue(100_000, 100_999);

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        // The number after the slash is the length of the whole file, not of the part, and a
        // player needs it to place later seeks.
        Assert.Equal($"bytes 100000-100999/{expected.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(expected[100_000..101_000], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task VideoHost_WholeFile_AndOpenEndedAndUnsatisfiableRanges()
    {
        var expected = TestCatalogue.VideoContent();

        using var whole = await server.Client.GetAsync("/video/default/train2");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        // Accept-Ranges on a plain answer is how a client learns that it may ask for parts later.
        Assert.Equal("bytes", Assert.Single(whole.Headers.AcceptRanges));
        Assert.Equal(expected.Length, whole.Content.Headers.ContentLength);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(whole.Content.Headers.LastModified);
        Assert.Equal(expected, await whole.Content.ReadAsByteArrayAsync());
        // A whole download goes by sendfile on a connection that stays open for the next request.
        Assert.NotEqual(true, whole.Headers.ConnectionClose);
        // Asking again after reading the first body to its end would show a wrong length or stray
        // bytes left on the reused connection.
        using var again = await server.Client.GetAsync("/video/default/train2");
        Assert.Equal(expected, await again.Content.ReadAsByteArrayAsync());

        using var tail = new HttpRequestMessage(HttpMethod.Get, "/video/default/train2");
        // Without an end the range runs to the last byte, so starting 10 before the length must
        // give exactly the last 10 bytes.
        tail.Headers.Range = new RangeHeaderValue(expected.Length - 10, null);
        using var tailResponse = await server.Client.SendAsync(tail);
        Assert.Equal(expected[^10..], await tailResponse.Content.ReadAsByteArrayAsync());

        using var beyond = new HttpRequestMessage(HttpMethod.Get, "/video/default/train2");
        // The first valid position past the content is already out of range; a start 10 beyond the
        // length must give 416 and not an empty success.
        beyond.Headers.Range = new RangeHeaderValue(expected.Length + 10, null);
        using var beyondResponse = await server.Client.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyondResponse.StatusCode);

        using var missing = await server.Client.GetAsync("/video/default/no-such-key");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
