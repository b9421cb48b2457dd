using Cubby.App;
using Cubby.Desktop.Audio;
using Cubby.Desktop.Diagnostics;
using Cubby.Desktop.Video;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Server;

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
        if (options.RendererDemo) return RunDemo(options);

        AppSettings settings;
        try
        {
            settings = AppSettingsLoader.Load(args);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine($"cubby: {ex.Message}");
            return 2;
        }

        EmbeddedServer? server = null;
        try
        {
            if (settings.Server.Length == 0)
            {
                // Blocking here is fine: nothing else runs yet, and the window must open on this thread.
                server = EmbeddedContent.StartAsync(settings, options.Catalogue).GetAwaiter().GetResult();
                settings.Server = server.BaseAddress.ToString().TrimEnd('/');
                HostLog.Info($"content server at {settings.Server}");
            }
            return RunApp(options, settings);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunApp(DesktopOptions options, AppSettings settings)
    {
        using var window = new DesktopWindow(options.Width, options.Height);
        window.SetIcon(WindowIcon.Size, WindowIcon.Paint());
        var clock = new RaylibClock();
        using var device = RaylibAudioDevice.TryOpen();
        if (device == null) HostLog.Info("no audio output; playing silently");
        IAudioDevice audio = device != null ? device : new NullAudioDevice(clock);
        using var video = new LibVlcVideoBackend(device == null ? ["--aout=dummy"] : null);

        var game = new Game(clock, window.Renderer, audio);
        using var app = CubbyApp.Start(new CubbyAppOptions { game = game, settings = settings, videoBackend = video });
        using var interrupt = new InterruptWatch();
        var report = window.Run(new GameWindowApp(game, interrupt.Token), options.Limits);
        // The app ends as its own quit does, whichever way the user closed it.
        game.NotifyQuitting();
        Report(options, report);
        return 0;
    }

    private static int RunDemo(DesktopOptions options)
    {
        using var window = new DesktopWindow(options.Width, options.Height);
        window.SetIcon(WindowIcon.Size, WindowIcon.Paint());
        Report(options, window.Run(new RendererDemo(), options.Limits));
        return 0;
    }

    private static void Report(DesktopOptions options, RunReport report)
    {
        if (options.Limits.ScreenshotPath != null) HostLog.Info($"wrote {options.Limits.ScreenshotPath}");
        if (options.Limits.Frames != null || options.Limits.ScreenshotPath != null)
            HostLog.Info($"{report.Frames} frames in {report.Seconds:0.00} s, {report.FramesPerSecond:0.0} fps, frame work {report.MeanWorkMs:0.00} ms mean, {report.P95WorkMs:0.00} ms p95");
    }

    /// <summary>Ctrl+C closes the window the normal way instead of killing the process mid-frame.</summary>
    private sealed class InterruptWatch : IDisposable
    {
        private readonly CancellationTokenSource _cts = new();

        public InterruptWatch() => Console.CancelKeyPress += OnCancel;

        public CancellationToken Token => _cts.Token;

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            _cts.Dispose();
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _cts.Cancel();
        }
    }
}
