using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.Platform.Drawing;

/// <summary>Paints with Skia into pixels and hands them to the renderer as a texture.</summary>
public static class Raster
{
    /// <summary>Largest texture side we rasterize; larger requests are scaled down.</summary>
    public const int MaxSide = 4096;

    public static ITexture Paint(IRenderer renderer, int width, int height, Action<SKCanvas> paint)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        // Straight alpha into native memory that goes back at once: a managed copy of a large picture
        // would sit in the large object heap long after the texture took it.
        using var straight = new SKBitmap(info.WithAlphaType(SKAlphaType.Unpremul));
        bitmap.PeekPixels().ReadPixels(straight.PeekPixels());
        return renderer.CreateTexture(width, height, straight.GetPixelSpan());
    }

    public static SKColor ToSk(Color c) => new(c.R, c.G, c.B, c.A);
}
