using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cubby.Desktop.Window;

/// <summary>
/// GLFW's own callbacks on the window, so no press, release, key or character is lost between frames
/// (raylib only keeps each button's state for the frame). Each callback appends to the queue and then
/// calls the one raylib had installed, so raylib's own bookkeeping stays right. Also lets the loop sleep
/// until an event comes or a time is reached, and lets any thread wake it.
/// </summary>
internal sealed unsafe class GlfwEvents : IDisposable
{
    private const int Press = 1, Repeat = 2;

    private static GlfwEvents? _current;

    private readonly nint _window;
    private readonly delegate* unmanaged<void> _postEmptyEvent;
    private readonly delegate* unmanaged<double, void> _waitEventsTimeout;
    private readonly delegate* unmanaged<nint, nint, nint>[] _setters;
    private readonly nint[] _previous;
    private Vector2 _cursor;

    private GlfwEvents(GlfwSymbols glfw, nint window)
    {
        _window = window;
        Symbols = glfw;
        _postEmptyEvent = (delegate* unmanaged<void>)glfw["glfwPostEmptyEvent"];
        _waitEventsTimeout = (delegate* unmanaged<double, void>)glfw["glfwWaitEventsTimeout"];
        _cursor = Raylib.GetMousePosition();
        _setters =
        [
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetMouseButtonCallback"],
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetCursorPosCallback"],
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetScrollCallback"],
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetKeyCallback"],
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetCharCallback"],
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetWindowFocusCallback"],
            (delegate* unmanaged<nint, nint, nint>)glfw["glfwSetWindowRefreshCallback"],
        ];
        nint[] ours =
        [
            (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton,
            (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursorPos,
            (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll,
            (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey,
            (nint)(delegate* unmanaged<nint, uint, void>)&OnChar,
            (nint)(delegate* unmanaged<nint, int, void>)&OnFocus,
            (nint)(delegate* unmanaged<nint, void>)&OnRefresh,
        ];
        _previous = new nint[_setters.Length];
        for (var i = 0; i < _setters.Length; i++) _previous[i] = _setters[i](window, ours[i]);
    }

    public WindowEventQueue Queue { get; } = new();

    /// <summary>GLFW's functions in the loaded raylib (for the input method's context too).</summary>
    public GlfwSymbols Symbols { get; }

    /// <summary>The GLFW window the callbacks are on.</summary>
    public nint Window => _window;

    /// <summary>Installs the callbacks on raylib's window; null (and why) when GLFW cannot be reached.</summary>
    public static GlfwEvents? TryInstall(out string why)
    {
        if (_current != null) throw new InvalidOperationException("the window's events are already taken");
        var glfw = GlfwSymbols.TryResolve(out why);
        if (glfw == null) return null;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            why = "no window";
            return null;
        }
        return _current = new GlfwEvents(glfw, window);
    }

    /// <summary>Sleeps until an event arrives, <see cref="Wake"/> is called, or the time runs out; the callbacks run in here.</summary>
    public void Wait(double seconds)
    {
        // GLFW wants a finite, positive timeout; an hour is "until something happens".
        if (seconds > 0) _waitEventsTimeout(Math.Min(seconds, 3600));
    }

    /// <summary>Wakes <see cref="Wait"/> from any thread.</summary>
    public void Wake() => _postEmptyEvent();

    public void Dispose()
    {
        if (_current != this) return;
        // Hand raylib its callbacks back before the window goes.
        for (var i = 0; i < _setters.Length; i++) _setters[i](_window, _previous[i]);
        _current = null;
    }

    private static GlfwEvents? For(nint window) => _current is { } c && c._window == window ? c : null;

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (For(window) is not { } self) return;
        self.Queue.Add(new WindowEvent(action == Press ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, self._cursor, button));
        if (self._previous[0] != 0) ((delegate* unmanaged<nint, int, int, int, void>)self._previous[0])(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursorPos(nint window, double x, double y)
    {
        if (For(window) is not { } self) return;
        self._cursor = new Vector2((float)x, (float)y);
        self.Queue.Add(new WindowEvent(WindowEventKind.CursorMove, self._cursor));
        if (self._previous[1] != 0) ((delegate* unmanaged<nint, double, double, void>)self._previous[1])(window, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        if (For(window) is not { } self) return;
        self.Queue.Add(new WindowEvent(WindowEventKind.Scroll, self._cursor, 0, (float)y));
        if (self._previous[2] != 0) ((delegate* unmanaged<nint, double, double, void>)self._previous[2])(window, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (For(window) is not { } self) return;
        var kind = action switch { Press => WindowEventKind.KeyDown, Repeat => WindowEventKind.KeyRepeat, _ => WindowEventKind.KeyUp };
        self.Queue.Add(new WindowEvent(kind, self._cursor, key));
        if (self._previous[3] != 0) ((delegate* unmanaged<nint, int, int, int, int, void>)self._previous[3])(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        if (For(window) is not { } self) return;
        self.Queue.Add(new WindowEvent(WindowEventKind.Char, self._cursor, (int)codepoint));
        if (self._previous[4] != 0) ((delegate* unmanaged<nint, uint, void>)self._previous[4])(window, codepoint);
    }

    [UnmanagedCallersOnly]
    private static void OnFocus(nint window, int focused)
    {
        if (For(window) is not { } self) return;
        self.Queue.Add(new WindowEvent(WindowEventKind.Focus, self._cursor, focused));
        if (self._previous[5] != 0) ((delegate* unmanaged<nint, int, void>)self._previous[5])(window, focused);
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window)
    {
        if (For(window) is not { } self) return;
        self.Queue.Add(new WindowEvent(WindowEventKind.Refresh));
        if (self._previous[6] != 0) ((delegate* unmanaged<nint, void>)self._previous[6])(window);
    }
}
