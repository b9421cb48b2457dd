/*
 * Taps a MyInputField to check that myInputEvent runs before the field takes focus, and that a
 * null handler is accepted.
 */
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Widgets;

public class MyInputFieldTests
{
    [Fact]
    public void Tap_RaisesMyInputEventThenFocuses()
    {
        var h = new HeadlessGame(draw: false);
        var field = h.Root.Add(new MyInputField("pw") { SizeDelta = new(300, 80) });
        // Starts as true so that the test also fails if the event is not raised.
        var focusedAtEvent = true;
        field.myInputEvent = () => focusedAtEvent = field.IsFocused;
        h.Step();
        h.Tap("pw");
        Assert.False(focusedAtEvent);
        Assert.True(field.IsFocused);
        field.myInputEvent = null;
        h.Tap("pw");
        Assert.True(field.IsFocused);
    }
}
