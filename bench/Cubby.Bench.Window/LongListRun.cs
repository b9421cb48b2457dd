using System.Diagnostics;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Graphics;
using Cubby.Platform.Testing;
using Cubby.Server;

namespace Cubby.Bench.Window;

/// <summary>The real app against the real content server with a long category, headless and in a window.</summary>
internal static class LongListRun
{
    // One run per process: the app keeps its current screen and cell pool in statics.
    // The server runs in a process of its own unless asked to share the app's (as `./cubby run` does):
    // then the resident figure is the app's and the server's together.
    public static async Task RunAsync(int videos, float step, float limit, int width, int height, bool windowed, bool msaa, bool embeddedServer)
    {
        var root = Path.Combine(Path.GetTempPath(), $"cubby-bench-list-{Environment.ProcessId}");
        try
        {
            if (!embeddedServer)
            {
                using var child = LongListServer.Start(Path.Combine(root, "served"), videos);
                var line = Run(child.Address, Path.Combine(root, "app"), videos, step, limit, windowed ? "window" : null, width, height, msaa);
                Console.WriteLine($"{line}; server process resident {child.ResidentMb:F0} MB");
                return;
            }
            var catalogue = await LongListCatalogue.CreateAsync(Path.Combine(root, "catalogue"), videos);
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(root, "server"), CatalogueDirectory = catalogue, Port = 0,
            });
            var address = server.BaseAddress.ToString().TrimEnd('/');
            Console.WriteLine(Run(address, Path.Combine(root, "app"), videos, step, limit, windowed ? "window" : null, width, height, msaa)
                + "; server in this process");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static string Run(string address, string data, int videos, float step, float limit, string? window, int width, int height, bool msaa)
    {
        var settings = new AppSettings { Server = address, DataFolder = data, KeyStore = "file" };
        var thumbs = new CountingThumbs();
        var scroll = new LongListScroll(videos, step, limit, thumbs);
        if (window == null)
        {
            var driver = new HeadlessGame(width, height, draw: true);
            using var app = Start(driver.Game, settings, thumbs);
            // Game time runs a frame at a time; replies are awaited so that they land within a frame.
            for (var i = 0; i < 60 * 120 && !scroll.Done; i++)
            {
                app.env.server.WaitIdle(TimeSpan.FromSeconds(10));
                scroll.BeforeFrame();
                driver.Step();
                scroll.AfterFrame();
            }
            app.env.server.WaitIdle(TimeSpan.FromSeconds(10));
            return scroll.Report($"headless {width}x{height}");
        }
        else
        {
            using var desktop = new DesktopWindow(width, height, msaa: msaa);
            var clock = new RaylibClock();
            var game = new Game(clock, desktop.Renderer, new NullAudioDevice(clock));
            using var app = Start(game, settings, thumbs);
            desktop.Run(new ScriptedFrames(new GameWindowApp(game), scroll), new RunLimits { TargetFps = 0, Seconds = 120 });
            app.env.server.WaitIdle(TimeSpan.FromSeconds(10));
            Console.WriteLine(scroll.Phases());
            return scroll.Report($"window {width}x{height}{(msaa ? " msaa" : "")}, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
        }
    }

    // The server is on loopback; the machine may have no outside route at all.
    private static CubbyApp Start(Game game, AppSettings settings, CountingThumbs thumbs)
    {
        var app = CubbyApp.Start(new CubbyAppOptions { game = game, settings = settings, isNetworkReachable = () => true });
        app.env.server.Dispose();
        app.env.server = new ServerClient(settings, thumbs);
        // The terms were agreed on an earlier start, so the main screen comes up on its own.
        Util.getInstance().prefs.SetInt("agree", 1);
        return app;
    }
}

/// <summary>The game, with the scroll script run before each frame; it ends when the script does.</summary>
internal sealed class ScriptedFrames(GameWindowApp inner, LongListScroll script) : ScriptedWindowApp(inner)
{
    public override bool Finished => Inner.Finished || script.Done;

    protected override void BeforeFrame() => script.BeforeFrame();

    public override void Update()
    {
        var start = Stopwatch.GetTimestamp();
        base.Update();
        script.Note(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);
    }

    public override void Draw(IRenderer renderer)
    {
        var start = Stopwatch.GetTimestamp();
        base.Draw(renderer);
        script.Note(0, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
