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

    /// <summary>A plain file name: no folder part, no parent step, no hidden or empty name.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
        && !name.StartsWith('.')
        && name.Trim() == name;
}
