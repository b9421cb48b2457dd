/*
 * Paints the sparkle picture and hands it out through the context's shared store under one key, so
 * the effects that use it ask for the same sprite. The measures derive from the rectangle given to
 * the painter.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using SkiaSharp;

namespace Cubby.App.Games;

/// <summary>The sparkles of the game effects: a soft glow behind a four-pointed star, painted at any size.</summary>
internal static class SparkSprites
{
    public static Sprite spark => CubbyContext.Current.shared("spark", make);

    private static Sprite make() => Sprite.FromPainter(new Vector2(48, 48), (c, r) =>
    {
        var cx = r.MidX;
        var cy = r.MidY;
        var s = r.Width / 2;
        var glow = Theme.SparkGlow;
        using (var halo = new SKPaint { IsAntialias = true })
        {
            // The glow falls from alpha 150 at the centre to 0 at radius s, the circle's own edge,
            // so no rim shows.
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), s,
                [new SKColor(glow.R, glow.G, glow.B, 150), new SKColor(glow.R, glow.G, glow.B, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, s, halo);
        }
        var w = Theme.Spark;
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(w.R, w.G, w.B, w.A) };
        using var b = new SKPathBuilder();
        // Control points this near the centre bend the four sides inward: with s = 24 the tips lie
        // about 22 out, the control points 3.84 off on each axis.
        var inner = s * 0.16f;
        b.MoveTo(cx, cy - s * 0.92f);
        b.QuadTo(cx + inner, cy - inner, cx + s * 0.92f, cy);
        b.QuadTo(cx + inner, cy + inner, cx, cy + s * 0.92f);
        b.QuadTo(cx - inner, cy + inner, cx - s * 0.92f, cy);
        b.QuadTo(cx - inner, cy - inner, cx, cy - s * 0.92f);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, paint);
    }, "spark");
}
