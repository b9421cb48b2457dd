/*
 * Loads one title typeface on first use and draws centred single lines with it. DrawTitle and
 * DrawPlain both measure the text at the requested size and shrink the font if it exceeds
 * maxWidth; DrawTitle also puts an outline beneath the fill. The typeface is shared by both and is
 * not disposed by them.
 */
using SkiaSharp;

namespace Cubby.ContentKit.Drawing;

/// <summary>The app's font for every title the kit draws.</summary>
public static class KitFont
{
    public const string DefaultPath = "/usr/share/fonts/truetype/nanum/NanumSquareB.ttf";

    /// <summary>
    /// Load runs once, on first access, so changing the environment variable later has no effect. A
    /// failed load is remembered too and throws again on each access.
    /// </summary>
    static readonly Lazy<SKTypeface> Face = new(Load);

    public static SKTypeface Typeface => Face.Value;

    static SKTypeface Load()
    {
        var path = Environment.GetEnvironmentVariable("CUBBY_KIT_FONT") ?? DefaultPath;
        return SKTypeface.FromFile(path)
            ?? throw new InvalidOperationException($"the title font {path} is missing (Debian package fonts-nanum)");
    }

    /// <summary>Draws a centred line with a soft outline so it reads on any background.</summary>
    public static void DrawTitle(SKCanvas canvas, string text, float cx, float baselineY, float size,
        SKColor fill, SKColor outline, float maxWidth = float.MaxValue)
    {
        using var font = new SKFont(Typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var width = font.MeasureText(text);
        // Text width grows about in step with size: size 40 measuring 500 against a limit of 250
        // becomes 20.
        if (width > maxWidth) font.Size = size * maxWidth / width;
        using var stroke = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = outline,
            StrokeWidth = font.Size * 0.22f, StrokeJoin = SKStrokeJoin.Round,
        };
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        // The outline goes first and is centred on the glyph edges, so the fill covers its inner
        // half and about 0.11 of the final font size shows outside.
        canvas.DrawText(text, cx, baselineY, SKTextAlign.Center, font, stroke);
        canvas.DrawText(text, cx, baselineY, SKTextAlign.Center, font, paint);
    }

    /// <summary>Draws a centred line without outline.</summary>
    public static void DrawPlain(SKCanvas canvas, string text, float cx, float baselineY, float size, SKColor fill,
        float maxWidth = float.MaxValue)
    {
        using var font = new SKFont(Typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var width = font.MeasureText(text);
        if (width > maxWidth) font.Size = size * maxWidth / width;
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        canvas.DrawText(text, cx, baselineY, SKTextAlign.Center, font, paint);
    }
}
