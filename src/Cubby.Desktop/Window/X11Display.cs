using System.Runtime.InteropServices;

namespace Cubby.Desktop.Window;

/// <summary>
/// Whether the X display a window would open on answers. GLFW reports a display it cannot open and
/// then raylib goes on and crashes; asked first, the app can say what is wrong and leave.
/// </summary>
public static partial class X11Display
{
    /// <param name="name">A display such as ":0"; null for the one DISPLAY names.</param>
    public static bool Reachable(string? name, out string problem)
    {
        problem = "";
        if (name is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no display to open the window on (DISPLAY is not set)";
            return false;
        }
        nint display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 here the window library says what it needs itself.
            return true;
        }
        if (display == 0)
        {
            problem = $"the display {name ?? Environment.GetEnvironmentVariable("DISPLAY")} cannot be reached";
            return false;
        }
        XCloseDisplay(display);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
