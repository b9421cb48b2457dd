/*
 * Paints scene backdrops layer by layer; the caller decides the order, and later calls cover
 * earlier ones. Clouds, flowers and sparkles get their layout from a Random created afresh from
 * the seed, so repeated calls with the same seed place them alike and offset, scroll or phase
 * alone animates them. The order and number of random draws per item is therefore part of the
 * layout: an extra draw would rearrange the items after it.
 */
using SkiaSharp;

namespace Cubby.ContentKit.Drawing;

/// <summary>Backdrops: gradient sky, sun, drifting clouds, rolling hills and sparkles.</summary>
public static class Scenery
{
    public static void Sky(SKCanvas c, SKRect area, SceneTheme theme)
    {
        // The gradient spans the area's own top and bottom, so the full colour range shows
        // wherever the area lies.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(area.MidX, area.Top), new SKPoint(area.MidX, area.Bottom),
            [theme.SkyTop, theme.SkyBottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(area, paint);
    }

    public static void Sun(SKCanvas c, float cx, float cy, float r, float spin = 0, bool moon = false)
    {
        using var glow = new SKPaint { IsAntialias = true };
        // The glow reaches zero alpha at 2.2r, the radius of the circle drawn with it, so no edge
        // is visible.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r * 2.2f,
            [Palette.Glow.Faded(0.8f), Palette.Glow.Faded(0)], SKShaderTileMode.Clamp);
        glow.Shader = shader;
        c.DrawCircle(cx, cy, r * 2.2f, glow);
        using var paint = new SKPaint { IsAntialias = true, Color = moon ? Palette.StarLight : Palette.Sun };
        if (!moon)
        {
            using var ray = new SKPaint { IsAntialias = true, Color = Palette.Sun.Faded(0.7f), StrokeWidth = r * 0.18f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            for (var i = 0; i < 10; i++)
            {
                // Ten rays, 36 degrees apart, turned by spin in radians. They start at 1.3r, which
                // leaves a gap around the disc.
                var a = spin + MathF.PI * 2 * i / 10;
                c.DrawLine(cx + MathF.Cos(a) * r * 1.3f, cy + MathF.Sin(a) * r * 1.3f, cx + MathF.Cos(a) * r * 1.65f, cy + MathF.Sin(a) * r * 1.65f, ray);
            }
        }
        c.DrawCircle(cx, cy, r, paint);
        if (moon)
        {
            paint.Color = Palette.Mix(Palette.StarLight, Palette.Ink, 0.1f);
            c.DrawCircle(cx - r * 0.3f, cy - r * 0.2f, r * 0.16f, paint);
            c.DrawCircle(cx + r * 0.25f, cy + r * 0.3f, r * 0.12f, paint);
        }
    }

    public static void Cloud(SKCanvas c, float cx, float cy, float r, float alpha = 1)
    {
        using var path = Characters.CloudPath(cx, cy, r);
        // Alpha scales the translucency CloudWhite already has, so even 1 leaves the sky faintly
        // visible.
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.CloudWhite.Faded(alpha) };
        c.DrawPath(path, paint);
    }

