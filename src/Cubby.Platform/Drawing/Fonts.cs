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

    /// <summary>
    /// Loads a typeface and draws the texts once at their sizes, off the main thread: the font file,
    /// Skia's native code and the glyphs are ready by the time the first frame draws them.
    /// </summary>
    public static void WarmUp(string path, IEnumerable<(string Text, float Size)> texts)
    {
        var typeface = Get(path);
        using var bitmap = new SKBitmap(64, 64);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var (text, size) in texts)
        {
            using var font = new SKFont(typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            font.MeasureText(text);
            canvas.DrawText(text, 0, size, SKTextAlign.Left, font, paint);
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
