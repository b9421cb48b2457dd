using SkiaSharp;

namespace Cubby.Platform.Drawing;

/// <summary>Fonts by resource path. The app font "Font/NanumSquareB" is the system's Nanum Square Bold.</summary>
public static class Fonts
{
    public const string AppFont = "Font/NanumSquareB";

    private static readonly Dictionary<string, string> Files = new()
    {
        [AppFont] = "/usr/share/fonts/truetype/nanum/NanumSquareB.ttf",
        ["Font/NanumSquareR"] = "/usr/share/fonts/truetype/nanum/NanumSquareR.ttf",
        ["Font/NanumSquareEB"] = "/usr/share/fonts/truetype/nanum/NanumSquareEB.ttf",
    };

    private static readonly Dictionary<string, SKTypeface> Loaded = [];
    private static readonly Lock Gate = new();

    public static void Register(string path, string file)
    {
        lock (Gate)
        {
            Files[path] = file;
            Loaded.Remove(path);
        }
    }

    /// <summary>The typeface at a resource path; the default typeface when the file is missing.</summary>
    public static SKTypeface Get(string path)
    {
        // Tests on several threads measure text at once; the lock only guards the cache.
        lock (Gate)
        {
            if (Loaded.TryGetValue(path, out var tf)) return tf;
            tf = (Files.TryGetValue(path, out var file) && File.Exists(file) ? SKTypeface.FromFile(file) : null)
                 ?? SKTypeface.Default;
            Loaded[path] = tf;
            return tf;
        }
    }
}
