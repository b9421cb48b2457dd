using System.Runtime.InteropServices;
using System.Security.Cryptography;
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
    /// Fills a new version folder from a catalogue's files/ and tells what each file holds. A file
    /// whose content hash is the one the live folder's file was stored with is linked, not copied,
    /// so an import costs only what changed; length and time decide nothing, since a replaced file
    /// may have both of the old one's.
    /// </summary>
    public static IReadOnlyList<MediaFileRow> Write(
        string filesDirectory, string mediaDirectory, string? live, string name,
        IReadOnlyDictionary<(string Folder, string Name), MediaFileRow> liveFiles, CancellationToken cancellationToken)
    {
        var partial = PartialOf(mediaDirectory, name);
        DataFolder.CreateFolder(partial);
        var liveRoot = RootOf(mediaDirectory, live);
        var written = new List<MediaFileRow>();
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
                var destination = Path.Combine(target, fileName);
                var old = new FileInfo(Path.Combine(liveRoot, folder.Name, fileName));
                var (length, hash) = HashOf(file, cancellationToken);
                if (liveFiles.TryGetValue((folder.Name, fileName), out var stored) && stored.Sha256 == hash && stored.Length == length
                    && old.Exists && old.Length == length && TryLink(old.FullName, destination))
                {
                    written.Add(stored);
                    continue;
                }
                written.Add(new MediaFileRow(folder.Name, fileName, length, CopyHashed(file, destination, cancellationToken)));
                // Changed bytes get a time later than any the old file was served with, so that a
                // client resuming with If-Range and the old Last-Modified gets the whole new file.
                var now = DateTime.UtcNow;
                File.SetLastWriteTimeUtc(destination, old.Exists && old.LastWriteTimeUtc.AddSeconds(1) > now ? old.LastWriteTimeUtc.AddSeconds(1) : now);
            }
        }
        // Flushed before it gets its name: the name is the promise that the folder is whole.
        SyncTree(partial);
        Directory.Move(partial, Path.Combine(mediaDirectory, name));
        return written;
    }

    /// <summary>What the files of a version folder hold, for a store imported before contents were kept.</summary>
    public static IReadOnlyList<MediaFileRow> Describe(string mediaDirectory, string? live, CancellationToken cancellationToken)
    {
        var root = RootOf(mediaDirectory, live);
        var rows = new List<MediaFileRow>();
        foreach (var folder in MediaFolder.All)
        {
            var dir = Path.Combine(root, folder.Name);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                if (!FileNames.IsPlain(Path.GetFileName(file))) continue;
                var (length, hash) = HashOf(file, cancellationToken);
                rows.Add(new MediaFileRow(folder.Name, Path.GetFileName(file), length, hash));
            }
        }
        return rows;
    }

    private static (long Length, string Sha256) HashOf(string file, CancellationToken cancellationToken)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 20];
        long length = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            hash.AppendData(buffer, 0, read);
            length += read;
        }
        return (length, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }

    /// <summary>Copies a file owner-only and hashes what was written, so the stored hash is that of the copy.</summary>
    private static string CopyHashed(string from, string to, CancellationToken cancellationToken)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        using var target = new FileStream(to, DataFolder.NewFile(FileMode.Create));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 20];
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            hash.AppendData(buffer, 0, read);
            target.Write(buffer, 0, read);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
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

/// <summary>A file of an import's media folder and its content: length and SHA-256 in hex.</summary>
public sealed record MediaFileRow(string Folder, string Name, long Length, string Sha256)
{
    /// <summary>The strong entity tag the file is served with.</summary>
    public string EntityTag => $"\"{Sha256}\"";
}
