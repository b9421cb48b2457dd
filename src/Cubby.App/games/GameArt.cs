/*
 * Paints the loose pieces of the game screens as Skia drawings turned into sprites. Each public
 * member passes a key, a size and a painter to cached, which asks the shared store of
 * CubbyContext.Current and gives it Sprite.FromPainter as the way to make the sprite. The painters
 * measure in fractions of the rectangle they are given and draw from back to front, so the order
 * of their calls decides what covers what.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App.Games;

/// <summary>
/// The painted pieces of the game screens (title ribbon, balloons, the cross, bubbles and their pop), in the
/// app's colours. Made once per run and shared, so a screen that comes again makes no new textures.
/// </summary>
internal static class GameArt
{
    /// <summary>
    /// Only the key tells entries apart, not the size or the painter, so whatever changes the look
    /// must be part of the key, as the index is for balloons.
    /// </summary>
    private static Sprite cached(string key, Vector2 size, Action<SKCanvas, SKRect> paint) =>
        CubbyContext.Current.shared(("gameArt", key), () => Sprite.FromPainter(size, paint, key));

    private static SKColor sk(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The ribbon behind a game's title: a sunny pill with a deeper rim.</summary>
    public static Sprite title => cached("title", new Vector2(520, 96), (c, r) =>
    {
        // The margin leaves room for the shadow: at 96 high it is about 5.8, and the shadow's blur
        // is 4.8.
        var box = SKRect.Inflate(r, -r.Width * 0.01f, -r.Height * 0.06f);
        using var shadow = new SKPaint { IsAntialias = true, Color = sk(Theme.ShadowSoft.Color), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r.Height * 0.05f) };
        c.DrawRoundRect(new SKRect(box.Left, box.Top + r.Height * 0.05f, box.Right, box.Bottom), box.Height / 2, box.Height / 2, shadow);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom), [sk(Theme.Sunny), sk(Theme.SunnyDeep)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(box, box.Height / 2, box.Height / 2, fill);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Height * 0.05f, Color = sk(Theme.Surface) };
        // Pulls the rim inside the pill so that a band of the gradient stays outside it: 7.7 in,
        // less half of the 4.8 stroke, leaves about 5.3.
        var inner = SKRect.Inflate(box, -r.Height * 0.08f, -r.Height * 0.08f);
        c.DrawRoundRect(inner, inner.Height / 2, inner.Height / 2, rim);
    });

    /// <summary>A balloon on a string, in one of the theme's bright colours; the sticker's picture sits in its middle.</summary>
    public static Sprite balloon(int i)
    {
        // Colours repeat past the end of the list; with five of them, balloon 6 would take the
        // colour at index 1. i must be zero or more, since the remainder keeps its sign.
        var color = Theme.GameBalloons[i % Theme.GameBalloons.Length];
        return cached("balloon" + i, new Vector2(150, 210), (c, r) =>
        {
            var body = new SKRect(r.Left + r.Width * 0.04f, r.Top + r.Height * 0.02f, r.Right - r.Width * 0.04f, r.Top + r.Height * 0.74f);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.02f, Color = sk(Theme.InkSoft) };
            using (var b = new SKPathBuilder())
            {
                b.MoveTo(r.MidX, body.Bottom);
                b.CubicTo(r.MidX - r.Width * 0.12f, body.Bottom + r.Height * 0.08f, r.MidX + r.Width * 0.12f, body.Bottom + r.Height * 0.16f, r.MidX, r.Bottom);
                using var path = b.Detach();
                c.DrawPath(path, line);
            }
            using var knot = new SKPaint { IsAntialias = true, Color = sk(color) };
            using (var b = new SKPathBuilder())
            {
                // The knot's tip starts slightly inside the body, which is drawn later and covers
                // it, so no gap shows between them.
                b.MoveTo(r.MidX, body.Bottom - r.Height * 0.01f);
                b.LineTo(r.MidX - r.Width * 0.06f, body.Bottom + r.Height * 0.04f);
                b.LineTo(r.MidX + r.Width * 0.06f, body.Bottom + r.Height * 0.04f);
                b.Close();
                using var path = b.Detach();
                c.DrawPath(path, knot);
            }
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(body.Left + body.Width * 0.35f, body.Top + body.Height * 0.3f), body.Width * 0.8f,
                [sk(Color.Lerp(color, Theme.Surface, 0.35f)), sk(color)], SKShaderTileMode.Clamp);
            c.DrawOval(body, fill);
            using var shine = new SKPaint { IsAntialias = true, Color = sk(Theme.Surface.WithAlpha(0.55f)) };
            c.DrawOval(new SKRect(body.Left + body.Width * 0.18f, body.Top + body.Height * 0.1f, body.Left + body.Width * 0.34f, body.Top + body.Height * 0.3f), shine);
        });
    }

    /// <summary>The cross that flashes over a box at a wrong drop: a thick round-ended red X with a white edge.</summary>
    public static Sprite cross => cached("cross", new Vector2(160, 160), (c, r) =>
    {
        var m = r.Width * 0.2f;
        // The wide pass must come first: 38.4 wide under 24 leaves an edge of 7.2 on both sides.
        // Both strokes of the X are drawn in each pass, so the edge colour does not cut across the
        // red.
        foreach (var (width, color) in new[] { (r.Width * 0.24f, Theme.Surface), (r.Width * 0.15f, Theme.Danger) })
        {
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = width, Color = sk(color) };
            c.DrawLine(r.Left + m, r.Top + m, r.Right - m, r.Bottom - m, p);
            c.DrawLine(r.Right - m, r.Top + m, r.Left + m, r.Bottom - m, p);
        }
    });

    /// <summary>A soap bubble: a clear film with a rainbow rim and a shine.</summary>
    public static Sprite bubble => cached("bubble", new Vector2(200, 200), (c, r) =>
    {
        var box = SKRect.Inflate(r, -r.Width * 0.03f, -r.Height * 0.03f);
        using var film = new SKPaint { IsAntialias = true };
        film.Shader = SKShader.CreateRadialGradient(new SKPoint(box.MidX, box.MidY), box.Width / 2,
            [sk(Theme.BubbleFilm.WithAlpha(0.5f)), sk(Theme.BubbleFilm), sk(Theme.BubbleRim)], [0, 0.8f, 1], SKShaderTileMode.Clamp);
        c.DrawOval(box, film);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.035f };
        // The sweep begins and ends with the same colour, so no seam shows where the circle
        // closes.
        rim.Shader = SKShader.CreateSweepGradient(new SKPoint(box.MidX, box.MidY),
            [sk(Theme.BubbleRim), sk(Theme.Berry.WithAlpha(0.7f)), sk(Theme.Sunny.WithAlpha(0.8f)), sk(Theme.Leaf.WithAlpha(0.7f)), sk(Theme.BubbleRim)]);
        // A stroke lies half on each side of its path; moving it in by half its width puts its
        // outer edge on the film's edge.
        c.DrawOval(SKRect.Inflate(box, -rim.StrokeWidth / 2, -rim.StrokeWidth / 2), rim);
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = r.Width * 0.05f, Color = sk(Theme.Surface.WithAlpha(0.9f)) };
        using var b = new SKPathBuilder();
        b.AddArc(SKRect.Inflate(box, -r.Width * 0.13f, -r.Height * 0.13f), 200, 50);
        using var path = b.Detach();
        c.DrawPath(path, shine);
        using var dot = new SKPaint { IsAntialias = true, Color = sk(Theme.Surface.WithAlpha(0.9f)) };
        c.DrawCircle(box.Left + box.Width * 0.3f, box.Top + box.Height * 0.18f, r.Width * 0.025f, dot);
    });

    /// <summary>The two frames of a bubble's pop: a burst ring, then a few scattered drops.</summary>
    public static Sprite pop(int frame) => frame == 0
        ? cached("pop0", new Vector2(230, 230), (c, r) =>
        {
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = r.Width * 0.04f, Color = sk(Theme.BubbleRim) };
            for (var k = 0; k < 10; k++)
            {
                // Ten rays, 36 degrees apart. At a width of 230 they run from 69 to 101 units off
                // the centre, so the round ends still fit within the half width of 115.
                var a = k * MathF.PI / 5;
                var (x, y) = (MathF.Cos(a), MathF.Sin(a));
                c.DrawLine(r.MidX + x * r.Width * 0.3f, r.MidY + y * r.Width * 0.3f, r.MidX + x * r.Width * 0.44f, r.MidY + y * r.Width * 0.44f, p);
            }
        })
        : cached("pop1", new Vector2(260, 260), (c, r) =>
        {
            // Any frame number but 0 comes here, so no value is out of range.
            using var p = new SKPaint { IsAntialias = true, Color = sk(Theme.BubbleRim.WithAlpha(0.8f)) };
            for (var k = 0; k < 12; k++)
            {
                // Twelve drops, 30 degrees apart; 0.26 is about 15 degrees, half a step, which
                // turns the ring off the axes.
                var a = k * MathF.PI / 6 + 0.26f;
                // Even drops lie farther out than odd ones, 109 against 88 units at a width of
                // 260, and every third is larger, so the ring looks scattered.
                var d = r.Width * (k % 2 == 0 ? 0.42f : 0.34f);
                c.DrawCircle(r.MidX + MathF.Cos(a) * d, r.MidY + MathF.Sin(a) * d, r.Width * (k % 3 == 0 ? 0.03f : 0.02f), p);
            }
        });
}
