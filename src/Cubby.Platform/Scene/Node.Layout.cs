using System.Numerics;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Scene;

/// <summary>
/// Anchored layout. Layout space has Y pointing up (a child placed at y = -100 sits below its anchor);
/// the node's local origin is its pivot. Design points (input, drawing) have Y pointing down from the
/// top-left corner of the canvas; the conversions below cross between the two.
/// </summary>
public partial class Node
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);
    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;

    /// <summary>Where the lower-left corner is anchored in the parent, as fractions of its size.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => SetDrawn(ref _anchorMin, value); }

    /// <summary>Where the upper-right corner is anchored in the parent, as fractions of its size.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => SetDrawn(ref _anchorMax, value); }

    /// <summary>The point that position, scale and rotation refer to, as fractions of the node's size (0,0 = lower left).</summary>
    public Vector2 Pivot { get => _pivot; set => SetDrawn(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchor point, in layout units (Y up).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetDrawn(ref _anchoredPosition, value); }

    /// <summary>Size beyond the anchored span; with equal anchors this is the size itself.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetDrawn(ref _sizeDelta, value); }

    public Vector2 Scale { get => _scale; set => SetDrawn(ref _scale, value); }

    /// <summary>Counter-clockwise degrees about the pivot.</summary>
    public float Rotation { get => _rotation; set => SetDrawn(ref _rotation, value); }

    /// <summary>Stretches the node over its whole parent (anchors 0..1, no size delta, centred pivot).</summary>
    public Node Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at the same fraction of the parent (0.5,0.5 = centre, 0,1 = top left).</summary>
    public Node AnchorAt(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    private RectF ParentRect => Parent?.Rect ?? _game?.CanvasRectCentered ?? new RectF(-640, -360, 1280, 720);

    /// <summary>The node's rectangle in its own layout space (Y up; X,Y is the lower-left corner).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The actual size: the anchored span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var span = AnchorMax - AnchorMin;
            if (span == Vector2.Zero) return SizeDelta;
            var p = ParentRect;
            return new Vector2(p.Width * span.X, p.Height * span.Y) + SizeDelta;
        }
        set
        {
            var span = AnchorMax - AnchorMin;
            if (span == Vector2.Zero) { SizeDelta = value; return; }
            var p = ParentRect;
            SizeDelta = value - new Vector2(p.Width * span.X, p.Height * span.Y);
        }
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }

    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>The pivot's position in the parent's layout space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    // The point of the parent that AnchoredPosition is measured from.
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        var min = new Vector2(p.X + p.Width * AnchorMin.X, p.Y + p.Height * AnchorMin.Y);
        var max = new Vector2(p.X + p.Width * AnchorMax.X, p.Y + p.Height * AnchorMax.Y);
        return min + (max - min) * Pivot;
    }

    /// <summary>Maps this node's layout space into the parent's.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(Scale);
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            return m * Matrix3x2.CreateTranslation(LocalPosition);
        }
    }

    /// <summary>Maps this node's layout space into canvas layout space (Y up, origin at the lower-left corner).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            if (Parent != null) return m * Parent.WorldMatrix;
            return _game != null ? m * _game.RootTranslation : m * Matrix3x2.CreateTranslation(640, 360);
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;

    /// <summary>A canvas point (Y down, from the top-left corner, as input arrives) in this node's layout space.</summary>
    public Vector2 DesignToLocal(Vector2 design) => WorldToLocal(FlipY(design));

    public Vector2 LocalToDesign(Vector2 local) => FlipY(LocalToWorld(local));

    /// <summary>Another node's layout point in this node's layout space.</summary>
    public Vector2 FromNode(Node other, Vector2 otherLocal) => WorldToLocal(other.LocalToWorld(otherLocal));

    /// <summary>Where the node's pivot is on the canvas, Y down.</summary>
    public Vector2 DesignPosition => LocalToDesign(Vector2.Zero);

    /// <summary>The axis-aligned bounds of the node's rectangle on the canvas, Y down.</summary>
    public RectF DesignBounds
    {
        get
        {
            var r = Rect;
            var m = WorldMatrix;
            Span<Vector2> c = [new(r.Left, r.Top), new(r.Right, r.Top), new(r.Left, r.Bottom), new(r.Right, r.Bottom)];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var p in c)
            {
                var d = FlipY(Vector2.Transform(p, m));
                minX = MathF.Min(minX, d.X); maxX = MathF.Max(maxX, d.X);
                minY = MathF.Min(minY, d.Y); maxY = MathF.Max(maxY, d.Y);
            }
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a canvas point (Y down) falls inside the node's rectangle, rotation and scale included.</summary>
    public bool ContainsDesignPoint(Vector2 design)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(FlipY(design), inv);
        var r = Rect;
        return p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;
    }

    private float CanvasHeight => Game?.CanvasSize.Y ?? 720f;

    private Vector2 FlipY(Vector2 p) => new(p.X, CanvasHeight - p.Y);

    /// <summary>
    /// Maps a drawing space of the rectangle (origin at its top-left corner, Y down, in layout units)
    /// onto the canvas (Y down): what the renderer receives as the world matrix.
    /// </summary>
    internal static Matrix3x2 DrawMatrix(RectF rect, in Matrix3x2 world, float canvasHeight)
    {
        // q -> layout: (qx + left, top - qy) where top is the rectangle's upper edge; then world; then flip.
        var toLayout = new Matrix3x2(1, 0, 0, -1, rect.Left, rect.Bottom);
        var flip = new Matrix3x2(1, 0, 0, -1, 0, canvasHeight);
        return toLayout * world * flip;
    }
}
