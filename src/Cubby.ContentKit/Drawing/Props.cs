/*
 * Draws small objects directly in canvas coordinates, with offsets given as fractions of the box
 * size s around (cx, cy). Draw picks a case by kind and paints its parts from back to front, so
 * the order of calls within a case decides what overlaps what. Rounded parts go through Shine,
 * which lends the shared fill paint a gradient for one oval. HeartPath returns a path that the
 * caller must dispose.
 */
using SkiaSharp;

namespace Cubby.ContentKit.Drawing;

/// <summary>
/// Gift has no case of its own in Draw and is what the default arm paints, as it would for an
/// undefined value.
/// </summary>
public enum PropKind { Balloon, Ball, Flower, Heart, Apple, Fish, Rainbow, Note, Umbrella, Gift }

/// <summary>Small things characters carry and bubbles hold, drawn in a box of size s around a centre.</summary>
public static class Props
{
    /// <summary>
    /// Phase is an angle in radians that turns the flower's petals; the other kinds ignore it.
    /// Rainbow ignores tint and uses the palette's own bands.
    /// </summary>
    public static void Draw(SKCanvas c, PropKind kind, float cx, float cy, float s, SKColor tint, float phase = 0)
    {
        using var fill = new SKPaint { IsAntialias = true };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Palette.Ink.Faded(0.7f), StrokeWidth = Math.Max(1, s * 0.03f), StrokeCap = SKStrokeCap.Round };
        switch (kind)
        {
            case PropKind.Balloon:
            {
                using var str = new SKPathBuilder();
                str.MoveTo(cx, cy + s * 0.3f);
                str.CubicTo(cx - s * 0.1f, cy + s * 0.4f, cx + s * 0.1f, cy + s * 0.5f, cx, cy + s * 0.62f);
                c.DrawPath(str, line);
                // The balloon's lower edge is at -0.05s + 0.34s = 0.29s, just above where the
                // string starts at 0.3s.
                Shine(c, fill, tint, cx, cy - s * 0.05f, s * 0.26f, s * 0.34f);
                break;
            }
            case PropKind.Ball:
                Shine(c, fill, tint, cx, cy, s * 0.36f, s * 0.36f);
                fill.Color = Palette.White.Faded(0.85f);
                // The band has the same half-width as the ball, so its ends meet the ball's edge.
                c.DrawOval(cx, cy, s * 0.36f, s * 0.1f, fill);
                break;
            case PropKind.Flower:
                fill.Color = Palette.Green;
                c.DrawRect(cx - s * 0.03f, cy, s * 0.06f, s * 0.45f, fill);
                c.DrawOval(cx + s * 0.12f, cy + s * 0.28f, s * 0.12f, s * 0.05f, fill);
                fill.Color = tint;
                for (var k = 0; k < 6; k++)
                {
                    // Six petals, 60 degrees apart. Their centres are 0.16s from one another and
                    // their radius is 0.12s, so neighbours overlap into one ring.
                    var a = MathF.PI * 2 * k / 6 + phase;
                    c.DrawCircle(cx + MathF.Cos(a) * s * 0.16f, cy - s * 0.05f + MathF.Sin(a) * s * 0.16f, s * 0.12f, fill);
                }
                fill.Color = Palette.Yellow;
                c.DrawCircle(cx, cy - s * 0.05f, s * 0.1f, fill);
                break;
            case PropKind.Heart:
            {
                using var path = HeartPath(cx, cy, s * 0.7f);
                fill.Color = tint;
                c.DrawPath(path, fill);
                fill.Color = Palette.White.Faded(0.6f);
                c.DrawOval(cx - s * 0.14f, cy - s * 0.1f, s * 0.07f, s * 0.05f, fill);
                break;
            }
            case PropKind.Apple:
                fill.Color = Palette.Green;
                // The leaf is painted before the apple, which covers its lower part.
                c.DrawOval(cx + s * 0.1f, cy - s * 0.33f, s * 0.1f, s * 0.05f, fill);
                Shine(c, fill, tint, cx, cy, s * 0.34f, s * 0.3f);
                fill.Color = Palette.Ink.Faded(0.8f);
                // The stalk runs from -0.4s to -0.28s, dipping slightly into the apple, whose top
                // is at -0.3s.
                c.DrawRect(cx - s * 0.015f, cy - s * 0.4f, s * 0.03f, s * 0.12f, fill);
                break;
            case PropKind.Fish:
            {
                using var tail = new SKPathBuilder();
                // The tail's point lies inside the body, whose right edge is at 0.25s, so the body
                // painted next hides the joint.
                tail.MoveTo(cx + s * 0.22f, cy);
                tail.LineTo(cx + s * 0.45f, cy - s * 0.18f);
                tail.LineTo(cx + s * 0.45f, cy + s * 0.18f);
                tail.Close();
                fill.Color = tint;
                c.DrawPath(tail, fill);
                Shine(c, fill, tint, cx - s * 0.05f, cy, s * 0.3f, s * 0.2f);
                fill.Color = Palette.Ink;
                c.DrawCircle(cx - s * 0.2f, cy - s * 0.04f, s * 0.035f, fill);
                break;
            }
            case PropKind.Rainbow:
            {
                using var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.06f };
                for (var k = 0; k < Palette.Rainbow.Count; k++)
                {
                    arc.Color = Palette.Rainbow[k];
                    // The radius drops by 0.06s per band, equal to the stroke width, so bands
                    // touch without gaps: 0.45s for the first, 0.15s for the sixth.
                    var rr = s * (0.45f - k * 0.06f);
                    // Starting at 180 degrees and sweeping 180 clockwise traces the upper half.
                    // The centre is lowered by 0.2s to balance the arch in its box.
                    c.DrawArc(new SKRect(cx - rr, cy - rr + s * 0.2f, cx + rr, cy + rr + s * 0.2f), 180, 180, false, arc);
                }
                break;
            }
            case PropKind.Note:
                fill.Color = tint;
                c.DrawOval(cx - s * 0.12f, cy + s * 0.22f, s * 0.13f, s * 0.1f, fill);
                c.DrawOval(cx + s * 0.2f, cy + s * 0.14f, s * 0.13f, s * 0.1f, fill);
                c.DrawRect(cx - s * 0.01f, cy - s * 0.3f, s * 0.05f, s * 0.52f, fill);
                c.DrawRect(cx + s * 0.31f, cy - s * 0.38f, s * 0.05f, s * 0.52f, fill);
                // A using declaration is not allowed directly in a switch section, hence the block
                // form here and the braces around other cases. The beam's corners match the outer
                // edges and tops of the two stems.
                using (var beam = new SKPathBuilder())
                {
                    beam.MoveTo(cx - s * 0.01f, cy - s * 0.3f);
                    beam.LineTo(cx + s * 0.36f, cy - s * 0.38f);
                    beam.LineTo(cx + s * 0.36f, cy - s * 0.26f);
                    beam.LineTo(cx - s * 0.01f, cy - s * 0.18f);
                    beam.Close();
                    c.DrawPath(beam, fill);
                }
                break;
            case PropKind.Umbrella:
            {
                // The pole is painted before the canopy, which peaks at about -0.37s and so hides
                // the pole's top at -0.2s.
                c.DrawLine(cx, cy - s * 0.2f, cx, cy + s * 0.38f, line);
                using var hook = new SKPathBuilder();
                // The negative sweep goes from the left edge through the bottom to the right, so
                // the handle curls upwards like a J.
                hook.AddArc(new SKRect(cx, cy + s * 0.3f, cx + s * 0.14f, cy + s * 0.44f), 180, -180);
                c.DrawPath(hook, line);
                using var top = new SKPathBuilder();
                top.MoveTo(cx - s * 0.42f, cy - s * 0.12f);
                top.QuadTo(cx, cy - s * 0.62f, cx + s * 0.42f, cy - s * 0.12f);
                for (var k = 3; k >= 0; k--)
                {
                    var x1 = cx - s * 0.42f + s * 0.21f * k;
                    top.QuadTo(x1 + s * 0.105f - s * 0.21f, cy - s * 0.2f, x1 - s * 0.0f - s * 0.21f + s * 0.0f, cy - s * 0.12f);
                }
                top.Close();
                fill.Color = tint;
                c.DrawPath(top, fill);
                break;
            }
            default:
            {
                var box = new SKRect(cx - s * 0.32f, cy - s * 0.2f, cx + s * 0.32f, cy + s * 0.36f);
                fill.Color = tint;
                c.DrawRoundRect(box, s * 0.05f, s * 0.05f, fill);
                fill.Color = Palette.White.Faded(0.9f);
                c.DrawRect(cx - s * 0.05f, box.Top, s * 0.1f, box.Height, fill);
                // The bow loops reach 0.01s below the box's top edge, so they look attached to it.
                c.DrawOval(cx - s * 0.12f, box.Top - s * 0.06f, s * 0.12f, s * 0.07f, fill);
                c.DrawOval(cx + s * 0.12f, box.Top - s * 0.06f, s * 0.12f, s * 0.07f, fill);
                break;
            }
        }
    }

    /// <summary>
    /// Paints one oval with a gradient lit from the upper left. Fill's own colour adds just its
    /// alpha, so Balloon and Ball can call this before setting a colour. The shader is detached
    /// before it is disposed, leaving fill flat for the next part.
    /// </summary>
    static void Shine(SKCanvas c, SKPaint fill, SKColor tint, float cx, float cy, float rx, float ry)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx - rx * 0.35f, cy - ry * 0.4f), Math.Max(rx, ry) * 1.6f,
            [Palette.Mix(tint, Palette.White, 0.5f), tint, Palette.Mix(tint, Palette.Ink, 0.15f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        fill.Shader = shader;
        c.DrawOval(cx, cy, rx, ry, fill);
        fill.Shader = null;
    }

    /// <summary>
    /// Traces two mirrored curves from the bottom tip at 0.4s up to the notch at -0.2s and back.
    /// Draw passes 0.7 of its box size, so there the tip lands at 0.28 of the box.
    /// </summary>
    public static SKPath HeartPath(float cx, float cy, float s)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(cx, cy + s * 0.4f);
        path.CubicTo(cx - s * 0.6f, cy, cx - s * 0.35f, cy - s * 0.5f, cx, cy - s * 0.2f);
        path.CubicTo(cx + s * 0.35f, cy - s * 0.5f, cx + s * 0.6f, cy, cx, cy + s * 0.4f);
        path.Close();
        return path.Detach();
    }
}
