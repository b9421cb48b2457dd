using Cubby.Platform.Graphics;

namespace Cubby.App;

/// <summary>The picture cache: pictures read once from the data folder and kept for the run.</summary>
public partial class Util
{
    public static string getFolderName(TextureType type) => type switch
    {
        TextureType.Category => "Category",
        TextureType.Thumb => "Thumb",
        TextureType.More => "More",
        TextureType.Banner => "Banner",
        TextureType.Promotion => "Promotion",
        TextureType.Event => "Event",
        TextureType.RECOMMEND => "Recommend",
        TextureType.THISWEEKBANNER => "thisWeekBanner",
        TextureType.THISWEEKFULLBANNER => "thisWeekFullBanner",
        TextureType.SUBRECOMMEND => "SubRecommend",
        TextureType.GAME => "Game",
        TextureType.MY => "My",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// The cached picture of a file of this kind, read on first use. No file (or one that does not
    /// decode) gives null and caches nothing, so a later call tries again; once cached, a picture is
    /// never replaced.
    /// </summary>
    public ITexture? getTexture(string key, TextureType type)
    {
        var cacheKey = getFolderName(type) + "/" + FilePath.SafeName(key);
        if (_textureDict.TryGetValue(cacheKey, out var cached)) return cached;
        return setTexture(cacheKey, type);
    }

    /// <summary>Reads the file of a full cache key ("Thumb/a.png") into the cache.</summary>
    public ITexture? setTexture(string key, TextureType type)
    {
        _ = type;
        if (_textureDict.TryGetValue(key, out var cached)) return cached;
        var path = dataPath + "/" + key;
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        var picture = env.decodePicture(bytes);
        if (picture == null) return null;
        _textureDict[key] = picture;
        return picture;
    }
}
