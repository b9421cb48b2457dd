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
internal static class AppSession
{
    /// <summary>
    /// Runs until the window closes or a limit is reached. The report is null when the run could not
    /// start: unusable settings (exit code 2) or a built-in server that failed to start (1).
    /// </summary>
    public static (int ExitCode, RunReport? Report) Run(DesktopOptions options, string[] args, CancellationToken interrupt = default)
    {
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
            return (0, RunWindow(options, settings, interrupt));
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static RunReport RunWindow(DesktopOptions options, AppSettings settings, CancellationToken interrupt)
    {
        using var window = new DesktopWindow(options.Width, options.Height, msaa: options.Msaa);
        window.SetIcon(WindowIcon.Size, WindowIcon.Paint());
        var clock = new RaylibClock();
        using var device = RaylibAudioDevice.TryOpen();
        if (device == null) HostLog.Info("no audio output; playing silently");
        IAudioDevice audio = device != null ? device : new NullAudioDevice(clock);
        using var video = new LibVlcVideoBackend(device == null ? ["--aout=dummy"] : null);

        var game = new Game(clock, window.Renderer, audio);
        using var speech = Speech.DesktopSpeech.FromSettings(settings);
        using var casting = Cast.CastController.FromSettings(settings);
        using var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = game, settings = settings, videoBackend = video, system = new Host.LinuxHostSystem(), speech = speech, casting = casting,
        });
        var report = window.Run(new GameWindowApp(game, interrupt), options.Limits);
        // The app ends as its own quit does, whichever way the user closed it.
        game.NotifyQuitting();
        return report;
    }
}
