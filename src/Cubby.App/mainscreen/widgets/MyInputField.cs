using Cubby.Platform.Elements;
using Cubby.Platform.Input;

namespace Cubby.App.MainScreen.Widgets;

/// <summary>The app's text field: a tap first tells <see cref="myInputEvent"/> (when set), then edits as usual.</summary>
public class MyInputField : TextField, IPointerDownHandler
{
    /// <summary>Raised when the field is tapped.</summary>
    public Action? myInputEvent;

    public MyInputField(string name = "InputField") : base(name) { }

    // Taking the press itself keeps a dialog's tap-catching surface around the field from claiming it.
    public void OnPointerDown(PointerEvent e) { }

    public override void OnPointerClick(PointerEvent e)
    {
        myInputEvent?.Invoke();
        base.OnPointerClick(e);
    }
}
