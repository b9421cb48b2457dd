/*
 * Describes a rectangle by its top-left corner and size, derives the other edges from them, and
 * tests or clips it against points and other rectangles.
 */
using System.Numerics;

namespace Cubby.Platform.Graphics;

/// <summary>An axis-aligned rectangle; Y grows downwards, as on the screen.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and bottom edges are outside: with X 0 and Width 10, x = 10 misses.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float l = MathF.Max(Left, o.Left), t = MathF.Max(Top, o.Top);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        // A miss on either axis zeroes both sizes, never leaving a negative one: 0..10 against
        // 20..30 gives l = 20, r = 10.
        return r <= l || b <= t ? new RectF(l, t, 0, 0) : new RectF(l, t, r - l, b - t);
    }

    public bool Overlaps(RectF o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
}
