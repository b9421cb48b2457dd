/*
 * Checks on a real X display that a running inhibitor holds the screen saver off and that
 * disposing it lets the saver start again. The test opens its own connection as an observer, asks
 * for a one-second saver, and samples the saver's state once inside the inhibitor's using block
 * and once after it. Saver settings belong to the X server and outlive the connection, so the old
 * values are read first and put back in the finally block.
 */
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
            // A one-second screen saver on this (idle) test display.
            XSetScreenSaver(observer, 1, 0, 0, 0);
            // Xlib only queues the request. Without the flush the one-second timeout could reach
            // the server as late as the first query, after the sleep.
            XFlush(observer);
            using (var inhibitor = ScreenSaverInhibitor.Start())
            {
                Assert.True(inhibitor.Active);
                // More than twice the one-second timeout, so a saver that nobody held off would be
                // running by now.
                Thread.Sleep(2500);
                Assert.NotEqual(ScreenSaverOn, State(observer));
            }
            // The same wait without the inhibitor. It also shows that the saver works on this
            // display, so the first check did not pass for lack of one.
            Thread.Sleep(2500);
            Assert.Equal(ScreenSaverOn, State(observer));
        }
        finally
        {
            XSetScreenSaver(observer, timeout, interval, blanking, exposures);
            // Ends the saver the test itself started; closing the display then sends what is still
            // queued.
            XResetScreenSaver(observer);
            XCloseDisplay(observer);
        }
    }

    /// <summary>
    /// The info block is allocated by the library and must go back through XFree, so the state is
    /// copied out before the finally block runs.
    /// </summary>
    private static int State(nint display)
    {
        var info = XScreenSaverAllocInfo();
        try
        {
            XScreenSaverQueryInfo(display, XDefaultRootWindow(display), info);
            return Marshal.PtrToStructure<ScreenSaverInfo>(info).State;
        }
        finally
        {
            XFree(info);
        }
    }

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
