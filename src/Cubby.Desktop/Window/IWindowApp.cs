using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;

namespace Cubby.Desktop.Window;

/// <summary>What the window runs: input goes in, one update and one draw per frame.</summary>
internal interface IWindowApp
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

    void FocusChanged(bool focused);

    /// <summary>The user closed the window; the app may run its quit handlers before <see cref="Finished"/>.</summary>
    void CloseRequested();

    bool Finished { get; }

    void Update();

    void Draw(IRenderer renderer);
}
