using System.Diagnostics;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Operators;
using Cubby.Server.Storage;
using Cubby.Server.Tests.Fixtures;
using Dapper;

namespace Cubby.Server.Tests;

public sealed class CrashTests : IDisposable
{
    private const int ExtraVideos = 20_000;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(300)]
    [InlineData(700)]
    [InlineData(1200)]
    [InlineData(2000)]
    public async Task ImportKilledAtAnyMoment_LeavesTheOldOrTheNewCatalogueWhole(int killAfterMs)
    {
        var data = Path.Combine(_root, "data");
        var settings = new ServerSettings { DataDirectory = data };
        var database = StorageSetup.Open(settings);
        await Migrator.MigrateAsync(database);
        await new CatalogueImporter(database, settings.MediaDirectory).ImportAsync(TestCatalogue.Write(Path.Combine(_root, "old")));
        var big = TestCatalogue.Write(Path.Combine(_root, "big"), "big-1", m =>
        {
            var videos = m["videos"]!.AsArray();
            for (var i = 0; i < ExtraVideos; i++)
            {
                var copy = videos[0]!.DeepClone().AsObject();
                copy["id"] = $"x{i}";
                videos.Add(copy);
            }
        });

        using (var import = Process.Start(new ProcessStartInfo("dotnet", [typeof(ServerCommands).Assembly.Location, "import", big, "--data", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!)
        {
            await Task.Delay(killAfterMs);
            if (!import.HasExited) import.Kill(entireProcessTree: true);
            await import.WaitForExitAsync();
        }

        await using var connection = await database.OpenAsync();
        Assert.Equal("ok", await connection.ExecuteScalarAsync<string>("PRAGMA integrity_check"));
        var videos = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM videos");
        var version = await connection.ExecuteScalarAsync<string>("SELECT value FROM settings WHERE key = @key", new { key = CatalogueImporter.VersionKey });
        Assert.True(videos == 7 && version!.StartsWith("test-1:", StringComparison.Ordinal)
            || videos == 7 + ExtraVideos && version!.StartsWith("big-1:", StringComparison.Ordinal),
            $"{videos} videos with version {version}");
        await ((IAsyncDisposable)database).DisposeAsync();
    }
}
