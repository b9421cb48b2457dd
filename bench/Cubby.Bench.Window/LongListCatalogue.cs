/*
 * Builds a catalogue in a given directory from the shared test one, with a long extra category.
 * The manifest is read from the source, extended in memory, validated and written to the new
 * directory, so the source stays as it was. The files are copied first, because the loop takes its
 * pictures from the copy.
 */
using Cubby.ContentKit;
using Cubby.ContentKit.Manifest;

namespace Cubby.Bench.Window;

/// <summary>
/// The test catalogue with one more second-level category of many videos, placed first under the first
/// top category. Every video plays the same clip; each has its own thumbnail file (copies of a few
/// pictures), so that each cell fetches once.
/// </summary>
internal static class LongListCatalogue
{
    public const string CategoryName = "긴 목록";
    public const string ThumbPrefix = "long";

    public static async Task<string> CreateAsync(string directory, int videos)
    {
        var source = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        var manifest = await ManifestFile.ReadAsync(source);
        CopyTree(Path.Combine(source, CatalogueFolders.Files), Path.Combine(directory, CatalogueFolders.Files));

        var first = manifest.Categories.First.OrderBy(c => c.Seq).First().Seq;
        var seconds = manifest.Categories.Second;
        // Second and third level categories are searched together, so the new Seq clashes with
        // neither.
        var seq = seconds.Concat(manifest.Categories.Third).Max(c => c.Seq) + 1;
        // One below the lowest sibling: siblings 1, 2, 3 give 0, and so does a parent with no
        // children.
        var no = seconds.Where(c => c.CategoryParent == first).Select(c => c.No).DefaultIfEmpty(1).Min() - 1;
        seconds.Add(new SubCategory { Seq = seq, CategoryParent = first, Name = CategoryName, No = no });

        var clip = manifest.Videos[0];
        var pictures = manifest.Videos.Select(v => v.Thumb).Distinct().Take(4).ToArray();
        for (var i = 0; i < videos; i++)
        {
            // Pictures repeat in turn under new names: with four of them, video 5 copies picture 1
            // to a name starting long005. File.Copy does not overwrite, so the directory must not
            // already hold these names.
            var thumb = $"{ThumbPrefix}{i:D3}{Path.GetExtension(pictures[i % pictures.Length])}";
            File.Copy(CatalogueFolders.PathOf(directory, CatalogueFolders.Thumb, pictures[i % pictures.Length]),
                CatalogueFolders.PathOf(directory, CatalogueFolders.Thumb, thumb));
            manifest.Videos.Add(new VideoEntry
            {
                Id = $"9{i:D4}", Title = $"바다 친구들과 신나는 모험 {i + 1}화", Episode = i + 1, VideoKey = clip.VideoKey,
                CategoryFirst = first, CategorySecond = seq, No = i + 1, Thumb = thumb,
                DurationMs = clip.DurationMs, Fps = clip.Fps, Time = clip.Time,
            });
        }
        manifest.Version += "-long" + videos;
        ManifestValidator.EnsureValid(manifest, directory);
        await ManifestFile.WriteAsync(directory, manifest);
        return directory;
    }

    private static void CopyTree(string from, string to)
    {
        // Subdirectories come before the files that go into them; the root is created separately,
        // since the enumeration does not return it.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
