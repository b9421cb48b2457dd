using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Input;

/// <summary>Where the keys' focus goes on the screen: the nearest widget a way, and reading order.</summary>
internal static class FocusGeometry
{
    private const float OffLinePenalty = 300;

    /// <summary>
    /// How far a candidate lies in a direction from the focused rectangle; infinity when it does not lie
    /// that way. The gap along the direction counts, a sideways gap counts double, and among candidates in
    /// the same row or column the one best lined up with the focus wins.
    /// </summary>
    public static float Score(RectF from, RectF to, Vector2 direction)
    {
        var horizontal = direction.X != 0;
        var sign = horizontal ? MathF.Sign(direction.X) : MathF.Sign(direction.Y);
        float fromNear, toNear, toFar, fromLo, fromHi, toLo, toHi, fromMid, toMid;
        if (horizontal)
        {
            fromNear = sign > 0 ? from.Right : -from.Left;
            (toNear, toFar) = sign > 0 ? (to.Left, to.Right) : (-to.Right, -to.Left);
            (fromLo, fromHi, toLo, toHi) = (from.Top, from.Bottom, to.Top, to.Bottom);
            (fromMid, toMid) = (from.Center.Y, to.Center.Y);
        }
        else
        {
            fromNear = sign > 0 ? from.Bottom : -from.Top;
            (toNear, toFar) = sign > 0 ? (to.Top, to.Bottom) : (-to.Bottom, -to.Top);
            (fromLo, fromHi, toLo, toHi) = (from.Left, from.Right, to.Left, to.Right);
            (fromMid, toMid) = (from.Center.X, to.Center.X);
        }
        // It must lie beyond the focus that way: its middle past our edge (a neighbour overlapping a little counts).
        var toCentre = (toNear + toFar) / 2;
        if (toCentre <= fromNear - 1 || toFar <= fromNear + 0.5f) return float.MaxValue;
        var along = MathF.Max(0, toNear - fromNear);
        var sideways = MathF.Max(0, MathF.Max(toLo - fromHi, fromLo - toHi));
        // Off to the side, it must still lie more that way than across (within 45 degrees).
        var ahead = horizontal ? sign * (to.Center.X - from.Center.X) : sign * (to.Center.Y - from.Center.Y);
        if (sideways > 0 && MathF.Abs(toMid - fromMid) > ahead) return float.MaxValue;
        // Something in line (same row or column) beats something off to the side unless it is much farther.
        return along + 2 * sideways + 0.1f * MathF.Abs(toMid - fromMid) + (sideways > 0 ? OffLinePenalty : 0);
    }

    public static List<Node> ReadingOrder(List<(Node Node, RectF Bounds)> found)
    {
        found.Sort((a, b) => a.Bounds.Top.CompareTo(b.Bounds.Top));
        var rows = new List<List<(Node Node, RectF Bounds)>>();
        foreach (var item in found)
        {
            // One row: its middle lies within the row's first widget's height.
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row != null && item.Bounds.Center.Y < row[0].Bounds.Bottom) row.Add(item);
            else rows.Add([item]);
        }
        var ordered = new List<Node>(found.Count);
        foreach (var row in rows) ordered.AddRange(row.OrderBy(i => i.Bounds.Left).Select(i => i.Node));
        return ordered;
    }
}
