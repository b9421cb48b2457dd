using System.Numerics;
using Cubby.Desktop.Window;

namespace Cubby.Bench;

/// <summary>
/// An app whose finger is a script run before each frame: the window's own pointer, wheel, text and focus
/// are not passed on (only keys, so that Escape still works), and every display frame is drawn, since the
/// benchmark times frames.
/// </summary>
internal abstract class ScriptedWindowApp(IWindowApp inner) : WindowAppDecorator(inner)
{
    public override bool NeedsDraw => true;

    public override double NextUpdateDelay => 0;

    public override void SetWake(Action? wake) { }

    public override void PointerDown(Vector2 canvas) { }

    public override void PointerMove(Vector2 canvas) { }

    public override void PointerUp(Vector2 canvas) { }

    public override void Wheel(Vector2 canvas, float notches) { }

    public override void TextInput(string text) { }

    public override void FocusChanged(bool focused) { }

    public override void Update()
    {
        BeforeFrame();
        Inner.Update();
    }

    /// <summary>Moves the script's finger for the frame about to be updated.</summary>
    protected abstract void BeforeFrame();
}
