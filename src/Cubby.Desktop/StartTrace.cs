using System.Diagnostics;

namespace Cubby.Desktop;

/// <summary>
/// With CUBBY_START_TRACE=1, a line per step of the start with the milliseconds since the process began:
/// where the time to the first frame goes.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("CUBBY_START_TRACE") == "1";
    private static bool _firstFrame;

    public static void Mark(string step)
    {
        if (!On) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        HostLog.Info($"start +{since.TotalMilliseconds:F0} ms {step}");
    }

    /// <summary>Marks the first frame handed to the display, once per process.</summary>
    public static void FirstFrame()
    {
        if (_firstFrame) return;
        _firstFrame = true;
        Mark("first frame drawn");
    }
}
