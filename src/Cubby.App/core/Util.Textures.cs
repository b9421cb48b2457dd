using Cubby.Platform.Graphics;

namespace Cubby.App.Core;

/// <summary>The picture cache: pictures of the data folder's files, each decoded when drawn.</summary>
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
    /// The cached picture of a file of this kind, read on first use. No file (or one that is no picture)
    /// gives null and caches nothing, so a later call tries again; once cached, a picture is never
    /// replaced. Its texture is decoded when drawn, at the size drawn, and comes and goes with the
    /// budget of <see cref="pictureCache"/>.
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
        if (readPicture(path) is not { } bytes || env.probePicture(bytes) is not { } size) return null;
        var decode = env.decodePicture;
        // The file is read again whenever the texture is needed again: a few hundred thumbnails'
        // bytes would otherwise stay in memory for the run.
        var picture = pictureCache.Add(size.width, size.height,
            (renderer, width, height) => readPicture(path) is { } again ? decode(renderer, again, width, height) : null, key);
        _textureDict[key] = picture;
        return picture;
    }

    // The pictures' textures belong to this context; a new context (a reset, tests) starts empty.
    private void disposeTextures()
    {
        foreach (var picture in _textureDict.Values) picture.Dispose();
        _textureDict.Clear();
    }

    private static byte[]? readPicture(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
