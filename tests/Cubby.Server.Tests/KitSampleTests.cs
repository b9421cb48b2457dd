/*
 * Starts an embedded server on the content kit's sample catalogue and walks it as a client would,
 * from the category tree to the videos and games listed under it. Addresses are built from the
 * JSON answers, so a name that is listed but has no file behind it fails the test. Each test gets
 * its own data directory, while the catalogue comes from a shared helper and is left in place on
 * teardown.
 */
using System.Net;
using System.Text.Json;
using Cubby.ContentKit;

namespace Cubby.Server.Tests;

/// <summary>The content kit's own sample catalogue imports and serves whole, so the two never drift apart.</summary>
public sealed class KitSampleTests : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubby-kit-sample-server", Guid.NewGuid().ToString("N"));
    private EmbeddedServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        var catalogue = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = _data, CatalogueDirectory = catalogue });
        _client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its data directory is deleted, so it no longer uses the
        // files there.
        _client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private async Task<JsonElement> JsonAsync(string path)
    {
        using var document = JsonDocument.Parse(await _client.GetStringAsync(path));
        // Cloned because the document is disposed before the caller reads the element.
        return document.RootElement.Clone();
    }

    [Fact]
    public async Task EveryListedVideoGame_AndPicture_IsServed()
    {
        var tree = await JsonAsync("/Cubby/data/php/get_category.php");
        var firsts = tree.GetProperty("first").EnumerateArray().Select(f => f.GetProperty("seq").GetInt32()).ToList();
        // The game checks below run only under first category 4; without it they would be skipped
        // unnoticed.
        Assert.Contains(4, firsts);
        var videos = new List<JsonElement>();
        // Entries whose "no" is 1 are left out, so neither their videos nor their games are
        // requested.
        foreach (var second in tree.GetProperty("second").EnumerateArray().Where(s => s.GetProperty("no").GetInt32() != 1))
        {
            var list = await JsonAsync($"/Cubby/data/php/get_video.php?category_first={second.GetProperty("category_parent").GetInt32()}&category_second={second.GetProperty("seq").GetInt32()}&category_third=-1");
            videos.AddRange(list.EnumerateArray());
            // Videos are collected for each remaining category, but games are asked for only where
            // the parent is 4.
            if (second.GetProperty("category_parent").GetInt32() != 4) continue;
            var games = await JsonAsync($"/Cubby/data/php/get_game.php?category_second={second.GetProperty("seq").GetInt32()}");
            // Each such category must list these three games, in this order, with the numbers sent
            // as JSON strings.
            Assert.Equal(["1", "2", "3"], games.EnumerateArray().Select(g => g.GetProperty("no").GetString()));
            foreach (var g in games.EnumerateArray())
                await AssertServedAsync(g.GetProperty("asset_url").GetString() + g.GetProperty("asset_name").GetString());
        }
        // An empty list would let the loop below pass without checking a file.
        Assert.NotEmpty(videos);
        foreach (var v in videos)
        {
            await AssertServedAsync("/Cubby/Resources/Thumb/" + v.GetProperty("thumb").GetString());
            await AssertServedAsync("/video/default/" + v.GetProperty("video_key").GetString());
        }
        // Recommendations are checked by status alone, once for each first category.
        foreach (var seq in firsts)
        {
            using var response = await _client.PostAsync("/Cubby/data/php/get_recommend.php",
                new FormUrlEncodedContent([KeyValuePair.Create("category_first", seq.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    private async Task AssertServedAsync(string address)
    {
        // HEAD gives the status without transferring the video or picture.
        using var request = new HttpRequestMessage(HttpMethod.Head, address);
        using var response = await _client.SendAsync(request);
        // The address is in the message because one test checks many files.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{address}: {response.StatusCode}");
    }
}
