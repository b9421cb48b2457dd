/*
 * Starts a real embedded server over a temporary catalogue and checks the ETag, Last-Modified,
 * If-None-Match and If-Range behaviour of the files it serves. Each test writes the catalogue
 * first and then calls RestartAsync, because the server reads the catalogue as it starts; a second
 * write and restart on the same data folder plays the re-import. GetAsync sends the requests, and
 * TagOf computes the expected tag from bytes independently of the server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>Media files carry their content hash as a strong ETag, and an import judges a file by its content.</summary>
public sealed class EntityTagTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case its own data
    /// and catalogue folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-etag-tests", Guid.NewGuid().ToString("N"));
    private EmbeddedServer? _server;
    /// <summary>
    /// A client without an address, so that RestartAsync and DisposeAsync can dispose it without a
    /// null check.
    /// </summary>
    private HttpClient _client = new();

    private string Catalogue => Path.Combine(_root, "catalogue");

    private string Train1 => Path.Combine(Catalogue, "files", "video", "train1.mp4");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        // Deleted only after the server has stopped using the folder. A failed cleanup, or a
        // folder that was never created, raises IOException and must not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Starts (or restarts, importing the changed catalogue) the server on the same data folder.</summary>
    private async Task RestartAsync()
    {
        _client.Dispose();
        // The old server has to be gone before the next one opens the same data folder. The new
        // one may listen on another address, hence the new client below.
        if (_server is not null) await _server.DisposeAsync();
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = Path.Combine(_root, "data"), CatalogueDirectory = Catalogue });
        _client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    /// <summary>
    /// The quotes belong to the ETag syntax, and EntityTagHeaderValue rejects a tag without them.
    /// </summary>
    private static string TagOf(byte[] content) => $"\"{Convert.ToHexStringLower(SHA256.HashData(content))}\"";

    /// <summary>
    /// XOR with a non-zero constant alters each byte but keeps the length, for example 0x00 becomes
    /// 0xa5. File size therefore cannot reveal the replacement, and any tail of it differs from the
    /// old one.
    /// </summary>
    private static byte[] Changed(byte[] content) => [.. content.Select(b => (byte)(b ^ 0xa5))];

    private async Task<HttpResponseMessage> GetAsync(string path, Action<HttpRequestHeaders>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        headers?.Invoke(request.Headers);
        return await _client.SendAsync(request);
    }

    [Theory]
    [InlineData("/video/default/train1", "video/train1.mp4")]
    [InlineData("/Cubby/Resources/Thumb/t101.png", "thumb/t101.png")]
    public async Task MediaFiles_CarryTheirContentHash_AndAnswerConditionsByIt(string address, string file)
    {
        TestCatalogue.Write(Catalogue);
        await RestartAsync();
        var content = await File.ReadAllBytesAsync(Path.Combine(Catalogue, "files", file));
        var tag = TagOf(content);

        using var whole = await GetAsync(address);
        Assert.Equal(tag, whole.Headers.ETag?.ToString());
        Assert.Equal(content, await whole.Content.ReadAsByteArrayAsync());

        using var unchanged = await GetAsync(address, h => h.IfNoneMatch.Add(new EntityTagHeaderValue(tag)));
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);

        using var resumed = await GetAsync(address, h =>
        {
            // Bytes 5 to the end. As the If-Range tag still matches, the server may answer with
            // just that part.
            h.Range = new RangeHeaderValue(5, null);
            h.IfRange = new RangeConditionHeaderValue(tag);
        });
        Assert.Equal(HttpStatusCode.PartialContent, resumed.StatusCode);
        Assert.Equal(content[5..], await resumed.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    // How the replacement's modification time stands to the old file's.
    [InlineData("same size and time")]
    [InlineData("older time")]
    public async Task ReplacedVideo_IsServedWithItsOwnBytes_AndAResumeWithTheOldValidatorGetsItWhole(string replacement)
    {
        TestCatalogue.Write(Catalogue);
        // Read before the second write, which gives the file a new time.
        var oldTime = File.GetLastWriteTimeUtc(Train1);
        await RestartAsync();
        using var first = await GetAsync("/video/default/train1");
        var oldTag = first.Headers.ETag!;
        var oldModified = first.Content.Headers.LastModified!.Value;

        var changed = Changed(TestCatalogue.VideoContent());
        TestCatalogue.Write(Catalogue, "test-2", videoContent: name => name == "train1.mp4" ? changed : TestCatalogue.VideoContent());
        // Must follow the write. With the old time and an equal length, only the content tells the
        // files apart; with a time 30 days earlier, a check for "newer than before" would miss the
        // change.
        File.SetLastWriteTimeUtc(Train1, replacement == "older time" ? oldTime.AddDays(-30) : oldTime);
        await RestartAsync();

        using var whole = await GetAsync("/video/default/train1");
        Assert.Equal(changed, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal(TagOf(changed), whole.Headers.ETag?.ToString());
        // A player resuming the old file must not get the new file's tail spliced onto it.
        foreach (var condition in new[] { new RangeConditionHeaderValue(oldTag), new RangeConditionHeaderValue(oldModified) })
        {
            using var resumed = await GetAsync("/video/default/train1", h =>
            {
                h.Range = new RangeHeaderValue(1000, null);
                h.IfRange = condition;
            });
            Assert.Equal(HttpStatusCode.OK, resumed.StatusCode);
            Assert.Equal(changed, await resumed.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task ReImport_OfAnUnchangedFileWithANewTime_KeepsItsValidators()
    {
        TestCatalogue.Write(Catalogue);
        await RestartAsync();
        using var before = await GetAsync("/video/default/train2");
        var train2 = Path.Combine(Catalogue, "files", "video", "train2.mp4");

        TestCatalogue.Write(Catalogue, "test-2");
        // Only the file's time moves, a day ahead. Equal validators afterwards show that
        // Last-Modified follows the content's history, not the time now on disk.
        File.SetLastWriteTimeUtc(train2, DateTime.UtcNow.AddDays(1));
        await RestartAsync();

        using var after = await GetAsync("/video/default/train2");
        Assert.Equal(before.Headers.ETag, after.Headers.ETag);
        Assert.Equal(before.Content.Headers.LastModified, after.Content.Headers.LastModified);
    }
}
