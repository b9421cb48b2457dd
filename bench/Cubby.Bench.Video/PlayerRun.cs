using System.Diagnostics;
using Cubby.Desktop.Video;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Timing;

namespace Cubby.Bench.Video;

/// <summary>The app's video screen, on a real-time frame loop (60 Hz) without a window or in one; one per process.</summary>
internal sealed class PlayerRun : IDisposable
{
    private readonly AppEnvironment _env;
    // BENCH_RGBA=1: libvlc converts to RGBA on the CPU, as before the planes went to the GPU (a comparison).
    private readonly LibVlcVideoBackend _backend = new(["--aout=dummy"], line => Console.Error.WriteLine(line))
    {
        PlanarFrames = Environment.GetEnvironmentVariable("BENCH_RGBA") != "1",
    };

    public PlayerRun(string serverBase, IRenderer? renderer = null)
    {
        // The game first: the addresses and the environment belong to its app.
        var clock = new StopwatchClock();
        Game = new Game(clock, renderer ?? new NullRenderer(), new NullAudioDevice(clock));
        MyUrl.setBase(serverBase);
        _env = AppEnvironment.CreateTemporary(serverBase);
        _env.videoBackend = _backend;
        CubbyContext.Current.use(_env);
        CubbyApp.RegisterScreens(Game);
        Game.Screens.Register("MainScene", _ => { });
        Util.getInstance();
        FilePath.createFolder();
    }

    public Game Game { get; }

    public LibVlcVideoBackend Backend => _backend;

    public MyVideoPlayer? Player => Game.Screen?.GetBehaviour<VideoScene>()?.player;

    /// <summary>Puts a file where a downloaded video of this record lives.</summary>
    public void Download(VideoInfo info, string file) => File.Copy(file, FilePath.getVideoPath(info), overwrite: true);

    /// <summary>Opens the player on one video (what a tap on a cell does) and returns the moment it was asked.</summary>
    public long Open(VideoInfo info)
    {
        var util = Util.getInstance();
        util.playVideo([info], 0);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Runs frames at 60 Hz until the condition holds or the time is up; false on time-out.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Game.Update();
            Game.Draw();
            next += TimeSpan.FromSeconds(1.0 / 60);
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return true;
    }

    public void Dispose()
    {
        Game.LoadScreen("MainScene");
        Game.Update();
        _backend.Dispose();
        CubbyContext.Current.use(null);
        _env.Dispose();
    }
}
