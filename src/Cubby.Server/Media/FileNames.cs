namespace Cubby.Server.Media;

/// <summary>The one rule for names that come from outside and end up as file paths.</summary>
public static class FileNames
{
    /// <summary>
    /// True for a plain file name: no folder part, no parent step, no hidden or device name and
    /// nothing still percent-encoded, so that joining it to a folder can never leave the folder.
    /// </summary>
    public static bool IsPlain(string? name) => Cubby.ContentKit.Manifest.CatalogueFolders.IsPlainFileName(name);

    /// <summary>The file's full path inside folder, or null when the name is not plain.</summary>
    public static string? Resolve(string folder, string? name)
    {
        if (!IsPlain(name)) return null;
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name!));
        return Path.GetDirectoryName(path) == root.TrimEnd(Path.DirectorySeparatorChar) ? path : null;
    }
}
