using System.Diagnostics;
using Cubby.ContentKit.Games;
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Media;
using Cubby.ContentKit.Sample;
using SkiaSharp;

namespace Cubby.ContentKit;

/// <summary>Builds the sample catalogue folder, once per generator version.</summary>
public static class SampleCatalogue
{
    public const string StampName = ".kit-stamp";

    /// <summary>
    /// Makes sure <paramref name="directory"/> holds the current sample catalogue of the profile, building
    /// it when it is missing, stale or incomplete. Safe to call from several processes at once.
    /// Returns true when it built the catalogue, false when it was already up to date.
    /// </summary>
    public static async Task<bool> EnsureAsync(string directory, SampleProfile profile = SampleProfile.Full,
        CancellationToken cancellationToken = default)
    {
        var dir = Path.GetFullPath(directory).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(Path.GetDirectoryName(dir)!);
        using var gate = await AcquireLockAsync(dir + ".lock", cancellationToken).ConfigureAwait(false);
        RemoveLeftovers(dir);
        if (await IsCurrentAsync(dir, profile, cancellationToken).ConfigureAwait(false)) return false;

        var temp = $"{dir}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            await GenerateAsync(temp, SamplePlan.Create(profile), cancellationToken).ConfigureAwait(false);
            Replace(dir, temp);
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
        return true;
    }

    /// <summary>
    /// The test-profile catalogue in one folder of the machine's temporary folder, shared by every test
    /// run and rebuilt only when the kit changes. Returns its path. Treat it as read-only.
    /// </summary>
    public static async Task<string> EnsureSharedTestCatalogueAsync(CancellationToken cancellationToken = default)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"cubby-{SamplePlan.VersionFor(SampleProfile.Test)}");
        await EnsureAsync(dir, SampleProfile.Test, cancellationToken).ConfigureAwait(false);
        return dir;
    }

    /// <summary>Whether the folder holds the profile's current catalogue with every file it names.</summary>
    public static async Task<bool> IsCurrentAsync(string directory, SampleProfile profile, CancellationToken cancellationToken = default)
    {
        var version = SamplePlan.VersionFor(profile);
        var stamp = Path.Combine(directory, StampName);
        if (!File.Exists(stamp) || (await File.ReadAllTextAsync(stamp, cancellationToken).ConfigureAwait(false)).Trim() != version)
            return false;
        try
        {
            var manifest = await ManifestFile.ReadAsync(directory, cancellationToken).ConfigureAwait(false);
            return manifest.Version == version && ManifestValidator.Validate(manifest, directory).Count == 0;
        }
        catch (CatalogueFormatException)
        {
            return false;
        }
    }

    /// <summary>Writes the whole plan into an empty folder: media first, then the manifest and the stamp.</summary>
    public static async Task GenerateAsync(string directory, SamplePlan plan, CancellationToken ct = default)
    {
        foreach (var folder in CatalogueFolders.All)
            Directory.CreateDirectory(Path.Combine(directory, CatalogueFolders.Files, folder));
        var work = Path.Combine(directory, ".work");
        Directory.CreateDirectory(work);

        var cores = Environment.ProcessorCount;
        var clipThreads = Math.Max(1, Math.Min(4, cores / Math.Max(1, plan.Clips.Count)));
        var clips = Parallel.ForEachAsync(plan.Clips, new ParallelOptions { MaxDegreeOfParallelism = cores, CancellationToken = ct },
            async (clip, token) => await Ffmpeg.EncodeClipAsync(clip,
                CatalogueFolders.PathOf(directory, CatalogueFolders.Video, clip.Key + ".mp4"), work, clipThreads, token).ConfigureAwait(false));
        var pictures = Task.Run(() => Parallel.ForEach(plan.Pictures, new ParallelOptions { MaxDegreeOfParallelism = cores, CancellationToken = ct },
            job => DrawPicture(CatalogueFolders.PathOf(directory, job.Folder, job.FileName), job)), ct);
        var games = Task.WhenAll(plan.Manifest.Games.Select(g => GamePackageBuilder.BuildAsync(
            Path.GetFileNameWithoutExtension(g.AssetName), Path.Combine(directory, CatalogueFolders.Files, CatalogueFolders.Game),
            work, plan.Settings.GamePictureScaleDivisor, ct)));
        await Task.WhenAll(clips, pictures, games).ConfigureAwait(false);
        Directory.Delete(work, recursive: true);

        await ManifestFile.WriteAsync(directory, plan.Manifest, ct).ConfigureAwait(false);
        ManifestValidator.EnsureValid(plan.Manifest, directory);
        await File.WriteAllTextAsync(Path.Combine(directory, StampName), plan.Manifest.Version + "\n", ct).ConfigureAwait(false);
    }

    static void DrawPicture(string path, PictureJob job)
    {
        var jpeg = path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
        var info = new SKImageInfo(job.Width, job.Height, SKColorType.Rgba8888, jpeg ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            job.Paint(canvas, new SKRect(0, 0, job.Width, job.Height));
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, jpeg ? 88 : 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Folders a build that was killed half way left beside the catalogue.</summary>
    static void RemoveLeftovers(string dir)
    {
        var parent = Path.GetDirectoryName(dir)!;
        var name = Path.GetFileName(dir);
        foreach (var pattern in new[] { name + ".tmp-*", name + ".old-*" })
            foreach (var stale in Directory.EnumerateDirectories(parent, pattern))
                Directory.Delete(stale, recursive: true);
    }

    /// <summary>Swaps the new folder in; the old one is moved aside first so a crash never leaves a half folder.</summary>
    static void Replace(string dir, string fresh)
    {
        string? old = null;
        if (Directory.Exists(dir))
        {
            old = $"{dir}.old-{Guid.NewGuid():N}";
            Directory.Move(dir, old);
        }
        else if (File.Exists(dir))
            throw new IOException($"{dir} is a file, not a catalogue folder");
        Directory.Move(fresh, dir);
        if (old is not null) Directory.Delete(old, recursive: true);
    }

    static async Task<FileStream> AcquireLockAsync(string path, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromMinutes(10))
            {
                await Task.Delay(100, ct).ConfigureAwait(false);
            }
        }
    }
}
