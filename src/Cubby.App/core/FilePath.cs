namespace Cubby.App.Core;

/// <summary>Paths in the data folder.</summary>
public static class FilePath
{
    /// <summary>The sub-folders of the data folder, in the order they are made.</summary>
    public static readonly IReadOnlyList<string> SubFolders =
    [
        "Category", "Thumb", "Game", "Video", "More", "Banner", "Event", "Promotion",
        "Recommend", "thisWeekBanner", "thisWeekFullBanner", "SubRecommend", "My",
    ];

    /// <summary>The data folder, without a trailing slash.</summary>
    public static string persistentDataPath => Util.getInstance().dataPath;

    /// <summary>Where a downloaded video lives: data folder + "/Video/" + id + ".mp4".</summary>
    public static string getVideoPath(VideoInfo info) => persistentDataPath + "/Video/" + SafeName(info.id) + ".mp4";

    /// <summary>
    /// A file of the data folder: sub-folder, then a file name given by the server. A name that would
    /// leave its sub-folder ("../x", "a/b") is reduced to its last part.
    /// </summary>
    public static string getPath(string subFolder, string fileName) => persistentDataPath + "/" + subFolder + "/" + SafeName(fileName);

    /// <summary>Makes the missing sub-folders.</summary>
    public static void createFolder()
    {
        foreach (var name in SubFolders) DataFolder.Create(persistentDataPath + "/" + name);
    }

    /// <summary>A server-given file name kept inside its folder: path separators and dot-only names cannot climb out.</summary>
    public static string SafeName(string name)
    {
        var last = name.Replace('\\', '/');
        var slash = last.LastIndexOf('/');
        if (slash >= 0) last = last[(slash + 1)..];
        if (last.Length == 0 || last == "." || last == "..") return "_";
        return last.Replace('\0', '_');
    }
}
