using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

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
    private readonly Shape _edge;
    private readonly Shape _ring;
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
        _edge = Add(new Shape("Edge") { Color = Color.Transparent, RaycastTarget = false });
        _ring = Add(new Shape("Ring") { Color = Color.Transparent, RaycastTarget = false });
        foreach (var s in new[] { _edge, _ring }) s.Stretch();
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

        var width = _navigator.RingWidth;
        _ring.BorderColor = _navigator.RingColor;
        _ring.BorderWidth = width;
        _ring.CornerRadius = Radius;
        _edge.BorderColor = _navigator.RingEdgeColor;
        _edge.BorderWidth = width + 2 * EdgeWidth;
        _edge.CornerRadius = Radius + EdgeWidth;
        _edge.AnchorMin = Vector2.Zero;
        _edge.AnchorMax = Vector2.One;
        _edge.SizeDelta = new Vector2(2 * EdgeWidth, 2 * EdgeWidth);
        if (glide < 1 || appear < 1 || press < 1) Game?.RequestNextUpdate();
    }

    private static float Progress(double now, double start, double seconds) =>
        double.IsNegativeInfinity(start) ? 1 : (float)Math.Clamp((now - start) / seconds, 0, 1);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The widget's own roundness, when it is a shape or shows one first.
    private static float RadiusOf(Node target)
    {
        var shape = target as Shape ?? (target as Button)?.TargetGraphic as Shape;
        if (shape == null && target.ChildCount > 0) shape = target.GetChild(0) as Shape;
        if (shape == null) return 14;
        var size = target.DesignBounds;
        return Math.Min(shape.CornerRadius, Math.Min(size.Width, size.Height) / 2);
    }
}
