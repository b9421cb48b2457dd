/*
 * Draws the glyph once through a painter callback and hands it back as a square sprite. Each
 * length is a fraction of the rectangle's width, heights too, so the drawing keeps its shape at
 * another size only while the area is square. The outline and both waves share one stroke paint;
 * the dot has a filled paint of its own.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App.MainScreen;

/// <summary>The cast button's glyph: a little screen with waves coming out of its lower left corner.</summary>
internal static class CastIcons
{
    public static Sprite screenWithWaves(float size, Color ink) => Sprite.FromPainter(new Vector2(size, size), (c, r) =>
    {
        float u = r.Width;
        using var line = new SKPaint { Color = sk(ink), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = u * 0.08f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // The screen: open at the lower left where the waves sit.
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(r.Left + u * 0.14f, r.Top + u * 0.42f);
            b.LineTo(r.Left + u * 0.14f, r.Top + u * 0.22f);
            b.LineTo(r.Right - u * 0.14f, r.Top + u * 0.22f);
            b.LineTo(r.Right - u * 0.14f, r.Bottom - u * 0.2f);
            b.LineTo(r.Left + u * 0.5f, r.Bottom - u * 0.2f);
            using var path = b.Detach();
            c.DrawPath(path, line);
        }
        var corner = new SKPoint(r.Left + u * 0.14f, r.Bottom - u * 0.2f);
        using var dot = new SKPaint { Color = sk(ink), IsAntialias = true };
        c.DrawCircle(corner.X + u * 0.03f, corner.Y - u * 0.03f, u * 0.06f, dot);
        foreach (var radius in new[] { 0.17f, 0.3f })
        {
            using var b = new SKPathBuilder();
            // Skia counts angles clockwise from the right, so 270 plus a sweep of 90 runs from
            // straight above the corner to its right. At width 100 the corner is (14, 80) and the
            // outer wave goes from (14, 50) to (44, 80).
            b.AddArc(SKRect.Create(corner.X - u * radius, corner.Y - u * radius, u * radius * 2, u * radius * 2), 270, 90);
            using var path = b.Detach();
            c.DrawPath(path, line);
        }
    }, "cast");

    private static SKColor sk(Color c) => new(c.R, c.G, c.B, c.A);
}
