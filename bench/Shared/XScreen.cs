using System.Runtime.InteropServices;

namespace Cubby.Bench;

/// <summary>
/// The X display as a user's side of it: pointer clicks through the XTest extension (libXtst.so.6) and
/// pixels read back from the root window (libX11.so.6), on a connection of its own. Use it from one thread.
/// </summary>
internal sealed unsafe class XScreen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ZPixmap = 2;

    private readonly IntPtr _display;
    private readonly IntPtr _root;

    public XScreen()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display (is DISPLAY set?)");
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>Moves the pointer to a point of the screen and clicks there with the first button, at once.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    /// <summary>The share of the pixels of a region of the screen for which <paramref name="match"/> holds.</summary>
    public double Share(int x, int y, int width, int height, Func<byte, byte, byte, bool> match)
    {
        var image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return 0;
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (x86-64). 24-bit screens hold BGRX.
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            if (*(int*)(image + 48) != 32) return 0;
            var hits = 0;
            for (var row = 0; row < height; row++)
            {
                var p = data + row * stride;
                for (var col = 0; col < width; col++, p += 4)
                    if (match(p[2], p[1], p[0])) hits++;
            }
            return hits / (double)(width * height);
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function (at 96).
            ((delegate* unmanaged<IntPtr, int>)*(IntPtr*)(image + 96))(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
