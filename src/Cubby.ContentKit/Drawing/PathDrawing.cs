/*
 * Lets a path builder be drawn directly, through a temporary snapshot that is disposed after the
 * draw.
 */
using SkiaSharp;

namespace Cubby.ContentKit.Drawing;

public static class PathDrawing
{
    /// <summary>Draws the path built so far.</summary>
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }
}
