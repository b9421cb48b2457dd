using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;
using SkiaSharp;

namespace Cubby.Platform.Input;

/// <summary>
/// The keys' focus, drawn above everything: a rounded outline around the focused widget with a thin light
/// edge, so it shows on any picture. It glides to the next widget, swells in when it appears and dips when
/// Enter presses; between moves it stands still, so a still screen costs nothing.
/// </summary>
internal sealed class FocusRing : Node
{
    private const double GlideSeconds = 0.14, AppearSeconds = 0.2, PressSeconds = 0.18;
    private const float AppearGrow = 10, PressDip = 4, EdgeWidth = 2.5f;

    private readonly FocusNavigator _navigator;
    private ITexture? _texture;
    private IRenderer? _renderer;
    private object? _key;
    private RectF _from, _to, _shown;
    private double _glideStart = double.NegativeInfinity;
    private double _appearStart = double.NegativeInfinity;
    private double _pressStart = double.NegativeInfinity;
    private bool _hidden = true;

    public FocusRing(FocusNavigator navigator) : base("FocusRing")
    {
        _navigator = navigator;
        BlocksRaycasts = false;
        Navigable = false;
        AnchorAt(0, 1);
        SetActive(false);
    }

    /// <summary>The outline's rectangle on the canvas as last drawn (Y down), for tests.</summary>
    public RectF Shown => _shown;

    public void Follow(Node target, bool animate)
    {
        if (Game is not { } game) return;
        var now = game.Time.UnscaledTime;
        var gap = _navigator.RingGap + _navigator.RingWidth;
        var b = target.DesignBounds;
        var to = new RectF(b.X - gap, b.Y - gap, b.Width + 2 * gap, b.Height + 2 * gap);
        // A widget at the window's edge keeps its whole ring in view (it hugs that edge instead).
        var canvas = game.CanvasSize;
        to = to.Intersect(new RectF(1, 1, canvas.X - 2, canvas.Y - 2));
        if (_hidden)
        {
            _hidden = false;
            SetActive(true);
            _from = _to = to;
            _glideStart = double.NegativeInfinity;
            _appearStart = now;
        }
        else if (to != _to)
        {
            // Small shifts (a list gliding under it) follow at once; a move to another widget glides.
            var far = Vector2.Distance(to.Center, _to.Center) > 2 || MathF.Abs(to.Width - _to.Width) > 2;
            _from = animate && far ? _shown : to;
            _to = to;
            _glideStart = animate && far ? now : double.NegativeInfinity;
        }
        Radius = RadiusOf(target) + gap;
        Place(now);
    }

    public void Press()
    {
        if (Game is { } game) _pressStart = game.Time.UnscaledTime;
    }

    public void Hide()
    {
        _hidden = true;
        SetActive(false);
    }

    private float Radius { get; set; }

    protected internal override void Update()
    {
        if (!_hidden && Game is { } game) Place(game.Time.UnscaledTime);
    }

    private void Place(double now)
    {
        var glide = Progress(now, _glideStart, GlideSeconds);
        var appear = Progress(now, _appearStart, AppearSeconds);
        var press = Progress(now, _pressStart, PressSeconds);
        var t = Ease.Apply(Easing.OutCubic, glide);
        var r = new RectF(
            Lerp(_from.X, _to.X, t), Lerp(_from.Y, _to.Y, t),
            Lerp(_from.Width, _to.Width, t), Lerp(_from.Height, _to.Height, t));
        // Appearing it settles in from a little wider; pressed it dips in and comes back.
        var grow = AppearGrow * (1 - Ease.Apply(Easing.OutCubic, appear)) - PressDip * MathF.Sin(MathF.PI * press) * (press < 1 ? 1 : 0);
        r = new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        _shown = r;
        AnchoredPosition = new Vector2(r.X, -r.Y);
        SizeDelta = new Vector2(r.Width, r.Height);
        Alpha = 0.25f + 0.75f * Ease.Apply(Easing.OutCubic, appear);
        if (glide < 1 || appear < 1 || press < 1) Game?.RequestNextUpdate();
    }

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var px = context.RasterScale(world);
        var outer = new RectF(rect.X - GlowPad, rect.Y - GlowPad, rect.Width + 2 * GlowPad, rect.Height + 2 * GlowPad);
        int w = (int)MathF.Ceiling(outer.Width * px), h = (int)MathF.Ceiling(outer.Height * px);
        var (colour, edge, width, radius) = (_navigator.RingColor, _navigator.RingEdgeColor, _navigator.RingWidth, Radius);
        var key = (Ring: true, w, h, MathF.Round(radius * px), colour, edge, width);
        if (_texture == null || _renderer != context.Renderer || !key.Equals(_key))
        {
            Release();
            _renderer = context.Renderer;
            _key = key;
            var size = new Vector2(rect.Width, rect.Height);
            var (sx, sy) = (w / outer.Width, h / outer.Height);
            _texture = TextureCache.For(context.Renderer).Acquire(key, r => (Raster.Paint(r, w, h, c =>
            {
                c.Scale(sx, sy);
                c.Translate(GlowPad, GlowPad);
                Paint(c, size, radius, colour, edge, width);
            }), null)).Texture;
        }
        if (_texture != null) context.DrawTexture(_texture, outer, world, Color.White.WithAlpha(alpha));
    }

    private const float GlowPad = 10;

    // A soft glow of the ring's colour, then the light edge, then the ring on it; the middle stays clear.
    private static void Paint(SKCanvas c, Vector2 size, float radius, Color colour, Color edge, float width)
    {
        var box = new SKRect(0, 0, size.X, size.Y);
        var half = width / 2;
        box.Inflate(-half - EdgeWidth, -half - EdgeWidth);
        var r = Math.Max(0, Math.Min(radius - half - EdgeWidth, Math.Min(box.Width, box.Height) / 2));
        using var glow = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + 2 * EdgeWidth + 4,
            Color = Raster.ToSk(colour.WithAlpha(0.35f)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4),
        };
        c.DrawRoundRect(box, r, r, glow);
        using var light = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + 2 * EdgeWidth, Color = Raster.ToSk(edge) };
        c.DrawRoundRect(box, r, r, light);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = Raster.ToSk(colour) };
        c.DrawRoundRect(box, r, r, ring);
    }

    private void Release()
    {
        if (_texture != null && _renderer != null && _key != null) TextureCache.For(_renderer).Release(_key);
        _texture = null;
    }

    protected override void OnDeactivated() => Release();

    protected override void OnDestroyed() => Release();

    private static float Progress(double now, double start, double seconds) =>
        double.IsNegativeInfinity(start) ? 1 : (float)Math.Clamp((now - start) / seconds, 0, 1);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The widget's own roundness, when it is a shape or shows one; a square icon button gets a round ring.
    private static float RadiusOf(Node target)
    {
        var size = target.DesignBounds;
        var half = Math.Min(size.Width, size.Height) / 2;
        var shape = target as Shape ?? (target as Button)?.TargetGraphic as Shape;
        if (shape == null && target.ChildCount > 0) shape = target.GetChild(0) as Shape;
        if (shape == null && target.Parent is Shape p && p.DesignBounds == size) shape = p;
        if (shape != null) return Math.Min(shape.CornerRadius, half);
        return MathF.Abs(size.Width - size.Height) < 4 ? half : 14;
    }
}
