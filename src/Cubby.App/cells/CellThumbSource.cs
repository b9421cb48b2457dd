namespace Cubby.App.Cells;

/// <summary>Where a cell's thumbnail lives on disk, where it comes from, and how the picture cache knows it.</summary>
internal sealed record CellThumbSource(string FileName, string LocalPath, string Address, Util.TextureType Kind, float Height)
{
    public const float VideoHeight = 163f;
    public const float GameHeight = 203f;

    /// <summary>
    /// The source for a record, or null when the record names no usable file. The name comes from the
    /// server and becomes part of a local path, so anything but a plain file name is refused.
    /// </summary>
    public static CellThumbSource? For(VideoInfo info, string dataFolder, string thumbFolderAddress)
    {
        if (info.is_game)
        {
            var name = info.thumb_name;
            if (!IsPlainFileName(name)) return null;
            return new(name, Path.Combine(dataFolder, "Game", name), info.thumb_url + name,
                Util.TextureType.GAME, GameHeight);
        }
        var thumb = info.thumb;
        if (!IsPlainFileName(thumb)) return null;
        return new(thumb, Path.Combine(dataFolder, "Thumb", thumb), thumbFolderAddress + thumb,
            Util.TextureType.Thumb, VideoHeight);
    }

    internal static bool IsPlainFileName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
