using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;

namespace Cubby.Desktop.Window;

/// <summary>What the window runs: input goes in, one update and one draw per frame.</summary>
public interface IWindowApp
{
    /// <summary>The window's size changed (also called once before the first frame).</summary>
    void Resize(WindowFit fit);

    void PointerDown(Vector2 canvas);

    void PointerMove(Vector2 canvas);

    void PointerUp(Vector2 canvas);

    /// <summary>The wheel turned; positive is away from the user (scroll up), in notches.</summary>
    void Wheel(Vector2 canvas, float notches);

    void KeyDown(Key key);

    void KeyUp(Key key);

    void TextInput(string text);

    /// <summary>The input method's text being composed (empty when it ends); it commits it as <see cref="TextInput"/>.</summary>
    void Composition(string text) { }

    void FocusChanged(bool focused);

    /// <summary>The user closed the window; the app may run its quit handlers before <see cref="Finished"/>.</summary>
    void CloseRequested();

    bool Finished { get; }

    void Update();

    void Draw(IRenderer renderer);

    /// <summary>Whether the frame just updated must be drawn (an app that does not say is drawn every frame).</summary>
    bool NeedsDraw => true;

    /// <summary>Seconds after the last update until the next is due: 0 for the next display frame, infinity to wait for input.</summary>
    double NextUpdateDelay => 0;

    /// <summary>The window hands over how to wake it; the app calls it from any thread when it wants a frame.</summary>
    void SetWake(Action? wake) { }

    /// <summary>
    /// The window hands over how to make the input method commit what it composes (null: it cannot), and
    /// whether that composition is <paramref name="unseen"/> by the app (the input method keeps it to itself).
    /// </summary>
    void SetCommitComposition(Action? commit, bool unseen) { }
}
