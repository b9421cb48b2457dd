using System.Numerics;

namespace Cubby.Desktop.Window;

internal enum WindowEventKind
{
    ButtonDown,
    ButtonUp,
    CursorMove,
    Scroll,
    KeyDown,
    KeyRepeat,
    KeyUp,
    Char,
    Focus,
    Refresh,
    Composition,
}

/// <summary>
/// One thing the window reported, as it came: a button or key with its position or code, a character,
/// a focus change, a request to paint the window again, the input method's text being composed (in
/// <see cref="Text"/>, empty when it ends). <see cref="Code"/> is the mouse button, the GLFW key code
/// (raylib's key codes are the same), the character's code point, or 1/0 for focus.
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, Vector2 Position = default, int Code = 0, float Amount = 0, string? Text = null);

/// <summary>
/// Window events in the order they happened, collected between frames. Filled from GLFW's callbacks
/// on the main thread (while it polls or waits), drained once per frame.
/// </summary>
internal sealed class WindowEventQueue
{
    private readonly List<WindowEvent> _events = [];
    private readonly List<WindowEvent> _draining = [];

    public int Count => _events.Count;

    public void Add(WindowEvent e) => _events.Add(e);

    /// <summary>Hands out everything collected so far, oldest first; events added meanwhile wait for the next drain.</summary>
    public IReadOnlyList<WindowEvent> Drain()
    {
        _draining.Clear();
        _draining.AddRange(_events);
        _events.Clear();
        return _draining;
    }
}
