/*
 * Paints the player's button faces and two larger pictures with Skia, with no image files behind
 * them. Each round button goes through round, which lays down the disc and rim and then calls the
 * glyph painter with the canvas, the whole rectangle and a fill paint. The sleepy screen and the
 * selection frame go to Sprite.FromPainter directly because they have no dark disc. Glyph
 * coordinates are fractions of the given rectangle, never fixed pixels, so a picture keeps its
 * shape at any size.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App.Player;

/// <summary>The player's round button faces with their glyphs, painted at any size.</summary>
internal static class PlayerIcons
{
    /// <summary>
    /// The triangle runs from 0.13 left of the middle to 0.2 right of it. Its box is therefore off
    /// centre, but its centre of mass is only 0.02 from the middle, so it looks centred on the
    /// disc.
    /// </summary>
    public static Sprite play(float size) => round("play", size, (c, r, p) =>
    {
        using var b = new SKPathBuilder();
        b.MoveTo(r.MidX - r.Width * 0.13f, r.MidY - r.Height * 0.2f);
        b.LineTo(r.MidX + r.Width * 0.2f, r.MidY);
        b.LineTo(r.MidX - r.Width * 0.13f, r.MidY + r.Height * 0.2f);
        b.Close();
        // Detach hands the finished path over as a separate native object, so it needs its own
        // using beside the builder's.
        using (var path = b.Detach()) c.DrawPath(path, p);
    });

    public static Sprite pause(float size) => round("pause", size, (c, r, p) =>
    {
        // The two offsets mirror each other once the bar's own width is counted: at width 100 the
        // bars cover 34 to 44 and 56 to 66.
        float w = r.Width * 0.1f, h = r.Height * 0.38f;
        c.DrawRoundRect(SKRect.Create(r.MidX - w * 1.6f, r.MidY - h / 2, w, h), w / 3, w / 3, p);
        c.DrawRoundRect(SKRect.Create(r.MidX + w * 0.6f, r.MidY - h / 2, w, h), w / 3, w / 3, p);
    });

    /// <summary>
    /// One method draws both directions, so the caller supplies a name to tell the two sprites
    /// apart.
    /// </summary>
    public static Sprite step(string name, float size, bool forward) => round(name, size, (c, r, p) =>
    {
        float dir = forward ? 1 : -1;
        float h = r.Height * 0.17f;
        using var b = new SKPathBuilder();
        b.MoveTo(r.MidX - dir * r.Width * 0.15f, r.MidY - h);
        b.LineTo(r.MidX + dir * r.Width * 0.1f, r.MidY);
        b.LineTo(r.MidX - dir * r.Width * 0.15f, r.MidY + h);
        b.Close();
        using (var path = b.Detach()) c.DrawPath(path, p);
        float bar = r.Width * 0.06f;
        // A rectangle is placed by its left edge, so the backward bar also subtracts its own
        // width. At width 100 the bar covers 61 to 67 forward and 33 to 39 backward, a mirror
        // image.
        float x = forward ? r.MidX + r.Width * 0.11f : r.MidX - r.Width * 0.11f - bar;
        c.DrawRoundRect(SKRect.Create(x, r.MidY - h, bar, h * 2), bar / 3, bar / 3, p);
    });

    public static Sprite home(float size) => round("home", size, (c, r, p) =>
    {
        using var rb = new SKPathBuilder();
        rb.MoveTo(r.MidX, r.MidY - r.Height * 0.22f);
        rb.LineTo(r.MidX + r.Width * 0.22f, r.MidY - r.Height * 0.02f);
        rb.LineTo(r.MidX - r.Width * 0.22f, r.MidY - r.Height * 0.02f);
        rb.Close();
        using (var roof = rb.Detach()) c.DrawPath(roof, p);
        // The walls start 0.02 of the height above the roof's lower edge; the overlap keeps a seam
        // from showing between the two shapes.
        c.DrawRoundRect(SKRect.Create(r.MidX - r.Width * 0.15f, r.MidY - r.Height * 0.04f, r.Width * 0.3f, r.Height * 0.24f),
            r.Width * 0.03f, r.Width * 0.03f, p);
    });

    public static Sprite padlock(string name, float size, bool locked) => round(name, size, (c, r, p) =>
    {
        float bodyW = r.Width * 0.34f, bodyH = r.Height * 0.26f;
        var body = SKRect.Create(r.MidX - bodyW / 2, r.MidY - r.Height * 0.02f, bodyW, bodyH);
        c.DrawRoundRect(body, r.Width * 0.04f, r.Width * 0.04f, p);
        // The shared paint fills, while the shackle is a line, so it gets a stroke paint of its
        // own that borrows only the colour.
        using var stroke = new SKPaint { Color = p.Color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.055f, StrokeCap = SKStrokeCap.Round };
        float ringW = bodyW * 0.62f;
        var ring = SKRect.Create(r.MidX - ringW / 2, body.Top - ringW * 0.8f, ringW, ringW * 1.2f);
        using var ab = new SKPathBuilder();
        if (locked)
        {
            // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 is the
            // upper half of the oval, both ends level.
            ab.AddArc(ring, 180, 180);
        }
        else
        {
            // The open shackle moves right and up, and its arc begins 20 degrees later on the
            // left, so that end hangs higher than the right one, which still ends at 360.
            ring.Offset(ringW * 0.45f, -ringW * 0.15f);
            ab.AddArc(ring, 200, 160);
        }
        using (var arc = ab.Detach()) c.DrawPath(arc, stroke);
    });

    /// <summary>A little screen with a sleepy face on a soft disc: the video that would not come.</summary>
    public static Sprite sadScreen(float size) => Sprite.FromPainter(new Vector2(size, size), (c, r) =>
    {
        using var disc = new SKPaint { Color = sk(Theme.PrimarySoft), IsAntialias = true };
        c.DrawOval(r, disc);
        var screen = SKRect.Create(r.MidX - r.Width * 0.28f, r.MidY - r.Height * 0.22f, r.Width * 0.56f, r.Height * 0.4f);
        using var face = new SKPaint { Color = sk(Theme.Surface), IsAntialias = true };
        c.DrawRoundRect(screen, r.Width * 0.07f, r.Width * 0.07f, face);
        using var ink = new SKPaint { Color = sk(Theme.Primary), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.045f, StrokeCap = SKStrokeCap.Round };
        // Drawn after the face with the same rectangle and radius, so the outline covers the
        // face's edge.
        c.DrawRoundRect(screen, r.Width * 0.07f, r.Width * 0.07f, ink);
        c.DrawLine(r.MidX - r.Width * 0.08f, screen.Bottom, r.MidX - r.Width * 0.13f, screen.Bottom + r.Height * 0.1f, ink);
        c.DrawLine(r.MidX + r.Width * 0.08f, screen.Bottom, r.MidX + r.Width * 0.13f, screen.Bottom + r.Height * 0.1f, ink);
        using var dots = new SKPaint { Color = sk(Theme.Ink), IsAntialias = true };
        float eyeY = screen.MidY - screen.Height * 0.1f;
        c.DrawCircle(r.MidX - r.Width * 0.1f, eyeY, r.Width * 0.035f, dots);
        c.DrawCircle(r.MidX + r.Width * 0.1f, eyeY, r.Width * 0.035f, dots);
        using var mouth = new SKPaint { Color = sk(Theme.Ink), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.03f, StrokeCap = SKStrokeCap.Round };
        var arc = SKRect.Create(r.MidX - r.Width * 0.08f, screen.MidY + screen.Height * 0.1f, r.Width * 0.16f, r.Height * 0.12f);
        using var pb = new SKPathBuilder();
        // From 200 to 340 degrees the arc is centred on 270, the top of the oval, which makes the
        // mouth curve downwards.
        pb.AddArc(arc, 200, 140);
        using (var path = pb.Detach()) c.DrawPath(path, mouth);
    }, "sadScreen");

    /// <summary>
    /// A thick sunny outline with round corners around a cell of <paramref name="cell"/> size: the picture is
    /// <paramref name="pad"/> larger on every side and the line stays in that margin, off the cell's own face.
    /// </summary>
    public static Sprite selectFrame(Vector2 cell, float pad) => Sprite.FromPainter(cell + new Vector2(pad * 2, pad * 2), (canvas, rect) =>
    {
        // Pixels per cell unit, taken from the width alone. A 200 wide cell with a pad of 10
        // painted 440 wide gives 2, so the line is 16 pixels thick.
        float unit = rect.Width / (cell.X + pad * 2);
        float stroke = SelectStroke * unit;
        // A stroke straddles its path; pulling the path in by half the stroke puts the line's
        // outer edge on the picture's edge instead of clipping it. The line takes 8 units of the
        // margin, so pad must be larger than that to leave a gap around the cell.
        var box = SKRect.Inflate(rect, -stroke / 2, -stroke / 2);
        // The radius of the line's middle, which lies pad minus half a stroke outside the cell:
        // the corner grows by that distance and stays concentric with a RadiusMedium corner.
        float radius = (Theme.RadiusMedium + pad - SelectStroke / 2) * unit;
        using var line = new SKPaint { Color = sk(Theme.Sunny), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke };
        canvas.DrawRoundRect(box, radius, radius, line);
    }, "select");

    /// <summary>The outline's width in cell units; the frame's margin leaves a little air inside it.</summary>
    public const float SelectStroke = 8;

    // A soft dark disc with a light rim and the glyph in the theme's surface colour.
    private static Sprite round(string name, float size, Action<SKCanvas, SKRect, SKPaint> glyph) =>
        Sprite.FromPainter(new Vector2(size, size), (canvas, rect) =>
        {
            // The rim is centred on the disc's edge and reaches 0.0125 of the width beyond it; the
            // 0.03 inset keeps it inside the picture.
            float inset = rect.Width * 0.03f;
            var disc = SKRect.Inflate(rect, -inset, -inset);
            using var fill = new SKPaint { Color = sk(Theme.Ink.WithAlpha(0.72f)), IsAntialias = true };
            canvas.DrawOval(disc, fill);
            using var rim = new SKPaint { Color = sk(Theme.Surface.WithAlpha(0.35f)), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rect.Width * 0.025f };
            canvas.DrawOval(disc, rim);
            using var paint = new SKPaint { Color = sk(Theme.Surface), IsAntialias = true };
            // The glyph gets the full rectangle, not the inset disc, so its fractions refer to the
            // whole button. The paint is disposed when the painter returns and must not be kept.
            glyph(canvas, rect, paint);
        }, name);

    private static SKColor sk(Color c) => new(c.R, c.G, c.B, c.A);
}
