using Cubby.App;
using Cubby.Desktop.Audio;
using Cubby.Desktop.Video;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Server;

namespace Cubby.Desktop;

/// <summary>
/// One run of the app: the settings, the built-in content server unless another is set, the window with
/// its renderer and audio, the video backend, and the app itself. Everything is torn down in reverse.
/// </summary>
public static class AppSession
{
    /// <summary>
    /// Runs until the window closes or a limit is reached. The report is null when the run could not
    /// start: unusable settings (exit code 2) or a built-in server that failed to start (1).
    /// </summary>
    /// <param name="wrap">Lets a benchmark stand between the window and the app (to count what reaches it).</param>
    public static (int ExitCode, RunReport? Report) Run(DesktopOptions options, string[] args, CancellationToken interrupt = default,
        Func<IWindowApp, IWindowApp>? wrap = null)
    {
        NativeHeap.Configure();
        AppSettings settings;
        try
        {
            settings = AppSettingsLoader.Load(args);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine($"cubby: {ex.Message}");
            return (2, null);
        }
        if (options.Catalogue != null && !Directory.Exists(options.Catalogue))
        {
            Console.Error.WriteLine($"cubby: no catalogue folder at {options.Catalogue}");
            return (2, null);
        }

        // Before the built-in server puts its files into it.
        DataFolder.Create(settings.EffectiveDataFolder);
        using var deadline = ShutdownDeadline.ForProcess();
        EmbeddedServer? server = null;
        try
        {
            if (settings.Server.Length == 0)
            {
                try
                {
                    // Blocking is fine here: nothing else runs yet, and the window must open on this thread.
                    server = EmbeddedContent.StartAsync(settings, options.Catalogue, interrupt).GetAwaiter().GetResult();
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    Console.Error.WriteLine($"cubby: the built-in content server could not start: {ex.Message}");
                    return (1, null);
                }
                settings.Server = server.BaseAddress.ToString().TrimEnd('/');
                HostLog.Info($"content server at {settings.Server}");
            }
            return (0, RunWindow(options, settings, interrupt, wrap, deadline));
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static RunReport RunWindow(DesktopOptions options, AppSettings settings, CancellationToken interrupt, Func<IWindowApp, IWindowApp>? wrap,
        ShutdownDeadline deadline)
    {
        using var window = new DesktopWindow(options.Width, options.Height, msaa: options.Msaa, queueEvents: !options.SampledInput, softwareRendererThreads: options.RenderThreads);
        window.SetIcon(WindowIcon.Size, WindowIcon.Paint());
        var clock = new RaylibClock();
        using var device = RaylibAudioDevice.TryOpen();
        if (device == null) HostLog.Info("no audio output; playing silently");
        IAudioDevice audio = device != null ? device : new NullAudioDevice(clock);
        window.Streams = device;
        using var video = new LibVlcVideoBackend(device == null ? ["--aout=dummy"] : null);
        // Every 5 s: a whole collection once the app went quiet after allocating (no player open), and
        // every 20 s the free pages in the middle of the C heap (a closed video's buffers) go back.
        // Two ticks in a row without a player unload libvlc: a child back from a video mostly taps the
        // next one within seconds, and after that the next start costs 17 ms more.
        var ticks = 0;
        var ticksWithoutVideo = 0;
        using var tidy = new Timer(_ =>
        {
            var playing = video.LiveComponents > 0;
            NativeHeap.Tick(allowed: !playing);
            ticksWithoutVideo = playing ? 0 : ticksWithoutVideo + 1;
            if (ticksWithoutVideo >= 2 && video.UnloadIfIdle()) NativeHeap.Trim();
            else if (++ticks % 4 == 0) NativeHeap.Trim();
        }, null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));

        var game = new Game(clock, window.Renderer, audio);
        using var speech = Speech.DesktopSpeech.FromSettings(settings);
        video.FrameArrived = game.RequestFrame;
        // A screen change already takes a frame or two: the moment to give back what the last screen
        // (a video's player, a tab's lists) held, before the next one fills the heap's budget again.
        game.ScreenLoaded += _ =>
        {
            video.ReleaseIdleBuffers();
            NativeHeap.Collect();
        };
        using var casting = Cast.CastController.FromSettings(settings);
        using var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = game, settings = settings, videoBackend = video, system = new Host.LinuxHostSystem(), speech = speech, casting = casting,
            redirects = new Host.LoopbackRedirectListeners(),
        });
        IWindowApp windowApp = new GameWindowApp(game, interrupt);
        var report = window.Run(wrap != null ? wrap(windowApp) : windowApp, options.Limits);
        deadline.Arm();
        // The app ends as its own quit does, whichever way the user closed it.
        game.NotifyQuitting();
        return report;
    }
}
