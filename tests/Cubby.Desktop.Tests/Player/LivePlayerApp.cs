using System.Diagnostics;
using System.Numerics;
using Cubby.ContentKit;
using Cubby.Desktop.Video;
using Cubby.Platform;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;
using Cubby.Server;

namespace Cubby.Desktop.Tests.Player;

/// <summary>
/// The headless app with the real libvlc backend (no window, no sound device) against the real content
/// server and its generated clips. Frames are stepped with the wall time that passed since the last one,
/// so the app's clock keeps pace with libvlc; every wait is bounded in wall time so a hang fails the test.
/// </summary>
public sealed class LivePlayerApp : IAsyncDisposable
{
    public const string PanelPath = "VideoScene/VideoPlayer/Panel/";

    private readonly EmbeddedServer _server;
    private readonly LibVlcVideoBackend _backend;
    private readonly string _folder;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastFrame;

    private LivePlayerApp(HeadlessGame driver, CubbyApp app, EmbeddedServer server, LibVlcVideoBackend backend, string folder)
    {
        Driver = driver;
        App = app;
        _server = server;
        _backend = backend;
        _folder = folder;
    }

    public HeadlessGame Driver { get; }

    public Game Game => Driver.Game;

    public CubbyApp App { get; }

    public Uri ServerAddress => _server.BaseAddress;

    public string CatalogueFolder { get; private set; } = "";

    /// <summary>The catalogue's generated clip every test video points at ("timing", about 4 s).</summary>
    public string ClipFile => Path.Combine(CatalogueFolder, "files", "video", "timing.mp4");

    public List<string> LogLines { get; } = [];

    private IDisposable? _listening;

    /// <summary>Makes this app the running one on the caller's flow (an await does not carry it back).</summary>
    public LivePlayerApp Enter()
    {
        Game.Current = Game;
        return this;
    }

    public Util Util
    {
        get
        {
            Game.Current = Game;
            return Util.getInstance();
        }
    }

    public MyVideoPlayer? Player => Game.Screen?.GetBehaviour<VideoScene>()?.player;

    /// <param name="videoHost">Where videos stream from; the content server itself when null.</param>
    /// <param name="withStartRoad">Start on the start screen (and so reach the main screen) instead of no screen.</param>
    public static async Task<LivePlayerApp> StartAsync(string? videoHost = null, bool withStartRoad = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubby-live-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var catalogue = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(folder, "server"),
            CatalogueDirectory = catalogue,
            Port = 0,
        });
        var backend = new LibVlcVideoBackend(["--aout=dummy"], Cubby.Platform.Log.Info);
        var driver = new HeadlessGame(1280, 720, draw: false);
        var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = driver.Game,
            settings = new AppSettings
            {
                Server = server.BaseAddress.ToString().TrimEnd('/'),
                VideoHost = videoHost ?? "",
                DataFolder = Path.Combine(folder, "app"),
                RequestTimeoutSeconds = 10,
            },
            videoBackend = backend,
            launch = _ => { },
            isNetworkReachable = () => true,
            startScreen = withStartRoad ? CubbyApp.StartScreen : null,
        });
        var live = new LivePlayerApp(driver, app, server, backend, folder) { CatalogueFolder = catalogue };
        live._listening = Cubby.Platform.Log.Listen(line =>
        {
            lock (live.LogLines) live.LogLines.Add(line);
        });
        return live;
    }

    /// <summary>A video of the catalogue (every one plays the "timing" clip).</summary>
    public static VideoInfo Info(string id, int first = 1, int second = 12, int third = 121, string key = "timing") => new()
    {
        id = id, title = "보리 " + id, video_key = key, episode = 1,
        category_first = first, category_second = second, category_third = third, thumb = "thumb_" + id + ".jpg",
    };

    /// <summary>Hands the list to the player screen and waits until its first picture is up.</summary>
    public MyVideoPlayer Play(List<VideoInfo> list, int index = 0)
    {
        Util.playVideo(list, index);
        Assert.True(RunUntil(() => Player?._isPlaying == true, 15), "the video never started; log: " + LastLog());
        return Player!;
    }

    /// <summary>One frame with the wall time since the previous one (at least a millisecond).</summary>
    public void Step()
    {
        Thread.Sleep(5);
        var now = _wall.Elapsed.TotalSeconds;
        var dt = Math.Clamp(now - _lastFrame, 0.001, 0.1);
        _lastFrame = now;
        Game.Current = Game;
        Driver.Step(1, dt);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="wallSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        _lastFrame = _wall.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
        }
        return true;
    }

    public void RunFor(double wallSeconds) => RunUntil(() => false, wallSeconds);

    /// <summary>Fast frames of 1/60 s that wait for requests in flight (for the road before any video plays).</summary>
    public bool Warp(Func<bool> condition, double gameSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        var frames = (int)Math.Ceiling(gameSeconds / HeadlessGame.FrameSeconds);
        for (var i = 0; i < frames && watch.Elapsed.TotalSeconds < 60; i++)
        {
            if (condition()) return true;
            Game.Current = Game;
            App.env.server.WaitIdle(TimeSpan.FromSeconds(12));
            Driver.Step();
        }
        return condition();
    }

    public void Tap(string path)
    {
        Game.Current = Game;
        _lastFrame = _wall.Elapsed.TotalSeconds;
        Driver.Tap(PanelPath + path);
    }

    /// <summary>A tap on the video away from every button.</summary>
    public void TapScreen()
    {
        Game.Current = Game;
        Driver.TapAt(new Vector2(1100, 300));
    }

    public string LastLog(int lines = 8)
    {
        lock (LogLines) return string.Join(" | ", LogLines.TakeLast(lines));
    }

    public async ValueTask DisposeAsync()
    {
        _listening?.Dispose();
        Game.Current = Game;
        App.Dispose();
        _backend.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
