/*
 * Runs SampleCatalogue.EnsureAsync on a temporary folder and checks when it builds, returning
 * true, and when it leaves a current folder alone, returning false. Every test has its own root,
 * and the catalogue lies one level below it, so that lock files and leftovers beside the catalogue
 * can be seen too. Most tests build once, change something on disk and call EnsureAsync again.
 */
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;

namespace Cubby.ContentKit.Tests;

public sealed class EnsureTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("cubby-ensure-").FullName;
    string Dir => Path.Combine(_root, "sample");

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task Ensure_UpToDateFolder_IsLeftAlone()
    {
        Assert.True(await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test));
        var manifest = Path.Combine(Dir, CatalogueFolders.ManifestName);
        var written = File.GetLastWriteTimeUtc(manifest);

        Assert.False(await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test));
        Assert.Equal(written, File.GetLastWriteTimeUtc(manifest));
        // The lock file stays beside the folder after a build; anything else here would be a
        // leftover.
        Assert.Equal([Dir, Dir + ".lock"], Directory.GetFileSystemEntries(_root).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each case spoils a freshly built folder in one way: a missing file, a wrong or missing
    /// stamp, or a manifest that is not complete JSON. The text doubles as the failure message.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "a thumbnail deleted", dir => File.Delete(CatalogueFolders.PathOf(dir, CatalogueFolders.Thumb, "thumb_101.jpg")) },
        { "a video deleted", dir => File.Delete(CatalogueFolders.PathOf(dir, CatalogueFolders.Video, "timing.mp4")) },
        { "an older stamp", dir => File.WriteAllText(Path.Combine(dir, SampleCatalogue.StampName), "sample-test-0") },
        { "the stamp gone", dir => File.Delete(Path.Combine(dir, SampleCatalogue.StampName)) },
        { "a broken manifest", dir => File.WriteAllText(Path.Combine(dir, CatalogueFolders.ManifestName), "{") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task Ensure_StaleOrDamagedFolder_IsRebuilt(string damage, Action<string> breakIt)
    {
        await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test);
        breakIt(Dir);

        Assert.True(await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test), damage);
        Assert.True(await SampleCatalogue.IsCurrentAsync(Dir, SampleProfile.Test), damage);
    }

    [Fact]
    public async Task Ensure_OtherProfileInTheFolder_IsReplaced()
    {
        await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test);
        // A file the catalogue does not know; its absence later shows that the folder was replaced
        // as a whole and not written over.
        var stray = Path.Combine(Dir, "stray.txt");
        await File.WriteAllTextAsync(stray, "left from before");

        Assert.False(await SampleCatalogue.IsCurrentAsync(Dir, SampleProfile.Full));
        Assert.True(await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Full));

        var manifest = await ManifestFile.ReadAsync(Dir);
        Assert.Equal(SamplePlan.VersionFor(SampleProfile.Full), manifest.Version);
        Assert.False(File.Exists(stray));
        Assert.Empty(ManifestValidator.Validate(manifest, Dir));
        Assert.True(manifest.Videos.Count >= 60);
        // Several videos can share one key, so each key is probed once, through the first video
        // that has it.
        foreach (var key in manifest.Videos.Select(v => v.VideoKey).Distinct())
        {
            var video = manifest.Videos.First(v => v.VideoKey == key);
            var picture = Probe.Streams(CatalogueFolders.PathOf(Dir, CatalogueFolders.Video, video.FileName)).Single(s => s.Type == "video");
            Assert.Equal((640, 360), (picture.Width, picture.Height));
            // Length times frame rate gives the frame count: 12,000 ms at 25 frames a second would
            // be 300.
            Assert.Equal(video.DurationMs * video.Fps / 1000, picture.Frames);
            Assert.InRange(video.DurationMs, 10_000, 20_000);
        }
    }

    [Fact]
    public async Task Ensure_AfterAKilledBuild_ClearsItsLeftoversAndBuilds()
    {
        await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test);
        // A build killed between moving the old folder aside and moving the new one in.
        Directory.Move(Dir, Dir + ".old-1");
        Directory.CreateDirectory(Dir + ".tmp-42-abc");

        Assert.True(await SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test));
        // Both the set-aside folder and the unfinished temporary one must be gone, with only the
        // new folder and its lock left.
        Assert.Equal([Dir, Dir + ".lock"], Directory.GetFileSystemEntries(_root).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Ensure_CalledTwiceAtOnce_BuildsOnce()
    {
        var results = await Task.WhenAll(
            Task.Run(() => SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test)),
            Task.Run(() => SampleCatalogue.EnsureAsync(Dir, SampleProfile.Test)));

        // Either call may be the one that builds. Sorting puts false before true, so this asks for
        // exactly one build whichever came first.
        Assert.Equal([false, true], results.Order());
        Assert.True(await SampleCatalogue.IsCurrentAsync(Dir, SampleProfile.Test));
        // Only directories are listed, so the lock file does not count here.
        Assert.DoesNotContain(Directory.GetDirectories(_root), d => d != Dir);
    }
}
