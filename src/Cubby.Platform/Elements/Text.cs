using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;
using SkiaSharp;

namespace Cubby.Platform.Elements;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in the app font (or another), with size, colour, alignment, wrapping and inline colour tags.
/// Lines that do not fit vertically still show (they overflow the rectangle).
/// </summary>
public class Text : Node, IColored
{
    private string _text = "";
    private ITexture? _texture;
    private IRenderer? _renderer;
    private RectF _textureRect;
    private object? _key;
    private bool _holding;
    private float _fontSize = 28;
    private Color _color = Color.Black;
    private TextAlign _alignment = TextAlign.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1;
    private string _font = Fonts.AppFont;
    private Shadow? _shadow;
    private bool _richText = true;

    public Text(string name = "Text", string text = "") : base(name)
    {
        // Texts let the pointer through unless asked: a label must not steal the tap of what it sits on.
        _text = text;
    }

    public string Value { get => _text; set => SetDrawn(ref _text, value ?? ""); }

    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    public TextAlign Alignment { get => _alignment; set => SetDrawn(ref _alignment, value); }

    /// <summary>Breaks lines at the rectangle's width; off, a line runs past it.</summary>
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }

    public float LineSpacing { get => _lineSpacing; set => SetDrawn(ref _lineSpacing, value); }

    public string Font { get => _font; set => SetDrawn(ref _font, value); }

    /// <summary>A soft shadow under the glyphs, for text over pictures.</summary>
    public Shadow? Shadow { get => _shadow; set => SetDrawn(ref _shadow, value); }

    /// <summary>Whether &lt;color=#RRGGBB&gt; tags are markup (true) or shown as written.</summary>
    public bool RichText { get => _richText; set => SetDrawn(ref _richText, value); }

    /// <summary>The single-line width of the text at its size (tags excluded).</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(_text, FontSize, Font);

    /// <summary>The height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Layout().Height;

    public TextLayout Layout() =>
        TextLayout.Create(_text, FontSize, Wrap ? Math.Max(1, Width) : float.PositiveInfinity, Color with { A = 255 }, Font, LineSpacing, RichText);

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (_text.Length == 0) return;
        var tint = Color.White.WithAlpha(alpha * Color.A / 255f);
        if (tint.A == 0) return;
        var rect = Rect;
        var px = context.RasterScale(world);
        var key = (_text, FontSize, Color with { A = 255 }, Alignment, Wrap, LineSpacing, Font, RichText, rect.Width, rect.Height, px, Shadow);
        if (!_holding || _renderer != context.Renderer || !key.Equals(_key))
        {
            ReleaseTexture();
            _renderer = context.Renderer;
            _key = key;
            _holding = true;
            // Equal texts at equal sizes share one picture (recycled cells, repeated labels).
            var (tex, extra) = TextureCache.For(context.Renderer).Acquire(key, r =>
            {
                var t = Rasterize(r, rect, px, out var area);
                return (t, area);
            });
            _texture = tex;
            _textureRect = extra is RectF area ? area : default;
        }
        if (_texture != null) context.DrawTexturePart(_texture, new RectF(0, 0, _texture.Width, _texture.Height), rect, _textureRect, world, tint);
    }

    private ITexture? Rasterize(IRenderer renderer, RectF rect, float px, out RectF area)
    {
        area = default;
        var layout = Layout();
        if (layout.Lines.Count == 0) return null;
        // Drawing space: origin at the rectangle's top-left corner, Y down.
        var blockH = layout.Height;
        var v = (int)Alignment / 3;
        var top = v switch { 0 => 0, 1 => (rect.Height - blockH) / 2, _ => rect.Height - blockH };
        var h = (int)Alignment % 3;
        var left = layout.Lines.Min(l => LineX(l.Width, rect.Width, h));
        var right = layout.Lines.Max(l => LineX(l.Width, rect.Width, h) + l.Width);
        var shadow = Shadow;
        // Room for glyphs that reach past their advance, and for the shadow.
        var margin = FontSize * 0.15f + (shadow is { } sh ? sh.Blur * 2 + MathF.Abs(sh.OffsetY) : 0);
        var box = new RectF(left - margin, top - margin, right - left + margin * 2, blockH + margin * 2);
        area = box;
        int w = (int)MathF.Ceiling(box.Width * px), hh = (int)MathF.Ceiling(box.Height * px);
        var scale = Math.Min(w, Raster.MaxSide) / box.Width;
        using var font = new SKFont(Fonts.Get(Font), FontSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        return Raster.Paint(renderer, w, hh, c =>
        {
            c.Scale(scale);
            c.Translate(-box.X, -box.Y);
            using var paint = new SKPaint { IsAntialias = true };
            if (shadow is { } sd)
            {
                using var sp = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, sd.Blur / 2)) };
                var sy = top + layout.Ascent + sd.OffsetY;
                foreach (var line in layout.Lines)
                {
                    var x = LineX(line.Width, rect.Width, h);
                    foreach (var (t, color, width) in line.Pieces)
                    {
                        sp.Color = Raster.ToSk(sd.Color.WithAlpha(color.A / 255f));
                        c.DrawText(t, x, sy, SKTextAlign.Left, font, sp);
                        x += width;
                    }
                    sy += layout.LineHeight;
                }
            }
            var y = top + layout.Ascent;
            foreach (var line in layout.Lines)
            {
                var x = LineX(line.Width, rect.Width, h);
                foreach (var (t, color, width) in line.Pieces)
                {
                    paint.Color = Raster.ToSk(color);
                    c.DrawText(t, x, y, SKTextAlign.Left, font, paint);
                    x += width;
                }
                y += layout.LineHeight;
            }
        });
    }

    private static float LineX(float lineWidth, float rectWidth, int h) =>
        h switch { 0 => 0, 1 => (rectWidth - lineWidth) / 2, _ => rectWidth - lineWidth };

    private void ReleaseTexture()
    {
        if (_holding && _renderer != null && _key != null) TextureCache.For(_renderer).Release(_key);
        _holding = false;
        _texture = null;
    }

    // Hidden (a pooled cell's title, a closed tab), the picture goes to the cache's unused ones: drawn
    // again soon, it is still there; never again, it gives way to newer ones.
    protected override void OnDeactivated() => ReleaseTexture();

    protected override void OnDestroyed() => ReleaseTexture();
}
