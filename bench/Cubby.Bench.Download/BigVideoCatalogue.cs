/*
 * Builds a catalogue holding one large video: it copies the files of the shared test catalogue
 * into the given directory, overwrites the first video's clip with pseudo-random bytes of the
 * wanted size, and writes a manifest with a changed version beside them. The shared catalogue is
 * only read. The returned key names the large video.
 */
using Cubby.ContentKit;
using Cubby.ContentKit.Manifest;

namespace Cubby.Bench.Download;

/// <summary>The test catalogue whose first clip is replaced by a file of the given size.</summary>
internal static class BigVideoCatalogue
{
    public static async Task<(string directory, string videoKey)> CreateAsync(string directory, long bytes)
    {
        var source = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        var manifest = await ManifestFile.ReadAsync(source);
        var files = Path.Combine(directory, CatalogueFolders.Files);
        // The folders come first, because File.Copy doesn't create missing ones.
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(source, CatalogueFolders.Files), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(files, Path.GetRelativePath(Path.Combine(source, CatalogueFolders.Files), dir)));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(source, CatalogueFolders.Files), "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(files, Path.GetRelativePath(Path.Combine(source, CatalogueFolders.Files), file)));
        var key = manifest.Videos[0].VideoKey;
        var clip = CatalogueFolders.PathOf(directory, CatalogueFolders.Video, key + ".mp4");
        using (var output = File.Create(clip))
        {
            var block = new byte[1 << 20];
            new Random(1).NextBytes(block);
            // The last block is cut to fit: 1.5 MiB is written as 1 MiB and then 512 KiB.
            for (long written = 0; written < bytes; written += block.Length)
                output.Write(block, 0, (int)Math.Min(block.Length, bytes - written));
        }
        manifest.Version += "-big";
        await ManifestFile.WriteAsync(directory, manifest);
        return (directory, key);
    }
}
