using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Elements;

public enum ScrollMovement
{
    /// <summary>Content may move anywhere.</summary>
    Unrestricted,
    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: a clipping "Viewport" holding a "Content" that the pointer drags, with inertia after
/// release and an elastic or clamped edge. Vertical by default. The content's anchored position is the
/// scroll offset: Y grows as the list is scrolled towards its end.
/// </summary>
public class ScrollView : Node, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private Vector2 _springVelocity;
    private bool _dragging;

    public ScrollView(string name = "ScrollView") : base(name)
    {
        Viewport = Add(new Node("Viewport") { ClipChildren = true, RaycastTarget = true });
        Viewport.Stretch();
        Content = Viewport.Add(new Node("Content")
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 100),
        });
    }

    public Node Viewport { get; }

    public Node Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>When false the view neither drags nor moves by itself (its content stays where it is).</summary>
    public bool ScrollEnabled { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic edge takes to spring back (about).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel line.</summary>
    public float ScrollSensitivity { get; set; } = 40;

    /// <summary>Units per second of the glide.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised whenever the content moved (its new anchored position).</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>Ends any glide or spring at once.</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    /// <summary>1 at the top, 0 at the bottom (vertical); 1 when everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = Content.Height - Viewport.Height;
            return range <= 0 ? 1 : 1 - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            var range = Math.Max(0, Content.Height - Viewport.Height);
            SetContentPosition(Content.AnchoredPosition with { Y = (1 - Math.Clamp(value, 0, 1)) * range });
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.PointerId != 0 || !ScrollEnabled) return;
        _pointerStart = e.LocalPosition(Viewport);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.PointerId != 0 || !ScrollEnabled) return;
        var delta = e.LocalPosition(Viewport) - _pointerStart;
        var position = _contentStart + delta;
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = Viewport.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!ScrollEnabled) return;
        StopMovement();
        var d = e.ScrollDelta * ScrollSensitivity;
        // Wheel away from the user shows what is above: the content moves down.
        var position = Content.AnchoredPosition + new Vector2(-d.X, -d.Y);
        position += Movement == ScrollMovement.Unrestricted ? Vector2.Zero : Offset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (!ScrollEnabled || Game is not { } game) return;
        var dt = (float)game.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    var sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    var target = p + off;
                    var np = SmoothDamp(p, target, ref sv, Elasticity, dt);
                    if (MathF.Abs(np - target) < 0.5f) { np = target; sv = 0; }
                    if (axis == 0) { position.X = np; _springVelocity.X = sv; v.X = 0; }
                    else { position.Y = np; _springVelocity.Y = sv; v.Y = 0; }
                }
                else if (Inertia)
                {
                    var vel = (axis == 0 ? v.X : v.Y) * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    if (axis == 0) { v.X = vel; position.X += vel * dt; } else { v.Y = vel; position.Y += vel * dt; }
                }
                else
                {
                    if (axis == 0) v.X = 0; else v.Y = 0;
                }
            }
            Velocity = v;
            if (Movement == ScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Moves the content just enough that a node inside it lies wholly within the viewport, with
    /// <paramref name="margin"/> canvas units to spare (a key moved the focus to a cell out of view).
    /// </summary>
    public void ScrollIntoView(Node node, float margin = 0)
    {
        var view = Viewport.DesignBounds;
        var cell = node.DesignBounds;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            // Content moves up on the screen as its anchored Y grows.
            if (cell.Height + 2 * margin > view.Height || cell.Top - margin < view.Top) delta.Y = cell.Top - margin - view.Top;
            else if (cell.Bottom + margin > view.Bottom) delta.Y = cell.Bottom + margin - view.Bottom;
        }
        if (Horizontal)
        {
            if (cell.Width + 2 * margin > view.Width || cell.Left - margin < view.Left) delta.X = view.Left - (cell.Left - margin);
            else if (cell.Right + margin > view.Right) delta.X = view.Right - (cell.Right + margin);
        }
        if (delta == Vector2.Zero) return;
        StopMovement();
        delta += Offset(delta);
        SetContentPosition(Content.AnchoredPosition + delta);
    }

    /// <summary>Whether the content can move further towards a side (design direction, Y down).</summary>
    public bool CanScroll(Vector2 direction)
    {
        if (!ScrollEnabled) return false;
        var step = new Vector2(Horizontal ? -direction.X : 0, Vertical ? direction.Y : 0);
        if (step == Vector2.Zero) return false;
        return (step + Offset(step)).LengthSquared() > 0.25f;
    }

    /// <summary>Moves the content by a distance in a design direction (Y down), clamped to its edges.</summary>
    public void ScrollBy(Vector2 direction, float distance)
    {
        var step = new Vector2(Horizontal ? -direction.X : 0, Vertical ? direction.Y : 0) * distance;
        if (step == Vector2.Zero) return;
        StopMovement();
        SetContentPosition(Content.AnchoredPosition + step + Offset(step));
    }

    protected void SetContentPosition(Vector2 position)
    {
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        ValueChanged?.Invoke(position);
    }

    protected override void OnDeactivated()
    {
        _dragging = false;
        StopMovement();
    }

    // How far the content (moved by delta) must shift to sit inside the viewport again.
    private Vector2 Offset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = Viewport.Rect;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.Left) offset.X = view.Left - min.X;
            else if (max.X < view.Right) offset.X = view.Right - max.X;
        }
        if (Vertical)
        {
            // Layout space is Y up: RectF.Bottom is the upper edge here.
            if (max.Y < view.Bottom) offset.Y = view.Bottom - max.Y;
            else if (min.Y > view.Top) offset.Y = view.Top - min.Y;
        }
        return offset;
    }

    // The content's rectangle in viewport space, grown to the viewport's size when smaller (kept at its pivot side).
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var r = Content.Rect;
        var m = Content.LocalMatrix;
        var a = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var view = Viewport.Size;
        var size = max - min;
        var center = (min + max) / 2;
        var pivot = Content.Pivot;
        if (size.X < view.X)
        {
            center.X -= (view.X - size.X) * (pivot.X - 0.5f);
            size.X = view.X;
        }
        if (size.Y < view.Y)
        {
            center.Y -= (view.Y - size.Y) * (pivot.Y - 0.5f);
            size.Y = view.Y;
        }
        return (center - size / 2, center + size / 2);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
