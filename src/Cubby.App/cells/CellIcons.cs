/*
 * Paints the cell's glyphs, badge and thumbnail corner masks with Skia and returns them as
 * sprites, which CellTemplate puts into the parts it builds. Sprite.FromPainter gets a nominal
 * size and a painter that scales its drawing to the rectangle it is handed. The line icons go
 * through Stroke, which owns the paint and the path builder, so their callbacks just add segments.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App.Cells;

/// <summary>The cell's small pictures, painted at the size they are drawn at so they stay crisp.</summary>
internal static class CellIcons
{
    /// <summary>A square of <paramref name="color"/> with a quarter circle cut out towards the inside of the corner (x, y).</summary>
    public static Sprite Corner(Color color, float x, float y) => Sprite.FromPainter(new Vector2(1, 1), (c, r) =>
    {
        c.Clear(Raster.ToSk(color));
        // Clear mode erases the fill under the circle, so the picture below shows through;
        // painting a transparent colour in the normal mode would change nothing.
        using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        // Canvas y runs down while the corner's y runs up, so x is mirrored here and y is not. For
        // the top-left corner (0, 1) on an 18-pixel square the centre is (18, 18), which leaves a
        // wedge at the top left.
        c.DrawCircle((1 - x) * r.Width, y * r.Height, r.Width, cut);
    }, "cell_corner");

    public static Sprite Play(Color color) => Sprite.FromPainter(new Vector2(44, 44), (c, r) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = Raster.ToSk(color) };
        float s = r.Width / 44f;
        using var b = new SKPathBuilder();
        // The three points average about (21.7, 22), so the triangle looks centred in the 44-unit
        // square although its bounding box sits to the right.
        b.MoveTo(15 * s, 10 * s);
        b.LineTo(35 * s, 22 * s);
        b.LineTo(15 * s, 34 * s);
        b.Close();
        using var path = b.Detach();
        p.PathEffect = SKPathEffect.CreateCorner(3 * s);
        c.DrawPath(path, p);
    }, "cell_play");

    public static Sprite Download(Color color) => Stroke(color, "cell_download", (path, s) =>
    {
        path.MoveTo(12 * s, 4 * s);
        path.LineTo(12 * s, 15 * s);
        path.MoveTo(7 * s, 10.5f * s);
        path.LineTo(12 * s, 15.5f * s);
        path.LineTo(17 * s, 10.5f * s);
        path.MoveTo(5 * s, 20 * s);
        path.LineTo(19 * s, 20 * s);
    });

    public static Sprite Close(Color color) => Stroke(color, "cell_close", (path, s) =>
    {
        path.MoveTo(6 * s, 6 * s);
        path.LineTo(18 * s, 18 * s);
        path.MoveTo(18 * s, 6 * s);
        path.LineTo(6 * s, 18 * s);
    });

    public static Sprite Trash(Color color) => Stroke(color, "cell_trash", (path, s) =>
    {
        path.MoveTo(4.5f * s, 7 * s);
        path.LineTo(19.5f * s, 7 * s);
        path.MoveTo(9.5f * s, 7 * s);
        path.LineTo(10 * s, 4.5f * s);
        path.LineTo(14 * s, 4.5f * s);
        path.LineTo(14.5f * s, 7 * s);
        path.MoveTo(6.5f * s, 7 * s);
        path.LineTo(7.5f * s, 19.5f * s);
        path.LineTo(16.5f * s, 19.5f * s);
        path.LineTo(17.5f * s, 7 * s);
        path.MoveTo(10.5f * s, 10.5f * s);
        path.LineTo(10.5f * s, 16 * s);
        path.MoveTo(13.5f * s, 10.5f * s);
        path.LineTo(13.5f * s, 16 * s);
    });

    public static Sprite Check(Color color) => Stroke(color, "cell_check", (path, s) =>
    {
        path.MoveTo(5 * s, 12.5f * s);
        path.LineTo(10 * s, 17.5f * s);
        path.LineTo(19 * s, 7 * s);
    });

    /// <summary>A pill reading "NEW".</summary>
    public static Sprite NewBadge(Color fill, Color text) => Sprite.FromPainter(new Vector2(60, 28), (c, r) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = Raster.ToSk(fill) };
        c.DrawRoundRect(r, r.Height / 2, r.Height / 2, p);
        using var font = new SKFont(Fonts.Get(Fonts.AppFont), r.Height * 0.58f) { Edging = SKFontEdging.Antialias };
        using var tp = new SKPaint { IsAntialias = true, Color = Raster.ToSk(text) };
        // The bounds are relative to the text's baseline origin, so subtracting their middle
        // centres the inked letters rather than the line box.
        font.MeasureText("NEW", out var bounds, tp);
        c.DrawText("NEW", r.MidX - bounds.MidX, r.MidY - bounds.MidY, SKTextAlign.Left, font, tp);
    }, "cell_new");

    // Icons drawn on a 24-unit grid with round strokes.
    private static Sprite Stroke(Color color, string name, Action<SKPathBuilder, float> draw) => Sprite.FromPainter(new Vector2(24, 24), (c, r) =>
    {
        // At a width of 48 pixels s is 2 and the stroke 5.2 pixels wide. Strokes reach 1.3 units
        // past their points, so points nearer the grid's edge than that would be clipped.
        float s = r.Width / 24f;
        using var p = new SKPaint
        {
            IsAntialias = true,
            Color = Raster.ToSk(color),
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2.6f * s,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        using var b = new SKPathBuilder();
        draw(b, s);
        using var path = b.Detach();
        c.DrawPath(path, p);
    }, name);
}
