using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App;

/// <summary>The strip's viewport: dragging sideways moves its content, kept within its ends.</summary>
public sealed class StripViewport : Node, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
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
        if (content == null || e.PointerId != 0) return;
        float min = -Math.Max(0, content.Size.X - Size.X);
        float x = Math.Clamp(content.AnchoredPosition.X + e.Delta.X, min, 0);
        content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
        _owner.onStripMoved?.Invoke();
    }

    public void OnEndDrag(PointerEvent e) => Util.getInstance().isScrollDrag = false;
}
