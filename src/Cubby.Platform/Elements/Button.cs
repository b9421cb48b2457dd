using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Elements;

/// <summary>
/// A tap target: raises <see cref="Clicked"/> when pressed and released on it while interactable.
/// It draws nothing itself; its look is its children (the target graphic is usually the first one).
/// </summary>
public class Button : Node, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Button(string name = "Button") : base(name) => RaycastTarget = true;

    public bool Interactable { get; set; } = true;

    /// <summary>The node whose look reacts to presses; defaults to the button itself.</summary>
    public Node? TargetGraphic { get; set; }

    public Node Graphic => TargetGraphic ?? this;

    public event Action? Clicked;

    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    public void RemoveAllClickListeners() => Clicked = null;

    /// <summary>Runs the click handlers as a tap would.</summary>
    public void Click()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        Clicked?.Invoke();
    }

    public virtual void OnPointerDown(PointerEvent e) => IsPressed = true;

    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    public virtual void OnPointerEnter(PointerEvent e) => IsHovered = true;

    public virtual void OnPointerExit(PointerEvent e) => IsHovered = false;

    public virtual void OnPointerClick(PointerEvent e) => Click();
}
