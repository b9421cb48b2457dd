/*
 * Runs the desktop program from its arguments to an exit code. A probe request, a bad option or a
 * request for help returns early; otherwise Main opens either the renderer demo's window or the
 * whole app session. Ctrl+C and SIGTERM both cancel one token, which the demo and the session
 * receive, so either signal ends the run through its ordinary exit path.
 */
using System.Runtime.InteropServices;
using Cubby.Desktop.Diagnostics;
using Cubby.Desktop.Window;

namespace Cubby.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Matches exactly two arguments, the switch and a model, and comes before option parsing,
        // so the parser never sees the switch in that form.
        if (args is [Speech.WhisperProbe.Switch, var model]) return Speech.WhisperProbe.Run(model);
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

        // Ctrl+C closes the window the normal way instead of killing the process mid-frame.
        using var interrupt = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process as soon as the handler returns.
            e.Cancel = true;
            interrupt.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        // A session logout or `kill` sends SIGTERM; close the same way, so the quit report and the
        // built-in server's shutdown still run.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            interrupt.Cancel();
        });
        try
        {
            RunReport? report;
            if (options.RendererDemo)
            {
                using var window = new DesktopWindow(options.Width, options.Height, msaa: options.Msaa, softwareRendererThreads: options.RenderThreads);
                window.SetIcon(WindowIcon.Size, WindowIcon.Paint());
                report = window.Run(new RendererDemo(interrupt.Token), options.Limits);
            }
            else
            {
                (var code, report) = AppSession.Run(options, args, interrupt.Token);
                // A null report means the session's own code is the exit code; with a report the
                // code is dropped and 0 returned.
                if (report == null) return code;
            }
            if (options.Limits.ScreenshotPath != null) HostLog.Info($"wrote {options.Limits.ScreenshotPath}");
            if (options.Limits.Frames != null || options.Limits.ScreenshotPath != null) HostLog.Info(report.ToString());
            return 0;
        }
        finally
        {
            // Runs before the using declarations dispose the token source, so a late Ctrl+C cannot
            // cancel a disposed one.
            Console.CancelKeyPress -= onCancel;
        }
    }
}
