using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App.Player;

/// <summary>The strip's viewport: dragging sideways moves its content, kept within its ends.</summary>
public sealed class StripViewport : Node, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly MyVideoPlayer _owner;

    public StripViewport(string name, MyVideoPlayer owner) : base(name) => _owner = owner;

    public Node? content;

    public void OnInitializePotentialDrag(PointerEvent e)
    {
    }

    public void OnBeginDrag(PointerEvent e) => Util.getInstance().isScrollDrag = true;

    public void OnDrag(PointerEvent e)
    {
        if (e.PointerId == 0) moveBy(e.Delta.X);
    }

    /// <summary>The mouse wheel moves the strip too (either wheel axis), a cell's width per few lines.</summary>
    public void OnScroll(PointerEvent e) =>
        moveBy((MathF.Abs(e.ScrollDelta.X) > MathF.Abs(e.ScrollDelta.Y) ? -e.ScrollDelta.X : e.ScrollDelta.Y) * WheelStep);

    private const float WheelStep = 60;

    private void moveBy(float dx)
    {
        if (content == null || dx == 0) return;
        float min = -Math.Max(0, content.Size.X - Size.X);
        float x = Math.Clamp(content.AnchoredPosition.X + dx, min, 0);
        content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
        _owner.onStripMoved?.Invoke();
    }

    public void OnEndDrag(PointerEvent e) => Util.getInstance().isScrollDrag = false;

    // After every move of the content, whoever made it: the cells follow in the same frame.
    protected override void LateUpdate() => _owner.syncStrip();
}
