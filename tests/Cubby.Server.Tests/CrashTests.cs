/*
 * Kills a catalogue import at various moments and checks that a restarted server shows either the
 * old catalogue or the new one, never a mixture. The old catalogue is imported in process and
 * completes; the much larger new one is imported by a child process that is killed after a delay.
 * The test then starts a server on the same data directory and compares the row count, the
 * version, the media bytes and the media folders with one another.
 */
using System.Diagnostics;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Operators;
using Cubby.Server.Storage;
using Cubby.Server.Tests.Fixtures;
using Dapper;

namespace Cubby.Server.Tests;

public sealed class CrashTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The sizes stretch the import so that the delays can land in different stages: 20,000 more
    /// rows, and 12 files of 8 MiB, 96 MiB in all.
    /// </summary>
    private const int ExtraVideos = 20_000;
    private const int BigFiles = 12;
    private const int BigFileBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Each case gets a new instance and so a folder of its own; a half-finished import can't
    /// affect the next case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A file still in use, or a folder never created, raises an IOException, and failed
        // cleanup shouldn't fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The new catalogue's files differ from the old one's under the same names, and it brings big files of its own.</summary>
    private static byte[] NewVideo(string name) =>
        name.StartsWith("big", StringComparison.Ordinal)
            ? new byte[BigFileBytes]
            : [.. TestCatalogue.VideoContent().Select(b => (byte)(b ^ 0x5A))];

    [Theory]
    [InlineData(150)]
    [InlineData(300)]
    [InlineData(450)]
    [InlineData(600)]
    [InlineData(200)]
    [InlineData(1000)]
    [InlineData(250)]
    [InlineData(350)]
    [InlineData(2200)]
    [InlineData(3000)]
    public async Task ImportKilledAtAnyMoment_LeavesTheOldOrTheNewCatalogueWholeWithItsOwnMedia(int killAfterMs)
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
                // Only the first 12 copies get a key, and so a big file, of their own; the rest
                // keep the key of the video they were cloned from.
                if (i < BigFiles) copy["video_key"] = $"big{i}";
                videos.Add(copy);
            }
        }, NewVideo);

        // A separate process is needed because the kill must stop the import with no chance to
        // clean up.
        using (var import = Process.Start(new ProcessStartInfo("dotnet", [typeof(ServerCommands).Assembly.Location, "import", big, "--data", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!)
        {
            await Task.Delay(killAfterMs);
            // With a long delay the import may already have finished; the new catalogue is then
            // the expected outcome.
            if (!import.HasExited) import.Kill(entireProcessTree: true);
            await import.WaitForExitAsync();
        }
        await ((IAsyncDisposable)database).DisposeAsync();
        // Must be read before the restart, which removes leftover folders. It only goes into the
        // output, as the number depends on the moment of the kill.
        var leftBehind = Directory.GetDirectories(settings.MediaDirectory).Select(Path.GetFileName).ToList();

        // A restart serves what the store names, with the files that go with it, and leaves no orphans.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = data });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        await using var connection = await StorageSetup.Open(settings).OpenAsync();
        Assert.Equal("ok", await connection.ExecuteScalarAsync<string>("PRAGMA integrity_check"));
        var videos = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM videos");
        var version = await connection.ExecuteScalarAsync<string>("SELECT value FROM settings WHERE key = @key", new { key = CatalogueImporter.VersionKey });
        var isNew = version!.StartsWith("big-1:", StringComparison.Ordinal);
        // Count and version must agree: 7 videos with test-1, or 7 + 20,000 = 20,007 with big-1.
        // Any other pair is a half-applied import.
        Assert.True(videos == 7 && version.StartsWith("test-1:", StringComparison.Ordinal) || videos == 7 + ExtraVideos && isNew,
            $"{videos} videos with version {version}");
        // Both catalogues use this file name with different bytes, so rows from one served with
        // media from the other would show up here.
        Assert.Equal(isNew ? NewVideo("train1.mp4") : TestCatalogue.VideoContent(), await client.GetByteArrayAsync("/video/default/train1"));
        // Only the status matters, so the 8 MiB body isn't waited for. This file exists in the new
        // catalogue alone.
        using (var bigFile = await client.GetAsync("/video/default/big3", HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(isNew ? System.Net.HttpStatusCode.OK : System.Net.HttpStatusCode.NotFound, bigFile.StatusCode);
        }
        Assert.Single(Directory.GetDirectories(settings.MediaDirectory));
        output.WriteLine($"killed after {killAfterMs} ms: {(isNew ? "new" : "old")} catalogue; media folders before the restart: {string.Join(", ", leftBehind)}");
    }
}
