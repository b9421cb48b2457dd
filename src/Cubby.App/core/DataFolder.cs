namespace Cubby.App.Core;

/// <summary>
/// The data folder holds the stored login, the preferences and what the child watched: only the user
/// may read it. Folders are made with the user's bits only and files created that way; at start the
/// whole tree is tightened, for folders made by earlier versions or by hand.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder (and missing parents) readable by the user only; an existing one is tightened.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, PrivateFolder);
        Restrict(path, PrivateFolder);
    }

    /// <summary>Takes every bit but the user's from the folder, its sub-folders and their files.</summary>
    public static void Tighten(string root)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(root)) return;
        Restrict(root, PrivateFolder);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var dir in Directory.EnumerateDirectories(root, "*", options)) Restrict(dir, PrivateFolder);
        foreach (var file in Directory.EnumerateFiles(root, "*", options)) Restrict(file, PrivateFile);
    }

    /// <summary>Makes an existing file readable by the user only.</summary>
    public static void RestrictFile(string path) => Restrict(path, PrivateFile);

    /// <summary>Creates a missing file empty, readable by the user only, so that whatever opens it next keeps that.</summary>
    public static void CreateFile(string path)
    {
        if (File.Exists(path)) return;
        using var _ = new FileStream(path, FileOptions(FileMode.CreateNew, FileAccess.Write));
    }

    /// <summary>Appends text to a file created readable by the user only.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var file = new FileStream(path, FileOptions(FileMode.Append, FileAccess.Write));
        using var writer = new StreamWriter(file);
        writer.Write(text);
    }

    /// <summary>Writes a whole file created readable by the user only.</summary>
    public static void WriteAllText(string path, string text)
    {
        using var file = new FileStream(path, FileOptions(FileMode.Create, FileAccess.Write));
        using var writer = new StreamWriter(file);
        writer.Write(text);
    }

    /// <summary>Options for a file that, when created, is readable by the user only.</summary>
    public static FileStreamOptions FileOptions(FileMode mode, FileAccess access, bool asynchronous = false)
    {
        var options = new FileStreamOptions
        {
            Mode = mode, Access = access, Share = FileShare.Read, BufferSize = 81920,
            Options = asynchronous ? System.IO.FileOptions.Asynchronous : System.IO.FileOptions.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        return options;
    }

    // Only ever removes bits: a file the user made read-only stays so.
    private static void Restrict(string path, UnixFileMode allowed)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~allowed) != 0) File.SetUnixFileMode(path, mode & allowed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AppLog.Info($"data folder: {path} not tightened: {ex.Message}");
        }
    }
}
