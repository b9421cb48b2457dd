using System.Runtime.InteropServices;

namespace Cubby.Desktop.Window;

/// <summary>
/// Keeps the display from blanking while the app runs (a child watching a whole playlist should
/// not have to wake the screen). Holds the X screen saver suspended on a connection of its own;
/// where there is no X display or no screen saver extension it does nothing.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private nint _display;

    private ScreenSaverInhibitor(nint display) => _display = display;

    public bool Active => _display != 0;

    public static ScreenSaverInhibitor Start()
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return new ScreenSaverInhibitor(0);
            if (XScreenSaverQueryExtension(display, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return new ScreenSaverInhibitor(0);
            }
            XScreenSaverSuspend(display, 1);
            XFlush(display);
            return new ScreenSaverInhibitor(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new ScreenSaverInhibitor(0);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XScreenSaverSuspend(_display, 0);
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(nint display, int suspend);
}
