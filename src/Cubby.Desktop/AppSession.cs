using System.Net;
using System.Net.Sockets;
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
        StartTrace.Mark("main");
        IWindowApp Wrapped(IWindowApp app) => wrap != null ? wrap(app) : app;
        // Before any thread of ours, the window's or the server's starts.
        NativeHeap.Configure();
        // The window opens first: what the first frame draws (the logo's pictures and font), the settings
        // and the data folder's stores load on other threads meanwhile.
        _ = Task.Run(() =>
        {
            CubbyApp.PrepareFirstFrame();
            StartTrace.Mark("logo's pictures and font ready");
        });
        var preparing = Task.Run(() => Prepare(args));
        if (options.Catalogue != null && !Directory.Exists(options.Catalogue)) return Refuse(preparing, 2, $"no catalogue folder at {options.Catalogue}");
        if (!Window.X11Display.Reachable(null, out var noDisplay)) return Refuse(preparing, 1, noDisplay);

        if (!options.SampledInput) GlfwSymbols.ResolveAhead();
        var window = OpenWindow(options);
        // Not drawn by the first frame: painted once the window is open, it takes no time from the window's opening.
        var icon = Task.Run(WindowIcon.Paint);
        Prepared prepared;
        try
        {
            prepared = preparing.GetAwaiter().GetResult();
        }
        catch (SettingsException ex)
        {
            window.Dispose();
            Console.Error.WriteLine($"cubby: {ex.Message}");
            return (2, null);
        }
        catch
        {
            window.Dispose();
            throw;
        }

        var settings = prepared.Settings;
        using var deadline = ShutdownDeadline.ForProcess();
        if (prepared.Listen is not { } listen) return (0, RunWindow(window, options, prepared, interrupt, Wrapped, icon, deadline));

        // The built-in server starts once the first frame is on the screen: started beside the window,
        // its start-up made the window's opening and the first frame about half as slow again. Its socket
        // listens already, so a request sent before the server is up waits in the backlog. A server that
        // fails to start closes the window.
        using var listening = listen;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(interrupt);
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var failed = 0;
        var starting = Task.Run(async () =>
        {
            await go.Task;
            try
            {
                var started = await EmbeddedContent.StartAsync(settings, options.Catalogue, listen, stop.Token);
                StartTrace.Mark("content server up");
                HostLog.Info($"content server at {settings.Server}");
                return started;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                Console.Error.WriteLine($"cubby: the built-in content server could not start: {ex.Message}");
                Volatile.Write(ref failed, 1);
                stop.Cancel();
                return null;
            }
        });
        RunReport report;
        try
        {
            report = RunWindow(window, options, prepared, stop.Token, app => Wrapped(new AfterFirstFrame(app, () => go.TrySetResult())), icon, deadline);
        }
        finally
        {
            // A window closed before its first frame starts no server.
            go.TrySetCanceled();
            // A window closed before the server was up waits for its start to end (or fail) first.
            EmbeddedServer? server = null;
            try
            {
                server = starting.GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                // Interrupted before the server was up.
            }
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return Volatile.Read(ref failed) == 1 ? (1, null) : (0, report);
    }

    /// <summary>What the app starts from, made while the window opens.</summary>
    /// <param name="Listen">The built-in server's socket, listening; null when the settings name a server.</param>
    private sealed record Prepared(AppSettings Settings, Socket? Listen, Host.LinuxHostSystem System, AppEnvironment Environment);

    // Reads the settings and opens the data folder's stores. Without a server in the settings the
    // built-in server's socket listens first: the stores' server client takes its address.
    private static Prepared Prepare(string[] args)
    {
        var settings = AppSettingsLoader.Load(args);
        StartTrace.Mark("settings read");
        // Before the built-in server puts its files into it.
        DataFolder.Create(settings.EffectiveDataFolder);
        Socket? listen = null;
        try
        {
            if (settings.Server.Length == 0)
            {
                listen = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                listen.Listen(512);
                settings.Server = $"http://127.0.0.1:{((IPEndPoint)listen.LocalEndPoint!).Port}";
                StartTrace.Mark("server socket listening");
            }
            var system = new Host.LinuxHostSystem();
            var environment = AppEnvironment.Create(settings, system);
            StartTrace.Mark("data folder's stores open");
            return new Prepared(settings, listen, system, environment);
        }
        catch
        {
            listen?.Dispose();
            throw;
        }
    }

    // A run that cannot start waits for what was being made and closes it; unusable settings are
    // what it reports first.
    private static (int ExitCode, RunReport? Report) Refuse(Task<Prepared> preparing, int code, string why)
    {
        try
        {
            var prepared = preparing.GetAwaiter().GetResult();
            prepared.Listen?.Dispose();
            prepared.Environment.Dispose();
        }
        catch (SettingsException ex)
        {
            (code, why) = (2, ex.Message);
        }
        Console.Error.WriteLine($"cubby: {why}");
        return (code, null);
    }

    private static DesktopWindow OpenWindow(DesktopOptions options)
    {
        var window = new DesktopWindow(options.Width, options.Height, msaa: options.Msaa, queueEvents: !options.SampledInput, softwareRendererThreads: options.RenderThreads);
        StartTrace.Mark("window ready");
        return window;
    }

    /// <summary>Runs the app in the window, and closes the window when the run ends.</summary>
    private static RunReport RunWindow(DesktopWindow opened, DesktopOptions options, Prepared prepared, CancellationToken interrupt,
        Func<IWindowApp, IWindowApp> wrap, Task<byte[]> icon, ShutdownDeadline deadline)
    {
        using var window = opened;
        var settings = prepared.Settings;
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

        StartTrace.Mark("audio and video backends");
        var game = new Game(clock, window.Renderer, audio);
        // The icon is painted on another thread while the window opens, and set between frames once it is
        // ready: the first frame does not wait for it.
        _ = icon.ContinueWith(painted =>
        {
            if (!painted.IsCompletedSuccessfully) return;
            game.MainThread.Enqueue(() => window.SetIcon(WindowIcon.Size, painted.Result));
            game.RequestFrame();
        }, TaskScheduler.Default);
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
        StartTrace.Mark("game, speech and casting");
        using var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = game, settings = settings, environment = prepared.Environment, videoBackend = video, system = prepared.System, speech = speech, casting = casting,
            redirects = new Host.LoopbackRedirectListeners(),
        });
        StartTrace.Mark("app composed");
        IWindowApp windowApp = new GameWindowApp(game, interrupt);
        var report = window.Run(wrap(windowApp), options.Limits);
        deadline.Arm();
        // The app ends as its own quit does, whichever way the user closed it.
        game.NotifyQuitting();
        return report;
    }
}
