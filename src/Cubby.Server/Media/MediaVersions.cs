using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Cubby.Server.Hosting;

namespace Cubby.Server.Media;

/// <summary>
/// The imported media live in one folder per import under the data folder's "media/"; the rows
/// name the live one, so rows and files change together in the import's commit. A folder is
/// written whole under a ".partial" name first and never changed once it has its own name.
/// </summary>
public static partial class MediaVersions
{
    public const string LiveKey = "catalogue.media";
    public const string PreviousKey = "catalogue.media_previous";
    private const string PartialSuffix = ".partial";

    /// <summary>The folder holding the media folders (thumb/, video/, ...) of the live import; "" or null is the older flat layout.</summary>
    public static string RootOf(string mediaDirectory, string? live) =>
        string.IsNullOrEmpty(live) ? mediaDirectory : Path.Combine(mediaDirectory, live);

    public static string NewName() => $"v{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}";

    public static string PartialOf(string mediaDirectory, string name) => Path.Combine(mediaDirectory, name + PartialSuffix);

    /// <summary>
    /// Fills a new version folder from a catalogue's files/: a file the live folder holds unchanged
    /// (same length and time) is linked, not copied, so an import costs only what changed.
    /// </summary>
    public static void Write(string filesDirectory, string mediaDirectory, string? live, string name, CancellationToken cancellationToken)
    {
        var partial = PartialOf(mediaDirectory, name);
        DataFolder.CreateFolder(partial);
        var liveRoot = RootOf(mediaDirectory, live);
        foreach (var folder in MediaFolder.All)
        {
            var source = Path.Combine(filesDirectory, folder.Name);
            if (!Directory.Exists(source)) continue;
            var target = Path.Combine(partial, folder.Name);
            DataFolder.CreateFolder(target);
            foreach (var file in Directory.EnumerateFiles(source))
            {
                cancellationToken.ThrowIfCancellationRequested();
                var fileName = Path.GetFileName(file);
                if (!FileNames.IsPlain(fileName)) continue;
                var from = new FileInfo(file);
                var destination = Path.Combine(target, fileName);
                var old = new FileInfo(Path.Combine(liveRoot, folder.Name, fileName));
                if (old.Exists && old.Length == from.Length && old.LastWriteTimeUtc == from.LastWriteTimeUtc && TryLink(old.FullName, destination)) continue;
                File.Copy(file, destination, overwrite: true);
                File.SetLastWriteTimeUtc(destination, from.LastWriteTimeUtc);
                DataFolder.Restrict(destination);
            }
        }
        // Flushed before it gets its name: the name is the promise that the folder is whole.
        SyncTree(partial);
        Directory.Move(partial, Path.Combine(mediaDirectory, name));
    }

    /// <summary>
    /// Removes what no row names: half-written folders, and versions other than the live one and
    /// <paramref name="keep"/> (the one just replaced, which a running server may read a moment longer).
    /// </summary>
    public static int Clean(string mediaDirectory, string? live, string? keep)
    {
        if (!Directory.Exists(mediaDirectory) || string.IsNullOrEmpty(live)) return 0;
        var removed = 0;
        foreach (var dir in Directory.EnumerateDirectories(mediaDirectory))
        {
            var name = Path.GetFileName(dir);
            var orphan = name.EndsWith(PartialSuffix, StringComparison.Ordinal)
                || VersionName().IsMatch(name) && name != live && name != keep
                || keep != "" && MediaFolder.All.Any(f => f.Name == name);
            if (!orphan) continue;
            try
            {
                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (IOException)
            {
                // Still in use by someone; the next start tries again.
            }
        }
        return removed;
    }

    /// <summary>Removes a version folder, whole or half-written, that no row names.</summary>
    public static void Remove(string mediaDirectory, string name)
    {
        foreach (var dir in new[] { Path.Combine(mediaDirectory, name), PartialOf(mediaDirectory, name) })
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // Left for the next start's clean-up.
            }
        }
    }

    [GeneratedRegex("^v[0-9]{14}-[0-9a-f]{8}$")]
    private static partial Regex VersionName();

    private static bool TryLink(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        return NativeLink(existing, link) == 0;
    }

    private static void SyncTree(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite);
            RandomAccess.FlushToDisk(handle);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "link", SetLastError = true)]
    private static extern int NativeLink([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);
}
