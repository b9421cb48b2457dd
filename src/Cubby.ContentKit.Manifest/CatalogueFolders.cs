namespace Cubby.ContentKit.Manifest;

/// <summary>The sub-folders of a catalogue's files/ folder.</summary>
public static class CatalogueFolders
{
    public const string ManifestName = "manifest.json";
    public const string Files = "files";

    public const string Thumb = "thumb";
    public const string Video = "video";
    public const string Recommend = "recommend";
    public const string SubRecommend = "subrecommend";
    public const string ThisWeek = "thisweek";
    public const string Event = "event";
    public const string More = "more";
    public const string Game = "game";
    public const string My = "my";

    public static IReadOnlyList<string> All { get; } =
        [Thumb, Video, Recommend, SubRecommend, ThisWeek, Event, More, Game, My];

    /// <summary>Path of a file of the catalogue at <paramref name="root"/>.</summary>
    public static string PathOf(string root, string folder, string fileName) =>
        Path.Combine(root, Files, folder, fileName);

    /// <summary>
    /// A plain file name: no folder part, no parent step, no hidden, device or empty name and
    /// nothing still percent-encoded, so that joining it to a folder can never leave the folder.
    /// The server holds names from requests to the same rule.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200 || name.Trim() != name) return false;
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' or '%' or '\0' || char.IsControl(c)) return false;
        }
        return true;
    }
}
