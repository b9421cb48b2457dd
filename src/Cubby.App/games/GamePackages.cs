using Cubby.Platform.Audio;
using Cubby.Platform.Packages;

namespace Cubby.App.Games;

/// <summary>Where game packages live, what each game needs from its package, and the seam to their download.</summary>
public static class GamePackages
{
    public const string LOAD_FAILED_MESSAGE = "놀이를 불러오지 못했습니다.\n다음에 누르면 다시 받아요.";

    /// <summary>The game screens' own numbers: how many stickers, stages and bubbles their layouts have.</summary>
    public const int STICKER_COUNT = 4, ERASE_STAGE_COUNT = 3, BUBBLE_COUNT = 6;

    /// <summary>
    /// Takes over the fetch of the missing packages for a game cell; unset, the cell runs its own
    /// "down_game_coroutine" task.
    /// </summary>
    public static Action<Cell>? download
    {
        get => CubbyContext.Current.gameDownload;
        set => CubbyContext.Current.gameDownload = value;
    }

    /// <summary>What a package from the server may hold.</summary>
    public static PackageLimits limits
    {
        get => CubbyContext.Current.packageLimits;
        set => CubbyContext.Current.packageLimits = value;
    }

    /// <summary>data folder + "/Game/" + `asset_name`.</summary>
    public static string packagePath(VideoInfo info) => FilePath.getPath("Game", info.asset_name);

    /// <summary>The keys the game screen of <paramref name="sceneName"/> reads from its table.</summary>
    public static IEnumerable<string> requiredKeys(string sceneName) => sceneName switch
    {
        "sticker" => [.. numbered("{0}.png", STICKER_COUNT), .. numbered("{0}.mp3", 4), "strings.txt"],
        "erase" => [.. numbered("{0}_1.png", ERASE_STAGE_COUNT), .. numbered("{0}_2.png", ERASE_STAGE_COUNT), .. numbered("{0}.mp3", 3)],
        "bubble" => [.. numbered("{0}.png", BUBBLE_COUNT), .. numbered("{0}.mp3", 6)],
        _ => [],
    };

    /// <summary>The first key the game needs that the table lacks (or holds as the wrong kind), or null.</summary>
    public static string? missingKey(string sceneName, Dictionary<string, object> table)
    {
        foreach (var key in requiredKeys(sceneName))
        {
            if (!table.TryGetValue(key, out var asset)) return key;
            var fits = Path.GetExtension(key) switch
            {
                ".png" => asset is PictureAsset,
                ".mp3" => asset is IAudioClip,
                ".txt" => asset is TextAsset,
                _ => true,
            };
            if (!fits) return key;
        }
        return null;
    }

    /// <summary>Frees the pictures and sounds of tables that are no longer used.</summary>
    public static void release(IEnumerable<Dictionary<string, object>> tables)
    {
        foreach (var table in tables)
            foreach (var asset in table.Values)
            {
                if (asset is PictureAsset p) p.Texture.Dispose();
                else if (asset is IAudioClip c) c.Dispose();
            }
    }

    private static IEnumerable<string> numbered(string pattern, int count) =>
        Enumerable.Range(1, count).Select(n => string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, n));
}
