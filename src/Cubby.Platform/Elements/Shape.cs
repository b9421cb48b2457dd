using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;
using SkiaSharp;

namespace Cubby.Platform.Elements;

/// <summary>A soft drop shadow under a shape.</summary>
public readonly record struct Shadow(Color Color, float OffsetY, float Blur);

/// <summary>
/// A rounded rectangle (or circle) drawn with anti-aliasing: fill, optional border and shadow, and an
/// optional vertical gradient. The look of panels, buttons, badges and bars.
/// </summary>
public class Shape : Node, IColored
{
    private ITexture? _texture;
    private IRenderer? _renderer;
    private Color _color = Color.White;
    private Color? _gradientBottom;
    private float _cornerRadius;
    private Color _borderColor = Color.Transparent;
    private float _borderWidth;
    private Shadow? _shadow;
    private (int W, int H, float R, Color Fill, Color? Bottom, Color Border, float BorderWidth, Shadow? Shadow, float Pad) _key;

    public Shape(string name = "Shape") : base(name) => RaycastTarget = true;

    /// <summary>Fill colour (the top colour when <see cref="GradientBottom"/> is set).</summary>
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    public Color? GradientBottom { get => _gradientBottom; set => SetDrawn(ref _gradientBottom, value); }

    /// <summary>Corner radius in layout units; half the shorter side gives a pill or a circle.</summary>
    public float CornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, value); }

    public Color BorderColor { get => _borderColor; set => SetDrawn(ref _borderColor, value); }

    public float BorderWidth { get => _borderWidth; set => SetDrawn(ref _borderWidth, value); }

    public Shadow? Shadow { get => _shadow; set => SetDrawn(ref _shadow, value); }

    private const int PlainGradientWidth = 4;

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var plain = CornerRadius <= 0 && Shadow == null && (BorderWidth <= 0 || BorderColor.A == 0);
        // A plain rectangle needs no picture at all (dims and bars are often far larger than the screen).
        if (plain && GradientBottom == null)
        {
            ReleaseTexture();
            context.FillRect(rect, world, Color.WithAlpha(alpha));
            return;
        }
        var px = context.RasterScale(world);
        var pad = Shadow is { } sh ? sh.Blur * 2 + MathF.Abs(sh.OffsetY) : 0;
        var outer = new RectF(rect.X - pad, rect.Y - pad, rect.Width + pad * 2, rect.Height + pad * 2);
        int w = (int)MathF.Ceiling(outer.Width * px), h = (int)MathF.Ceiling(outer.Height * px);
        // A plain vertical gradient is the same in every column: a strip a few pixels wide, stretched.
        if (plain) w = Math.Min(w, PlainGradientWidth);
        var key = (w, h, CornerRadius, Color with { A = 255 }, GradientBottom, BorderColor, BorderWidth, Shadow, pad);
        if (_texture == null || _renderer != context.Renderer || key != _key)
        {
            ReleaseTexture();
            _renderer = context.Renderer;
            _key = key;
            var scaleX = w / outer.Width;
            var scaleY = h / outer.Height;
            var size = new Vector2(rect.Width, rect.Height);
            var opaque = Color with { A = 255 };
            var (bottom, radius, border, borderWidth, shadow) = (GradientBottom, CornerRadius, BorderColor, BorderWidth, Shadow);
            // Identical shapes (a grid of cards) share one picture.
            _texture = TextureCache.For(context.Renderer).Acquire(key, r => (Raster.Paint(r, w, h, c =>
            {
                c.Scale(scaleX, scaleY);
                c.Translate(pad, pad);
                Paint(c, size, opaque, bottom, radius, border, borderWidth, shadow);
            }), null)).Texture;
        }
        if (_texture == null) return;
        // The fill's own alpha and the group alpha tint the cached opaque picture.
        context.DrawTexture(_texture, outer, world, Color.White.WithAlpha(alpha * Color.A / 255f));
    }

    internal static void Paint(SKCanvas c, Vector2 size, Color fill, Color? bottom, float radius, Color border, float borderWidth, Shadow? shadow)
    {
        var r = Math.Min(radius, Math.Min(size.X, size.Y) / 2);
        var box = new SKRect(0, 0, size.X, size.Y);
        if (shadow is { } s)
        {
            using var sp = new SKPaint { IsAntialias = true, Color = Raster.ToSk(s.Color),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, s.Blur / 2)) };
            var sb = box;
            sb.Offset(0, s.OffsetY);
            c.DrawRoundRect(sb, r, r, sp);
        }
        using var p = new SKPaint { IsAntialias = true, Color = Raster.ToSk(fill) };
        if (bottom is { } b)
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size.Y),
                [Raster.ToSk(fill), Raster.ToSk(b)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(box, r, r, p);
        if (borderWidth > 0 && border.A > 0)
        {
            using var bp = new SKPaint { IsAntialias = true, Color = Raster.ToSk(border), Style = SKPaintStyle.Stroke, StrokeWidth = borderWidth };
            var inner = box;
            inner.Inflate(-borderWidth / 2, -borderWidth / 2);
            var ir = Math.Max(0, r - borderWidth / 2);
            c.DrawRoundRect(inner, ir, ir, bp);
        }
    }

    private void ReleaseTexture()
    {
        if (_texture != null && _renderer != null) TextureCache.For(_renderer).Release(_key);
        _texture = null;
    }

    // Hidden (a pooled cell, a closed tab), the picture goes to the cache's unused ones: drawn again soon,
    // it is still there; never again, it gives way to newer ones.
    protected override void OnDeactivated() => ReleaseTexture();

    protected override void OnDestroyed() => ReleaseTexture();
}
