/*
 * Paints the icon with Skia into a temporary bitmap, back to front, and returns its raw pixels:
 * 128 x 128 x 4 = 65,536 bytes, top row first.
 */
using Cubby.Platform.Drawing;
using SkiaSharp;

namespace Cubby.Desktop.Window;

/// <summary>The window's icon: a round, smiling block in the app's colours, painted at load.</summary>
internal static class WindowIcon
{
    public const int Size = 128;

    public static byte[] Paint()
    {
        // Bytes run red, green, blue, alpha, with colour not multiplied by alpha; whoever reads
        // the array depends on this layout.
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            float s = Size;

            fill.Color = Raster.ToSk(Theme.PrimaryDeep);
            c.DrawRoundRect(s * 0.06f, s * 0.10f, s * 0.88f, s * 0.86f, s * 0.24f, s * 0.24f, fill);
            fill.Color = Raster.ToSk(Theme.Primary);
            // Ends at 0.88 of the height where the deeper block ends at 0.96, leaving about 10
            // pixels of it as a lower edge.
            c.DrawRoundRect(s * 0.06f, s * 0.04f, s * 0.88f, s * 0.84f, s * 0.24f, s * 0.24f, fill);

            // the face
            fill.Color = Raster.ToSk(Theme.Surface);
            c.DrawCircle(s * 0.35f, s * 0.40f, s * 0.085f, fill);
            c.DrawCircle(s * 0.65f, s * 0.40f, s * 0.085f, fill);
            fill.Color = Raster.ToSk(Theme.Ink);
            // Shifted right and down from the eye's centre, yet inside it: 0.022 offset plus 0.045
            // radius stays under 0.085.
            c.DrawCircle(s * 0.36f, s * 0.42f, s * 0.045f, fill);
            c.DrawCircle(s * 0.66f, s * 0.42f, s * 0.045f, fill);
            fill.Color = Raster.ToSk(Theme.Berry);
            c.DrawCircle(s * 0.24f, s * 0.58f, s * 0.05f, fill);
            c.DrawCircle(s * 0.76f, s * 0.58f, s * 0.05f, fill);

            using var smile = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, StrokeCap = SKStrokeCap.Round,
                Color = Raster.ToSk(Theme.Ink),
            };
            using var b = new SKPathBuilder();
            b.MoveTo(s * 0.38f, s * 0.60f);
            // Y grows downwards, so the lower control point bends the mouth into a smile; the
            // curve itself only reaches 0.66.
            b.QuadTo(s * 0.50f, s * 0.72f, s * 0.62f, s * 0.60f);
            using var path = b.Detach();
            c.DrawPath(path, smile);
        }
        // Copied because the bitmap's memory is freed on return.
        return bitmap.GetPixelSpan().ToArray();
    }
}