    /// <summary>Clouds that drift left to right and wrap around; offset is in pixels.</summary>
    public static void DriftingClouds(SKCanvas c, SKRect area, float offset, int seed, int count = 4)
    {
        var rnd = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var r = area.Height * (0.06f + 0.05f * (float)rnd.NextDouble());
            var speed = 0.5f + (float)rnd.NextDouble();
            // The extra 5r gives 2.5r of margin on each side, more than a cloud's reach of about
            // 1.15r, so the jump back to the left happens out of view.
            var span = area.Width + r * 5;
            // With width 1000 and r = 20 the span is 1100 and x runs from -50 up to 1050 relative
            // to the left edge. Offset should be zero or more, as % keeps the sign of its left
            // operand.
            var x = area.Left - r * 2.5f + ((float)rnd.NextDouble() * span + offset * speed) % span;
            var y = area.Top + area.Height * (0.1f + 0.3f * (float)rnd.NextDouble());
            Cloud(c, x, y, r, 0.75f + 0.25f * (float)rnd.NextDouble());
        }
    }

    /// <summary>Two layers of rolling hills; scroll moves them at different speeds.</summary>
    public static void Hills(SKCanvas c, SKRect area, SceneTheme theme, float groundY, float scroll = 0)
    {
        // The far layer goes first so the near one overlaps it. It scrolls at 0.4 of the speed, 40
        // pixels for every 100, which gives depth.
        DrawHill(c, area, theme.HillFar, groundY - area.Height * 0.08f, area.Height * 0.06f, area.Width / 1.7f, scroll * 0.4f);
        DrawHill(c, area, theme.HillNear, groundY, area.Height * 0.04f, area.Width / 1.2f, scroll);
    }

    static void DrawHill(SKCanvas c, SKRect area, SKColor color, float baseY, float amp, float wave, float scroll)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(area.Left, area.Bottom);
        // Samples the sine every 4 pixels and runs slightly past the right edge, so the crest
        // covers the whole width. Growing scroll moves the hills left, and the shape repeats every
        // wave pixels.
        for (var x = area.Left; x <= area.Right + 4; x += 4)
            path.LineTo(x, baseY - amp * MathF.Sin((x + scroll) / wave * MathF.PI * 2));
        path.LineTo(area.Right, area.Bottom);
        path.Close();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - amp), new SKPoint(0, area.Bottom),
            [Palette.Mix(color, Palette.White, 0.15f), color], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawPath(path, paint);
    }

    /// <summary>Little flowers dotted along the ground.</summary>
    public static void Flowers(SKCanvas c, SKRect area, float groundY, int seed, float scroll = 0, int count = 7)
    {
        var rnd = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true };
        var span = area.Width + 40;
        for (var i = 0; i < count; i++)
        {
            // The second modulo turns negative remainders positive: -30 with a span of 140 becomes
            // 110. The span's 40 extra pixels put 20 outside each edge, and flowers move left with
            // scroll as the hills do.
            var x = area.Left - 20 + (((float)rnd.NextDouble() * span - scroll) % span + span) % span;
            var y = groundY + area.Height * (0.04f + 0.12f * (float)rnd.NextDouble());
            // The added 1 keeps flowers visible when the area is very small.
            var r = area.Height * 0.012f + 1;
            paint.Color = Palette.Rainbow[rnd.Next(Palette.Rainbow.Count)];
            for (var k = 0; k < 5; k++)
            {
                var a = MathF.PI * 2 * k / 5;
                c.DrawCircle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, r * 0.8f, paint);
            }
            paint.Color = Palette.Yellow;
            c.DrawCircle(x, y, r * 0.7f, paint);
        }
    }

    /// <summary>Twinkling four-point sparkles; phase in seconds.</summary>
    public static void Sparkles(SKCanvas c, SKRect area, int seed, float phase, int count = 8, SKColor? color = null)
    {
        var rnd = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < count; i++)
        {
            var x = area.Left + area.Width * (float)rnd.NextDouble();
            var y = area.Top + area.Height * 0.6f * (float)rnd.NextDouble();
            var size = area.Height * (0.012f + 0.02f * (float)rnd.NextDouble());
            // Swings between 0 and 1 about every 2.1 seconds, and the 1.7 radian step per index
            // keeps sparkles out of sync. At 0 a sparkle still has 0.35 of its opacity and 0.6 of
            // its size.
            var tw = 0.5f + 0.5f * MathF.Sin(phase * 3 + i * 1.7f);
            paint.Color = (color ?? Palette.White).Faded(0.35f + 0.65f * tw);
            Sparkle(c, x, y, size * (0.6f + 0.4f * tw), paint);
        }
    }

    public static void Sparkle(SKCanvas c, float x, float y, float size, SKPaint paint)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(x, y - size);
        // Using the centre as control point for all four curves pulls the sides inwards, leaving
        // four sharp tips.
        path.QuadTo(x, y, x + size, y);
        path.QuadTo(x, y, x, y + size);
        path.QuadTo(x, y, x - size, y);
        path.QuadTo(x, y, x, y - size);
        path.Close();
        c.DrawPath(path, paint);
    }

    /// <summary>A rounded, slightly translucent panel for titles.</summary>
    public static void Panel(SKCanvas c, SKRect rect, SKColor tint, float radius)
    {
        using var shadow = new SKPaint { IsAntialias = true, Color = Palette.Shadow, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.25f) };
        // SKRect is a struct, so this is a copy, and shifting it for the shadow leaves the panel's
        // own rectangle in place.
        var lifted = rect;
        lifted.Offset(0, radius * 0.15f);
        c.DrawRoundRect(lifted, radius, radius, shadow);
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.PanelWhite };
        c.DrawRoundRect(rect, radius, radius, paint);
        // Drawn last so the rim stays on top. The stroke is centred on the panel's edge, so half
        // of its width falls outside rect.
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = tint.Faded(0.8f), StrokeWidth = Math.Max(1, radius * 0.12f) };
        c.DrawRoundRect(rect, radius, radius, rim);
    }
}
