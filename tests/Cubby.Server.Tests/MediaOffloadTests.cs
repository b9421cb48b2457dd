/*
 * Checks the answers a server gives for videos and images when MediaOffload is set, and how the
 * location for the proxy is made. The request tests each start their own server with the prefix
 * "/_media/" and read the header named by OffloadedFile.Header. The last test calls
 * OffloadedFile.PathFor directly, for prefixes and names that the test catalogue does not cover.
 */
using System.Net;
using Cubby.Server.Media;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>With the proxy sending media, an answer is empty and names the file below the media folder.</summary>
public sealed class MediaOffloadTests
{
    [Theory]
    [InlineData("GET", "/video/default/train1", "video/train1.mp4", "video/mp4")]
    [InlineData("HEAD", "/video/default/train2", "video/train2.mp4", "video/mp4")]
    [InlineData("GET", "/Cubby/Resources/Thumb/t101.png", "thumb/t101.png", "image/png")]
    [InlineData("GET", "/Cubby/Resources/event/e2.png", "event/e2.png", "image/png")]
    public async Task MediaAnswers_NameTheFileForTheProxy_AndCarryNoBytes(string method, string address, string file, string type)
    {
        await using var own = await OwnServer.StartAsync(s => s.MediaOffload = "/_media/");
        using var http = new HttpClient { BaseAddress = own.BaseAddress };

        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), address));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        // An answer to HEAD has no body in any case, so the GET rows are the ones that show the
        // bytes are left to the proxy.
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // GetValues throws when the header is missing, and Single fails when it is repeated.
        var location = Assert.Single(response.Headers.GetValues(OffloadedFile.Header));
        Assert.StartsWith("/_media/", location, StringComparison.Ordinal);
        // The file is matched at the end because a folder may stand between the prefix and the
        // name, as v1 does in the PathFor rows below.
        Assert.EndsWith("/" + file, location, StringComparison.Ordinal);
        // The proxy's location maps onto the media folder: the name below it is a file there.
        var onDisk = Path.Combine(own.Server.Settings.MediaDirectory, Uri.UnescapeDataString(location["/_media/".Length..]));
        Assert.True(File.Exists(onDisk), onDisk);
    }

    [Fact]
    public async Task AnUnknownFile_IsA404_WithoutALocation()
    {
        await using var own = await OwnServer.StartAsync(s => s.MediaOffload = "/_media/");
        using var http = new HttpClient { BaseAddress = own.BaseAddress };

        using var response = await http.GetAsync("/video/default/no-such-key");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // With the header present, the proxy would be pointed at a file although the answer is a
        // 404.
        Assert.False(response.Headers.Contains(OffloadedFile.Header));
    }

    /// <summary>
    /// The first two rows show that a closing slash on the prefix or the media folder makes no
    /// difference. Each path segment is encoded but the slashes are kept: a space becomes %20, and
    /// "?" becomes %3F, as it would otherwise begin a query string.
    /// </summary>
    [Theory]
    [InlineData("/_media/", "/srv/media", "/srv/media/v1/video/a.mp4", "/_media/v1/video/a.mp4")]
    [InlineData("/_media", "/srv/media/", "/srv/media/v1/thumb/기차 1.png", "/_media/v1/thumb/%EA%B8%B0%EC%B0%A8%201.png")]
    [InlineData("/internal/m/", "/srv/media", "/srv/media/video/a?b.mp4", "/internal/m/video/a%3Fb.mp4")]
    public void TheLocation_IsThePrefixAndThePathBelowTheMediaFolder_Encoded(string prefix, string media, string file, string expected) =>
        Assert.Equal(expected, OffloadedFile.PathFor(prefix, media, file));
}
