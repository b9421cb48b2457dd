/*
 * Runs several embedded servers in one process against one PostgreSQL database and one media
 * folder, to check that they import together and serve one another's imports. xUnit makes a new
 * object for each test, so the database, the temporary root and the server list belong to a single
 * test. A test calls Require before StartAsync, since the connection string stays null when the
 * target is not available, and puts its servers in the list that DisposeAsync stops.
 */
using System.Net;
using Cubby.Server.Catalogue;
using Cubby.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Cubby.Server.Tests;

/// <summary>Several instances, each with its own data folder, on one PostgreSQL database and one media folder.</summary>
public sealed class SharedMediaTests : IAsyncLifetime
{
    private const int Instances = 4;
    private readonly StorageTarget _target = StorageTarget.Postgres();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-shared-media", Guid.NewGuid().ToString("N"));
    private readonly List<EmbeddedServer> _servers = [];
    private string? _connection;

    private string Media => Path.Combine(_root, "media");

    public async Task InitializeAsync()
    {
        if (_target.IsAvailable) (_, _connection) = await _target.CreateAsync();
    }

    public async Task DisposeAsync()
    {
        // Servers stop first, because they still use the database and the folders removed next.
        foreach (var server in _servers) await server.DisposeAsync();
        await _target.DropAsync();
        // A skipped test may never have made the folder; DirectoryNotFoundException is an
        // IOException, so that passes here too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The instance number decides only the data folder, so starting the same number again is a
    /// restart on the same data.
    /// </summary>
    private Task<EmbeddedServer> StartAsync(int instance, string catalogue) => EmbeddedServer.StartAsync(new EmbeddedServerOptions
    {
        DataDirectory = Path.Combine(_root, $"data{instance}"),
        MediaDirectory = Media,
        CatalogueDirectory = catalogue,
        Storage = _connection!,
    });

    [SkippableFact]
    public async Task InstancesStartedTogetherOnAnEmptyDatabase_AllComeUp_AndEachServesEveryFile()
    {
        _target.Require();
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));

        // All at the same moment: without the store's lock one of them used to fail on a duplicate key.
        var started = await Task.WhenAll(Enumerable.Range(0, Instances).Select(i => Task.Run(() => StartAsync(i, catalogue))));
        _servers.AddRange(started);

        // The source files give the expected bytes. A video is asked for without its extension, so
        // train1.mp4 becomes /video/default/train1, while a thumb keeps its full file name.
        var videos = Directory.GetFiles(Path.Combine(catalogue, "files", "video"));
        var thumbs = Directory.GetFiles(Path.Combine(catalogue, "files", "thumb"));
        foreach (var server in _servers)
        {
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            foreach (var video in videos)
                Assert.Equal(await File.ReadAllBytesAsync(video), await client.GetByteArrayAsync("/video/default/" + Path.GetFileNameWithoutExtension(video)));
            foreach (var thumb in thumbs)
                Assert.Equal(await File.ReadAllBytesAsync(thumb), await client.GetByteArrayAsync("/Cubby/Resources/Thumb/" + Path.GetFileName(thumb)));
        }
        // One import, one version folder, and nothing half-written left behind.
        Assert.Single(Directory.GetDirectories(Media));
        Assert.All(Enumerable.Range(0, Instances), i => Assert.False(Directory.Exists(Path.Combine(_root, $"data{i}", "media"))));
    }

    [SkippableFact]
    public async Task ImportThroughOneInstance_IsServedByTheOther()
    {
        _target.Require();
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));
        _servers.Add(await StartAsync(0, catalogue));
        _servers.Add(await StartAsync(1, catalogue));
        // XOR with 0x5a changes every byte but not the length: 0x00 becomes 0x5a. The name is
        // ignored, so all videos get this content.
        byte[] NewVideo(string name) => [.. TestCatalogue.VideoContent().Select(b => (byte)(b ^ 0x5a))];
        TestCatalogue.Write(catalogue, "test-2", videoContent: NewVideo);

        // The first instance imports at its restart; the second only sees the rows change.
        await _servers[0].DisposeAsync();
        // Takes the old server's place in the list, so DisposeAsync stops the new one.
        _servers[0] = await StartAsync(0, catalogue);

        using var client = new HttpClient { BaseAddress = _servers[1].BaseAddress };
        // Makes the second instance look for the change now, so the result does not hang on when
        // its cache would next check.
        _servers[1].Services.GetRequiredService<CatalogueCache>().CheckNow();
        Assert.Equal(NewVideo("train1.mp4"), await client.GetByteArrayAsync("/video/default/train1"));
        using var missing = await client.GetAsync("/video/default/nosuch");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
