using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>Hands the finger's path over the painter's element to the painter, one point per pointer event.</summary>
public sealed class PainterInput : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    public Painter painter = null!;

    /// <summary>Raised when the finger lifts after a stroke.</summary>
    public Action? strokeEnded;

    public void OnPointerDown(PointerEvent e) => add(e);

    public void OnBeginDrag(PointerEvent e) => add(e);

    public void OnDrag(PointerEvent e) => add(e);

    public void OnPointerUp(PointerEvent e)
    {
        painter.EndDraw();
        strokeEnded?.Invoke();
    }

    private void add(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        painter.Drawing(new Vector3(e.Position, 0));
    }
}
