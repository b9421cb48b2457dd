using System.Numerics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Input;

/// <summary>The state of one pointer, handed to every handler. Positions are canvas points (Y down).</summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>0 is the first touch (the mouse); 1 and up are further fingers.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event (lines; Y positive when the wheel turns away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>False once a drag moved the press elsewhere; no click follows then.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The topmost node hit by the pointer now.</summary>
    public Node? Hit { get; internal set; }

    /// <summary>The handler that received the pointer down.</summary>
    public Node? PressTarget { get; internal set; }

    public Node? DragTarget { get; internal set; }

    internal List<Node> Hovered { get; } = [];

    /// <summary>Whether the pointer is over the node or one of its children now.</summary>
    public bool IsOver(Node node)
    {
        for (var n = Hit; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>The position in a node's layout space (Y up).</summary>
    public Vector2 LocalPosition(Node node) => node.DesignToLocal(Position);
}
