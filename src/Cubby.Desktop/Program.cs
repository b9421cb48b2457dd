using Cubby.Desktop.Diagnostics;
using Cubby.Desktop.Window;

namespace Cubby.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"cubby: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        using var window = new DesktopWindow(options.Width, options.Height);
        var report = window.Run(new RendererDemo(), options.Limits);
        if (options.Limits.ScreenshotPath != null) Console.WriteLine($"cubby: wrote {options.Limits.ScreenshotPath}");
        HostLog.Info($"{report.Frames} frames in {report.Seconds:0.00} s");
        return 0;
    }
}
