namespace Cubby.Server.Hosting;

/// <summary>
/// The data folder holds secrets (the database with its sessions, reset links in the outbox, the
/// TLS key), so it and everything in it belong to the server's user alone: folders 0700, files 0600.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates a folder (and its missing parents inside the data folder) owner-only.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (Directory.Exists(path)) return;
        // The mode applies to the folder made last only: missing parents are made one by one.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } parent) CreateFolder(parent);
        Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Options for a new owner-only file.</summary>
    public static FileStreamOptions NewFile(FileMode mode = System.IO.FileMode.CreateNew) => OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = mode, Access = FileAccess.Write }
        : new FileStreamOptions { Mode = mode, Access = FileAccess.Write, UnixCreateMode = FileMode };

    /// <summary>Makes an existing file owner-only.</summary>
    public static void Restrict(string file)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, FileMode);
    }

    /// <summary>
    /// Creates the data folder when it is missing and takes group and other access away from
    /// everything in it; the number of entries that had to be tightened (0 when all was private).
    /// </summary>
    public static int Prepare(string dataDirectory)
    {
        CreateFolder(dataDirectory);
        if (OperatingSystem.IsWindows()) return 0;
        var tightened = Tighten(dataDirectory, FolderMode);
        foreach (var entry in new DirectoryInfo(dataDirectory).EnumerateFileSystemInfos("*", new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
        }))
        {
            tightened += Tighten(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode);
        }
        return tightened;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static int Tighten(string path, UnixFileMode mode)
    {
        var now = File.GetUnixFileMode(path);
        if ((now & OthersBits) == 0) return 0;
        File.SetUnixFileMode(path, (now & ~OthersBits) | mode);
        return 1;
    }
}
