using System.Runtime.InteropServices;
using Cubby.Desktop.Window;

namespace Cubby.Desktop.Tests;

/// <summary>Runs alone: any open window holds the screen saver off, which this test must see go.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenSaverCollection
{
    public const string Name = "screen saver";
}

/// <summary>The display stays awake while the app runs, and may sleep again after it.</summary>
[Collection(ScreenSaverCollection.Name)]
public class ScreenSaverTests
{
    /// <summary>
    /// The state XScreenSaverQueryInfo reports while the saver is running; 0 means off and 3
    /// disabled.
    /// </summary>
    private const int ScreenSaverOn = 1;

    [WindowFact]
    public void Inhibitor_KeepsTheScreenSaverFromStarting_UntilDisposed()
    {
        var observer = XOpenDisplay(null);
        Assert.NotEqual(0, observer);
        XGetScreenSaver(observer, out var timeout, out var interval, out var blanking, out var exposures);
        try
        {
            // A one-second screen saver on this (idle) test display, whose turning on the observer is told of.
            Assert.NotEqual(0, XScreenSaverQueryExtension(observer, out var eventBase, out _));
            XScreenSaverSelectInput(observer, XDefaultRootWindow(observer), ScreenSaverNotifyMask);
            XSetScreenSaver(observer, 1, 0, 0, 0);
            XFlush(observer);
            using (var inhibitor = ScreenSaverInhibitor.Start())
            {
                Assert.True(inhibitor.Active);
                XResetScreenSaver(observer);
                // Until the server itself counts the display idle for a second past the saver's timeout.
                Assert.False(WaitForSaverOn(observer, eventBase, until: () => Saver(observer).Idle >= 2000), "the screen saver started");
                Assert.NotEqual(ScreenSaverOn, Saver(observer).State);
            }
            Assert.True(WaitForSaverOn(observer, eventBase, until: () => false), "the screen saver never started after the app");
            Assert.Equal(ScreenSaverOn, Saver(observer).State);
        }
        finally
        {
            XSetScreenSaver(observer, timeout, interval, blanking, exposures);
            XResetScreenSaver(observer);
            XCloseDisplay(observer);
        }
    }

    private const int ScreenSaverNotifyMask = 1;

    /// <summary>
    /// Reads the observer's events until the server says the saver went on (true) or <paramref name="until"/>
    /// holds (false). Ten seconds at most, only so that a saver that never comes fails instead of hanging.
    /// </summary>
    private static bool WaitForSaverOn(nint display, int eventBase, Func<bool> until)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var fd = new PollFd { Fd = XConnectionNumber(display), Events = 1 };
        var xevent = Marshal.AllocHGlobal(192);
        try
        {
            while (System.Diagnostics.Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(10))
            {
                while (XPending(display) > 0)
                {
                    XNextEvent(display, xevent);
                    // XScreenSaverNotifyEvent: the type first, the new state after the serial, display, window and root.
                    if (Marshal.ReadInt32(xevent, 0) == eventBase && Marshal.ReadInt32(xevent, 48) == ScreenSaverOn) return true;
                }
                if (until()) return false;
                poll(ref fd, 1, 50);
            }
            return false;
        }
        finally
        {
            Marshal.FreeHGlobal(xevent);
        }
    }

    /// <summary>The server's screen saver as it stands: its state and how long the display has been idle.</summary>
    private static ScreenSaverInfo Saver(nint display)
    {
        var info = XScreenSaverAllocInfo();
        try
        {
            XScreenSaverQueryInfo(display, XDefaultRootWindow(display), info);
            return Marshal.PtrToStructure<ScreenSaverInfo>(info);
        }
        finally
        {
            XFree(info);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc.so.6")]
    private static extern int poll(ref PollFd fds, nuint count, int timeoutMs);

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, nint xevent);

    [DllImport("libXss.so.1")]
    private static extern int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [DllImport("libXss.so.1")]
    private static extern void XScreenSaverSelectInput(nint display, nint drawable, nuint mask);

    /// <summary>
    /// Mirrors the native XScreenSaverInfo, so the field order must stay. The native long fields
    /// are pointer-sized on 64-bit Linux, hence nint and nuint.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenSaverInfo
    {
        public nint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetScreenSaver(nint display, out int timeout, out int interval, out int blanking, out int exposures);

    [DllImport("libX11.so.6")]
    private static extern int XSetScreenSaver(nint display, int timeout, int interval, int blanking, int exposures);

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(nint display);

    [DllImport("libXss.so.1")]
    private static extern nint XScreenSaverAllocInfo();

    [DllImport("libXss.so.1")]
    private static extern int XScreenSaverQueryInfo(nint display, nint drawable, nint info);
}
