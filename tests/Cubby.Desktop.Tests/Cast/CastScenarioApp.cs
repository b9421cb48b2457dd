/*
 * Assembles one complete app for the cast scenarios and drives it frame by frame from the test's
 * thread. StartAsync brings up a temporary folder, the content server, the receiver, the cast
 * controller and then the app that uses them all. Tests act on Util, Player or Tv and call
 * RunUntil, which repeats Step until a condition holds; the game advances only in those steps,
 * while server and receiver work on their own. Game.Current is pointed at this game before each
 * step and each access to Util. DisposeAsync takes the pieces down again, users before what they
 * use.
 */
using System.Diagnostics;
using Cubby.ContentKit;
using Cubby.Desktop.Cast;
using Cubby.Testing.Cast;
using Cubby.Platform;
using Cubby.Platform.Testing;
using Cubby.Server;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>
/// The headless app with decoder-less video components, the real content server and the desktop's cast controller, whose only
/// device is a stand-in receiver on loopback handed to it as the search's answer. Frames follow the wall clock.
/// </summary>
internal sealed class CastScenarioApp : IAsyncDisposable
{
    private readonly EmbeddedServer _server;
    private readonly WallClockVideoBackend _backend;
    private readonly string _folder;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    /// <summary>
    /// Reading of the wall stopwatch, in seconds, at the latest frame; Step derives the next
    /// frame's length from it.
    /// </summary>
    private double _lastFrame;

    private CastScenarioApp(HeadlessGame driver, CubbyApp app, EmbeddedServer server, WallClockVideoBackend backend, string folder,
        StandInReceiver tv, CastController cast, string catalogue)
    {
        Driver = driver;
        App = app;
        _server = server;
        _backend = backend;
        _folder = folder;
        Tv = tv;
        Cast = cast;
        ClipFile = Path.Combine(catalogue, "files", "video", "timing.mp4");
    }

    public HeadlessGame Driver { get; }
    public CubbyApp App { get; }
    public StandInReceiver Tv { get; }
    public CastController Cast { get; }
    public Uri ServerAddress => _server.BaseAddress;

    /// <summary>The clip every test video is (about 4 s).</summary>
    public string ClipFile { get; }

    /// <summary>Every cast state the app context took, in order.</summary>
    public List<Util.CHROMECASTSTATE> States { get; } = [];

    public Util Util
    {
        // getInstance takes no game, so this app's game is made the current one first.
        get
        {
            Game.Current = Driver.Game;
            return Util.getInstance();
        }
    }

    /// <summary>
    /// Null unless the screen on show has a VideoScene, so wait for it before using it after
    /// playVideo.
    /// </summary>
    public MyVideoPlayer? Player => Driver.Game.Screen?.GetBehaviour<VideoScene>()?.player;

    /// <summary>
    /// The receiver has to exist before the controller, whose options need its device, and the
    /// server before the app, whose settings need its address. A test may pass its own controller
    /// options; otherwise discovery simply yields the receiver's device.
    /// </summary>
    public static async Task<CastScenarioApp> StartAsync(Func<CastDevice, CastControllerOptions>? options = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubby-cast-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var catalogue = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        // Port 0 takes any free port, so the address is known only from BaseAddress after the
        // start.
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(folder, "server"), CatalogueDirectory = catalogue, Port = 0,
        });
        var tv = await StandInReceiver.StartAsync();
        // Matches the clip's length of about 4 seconds, so device and local player agree on where
        // a video ends.
        tv.Duration = 4;
        var cast = new CastController(options?.Invoke(tv.Device) ?? CastControllerTests.Options(new CastControllerTests.InjectedDiscovery(tv.Device)));
        var backend = new WallClockVideoBackend();
        var driver = new HeadlessGame(1280, 720, draw: false);
        var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = driver.Game,
            settings = new AppSettings { Server = server.BaseAddress.ToString().TrimEnd('/'), DataFolder = Path.Combine(folder, "app"), RequestTimeoutSeconds = 10 },
            videoBackend = backend,
            launch = _ => { },
            isNetworkReachable = () => true,
            casting = cast,
            startScreen = null,
        });
        var scenario = new CastScenarioApp(driver, app, server, backend, folder, tv, cast, catalogue);
        // States holds only changes raised after this point.
        scenario.Util.onCastStateChanged += s => scenario.States.Add(s);
        return scenario;
    }

    /// <summary>
    /// Each id gives a separate video with its own title, but the key is the same, so they all play
    /// the clip in ClipFile.
    /// </summary>
    public static VideoInfo Info(string id) => new()
    {
        id = id, title = "보리 " + id, video_key = "timing", episode = 1, category_first = 1, category_second = 12, category_third = 121,
        thumb = "thumb_" + id + ".jpg",
    };

    /// <summary>What a tap on an available cast button asks the host.</summary>
    public void TapCast() => Util.myObj.PlayChromeCast();

    public void Step()
    {
        // Gives the server, receiver and controller threads time to work between frames.
        Thread.Sleep(5);
        var now = _wall.Elapsed.TotalSeconds;
        // Keeps a frame between 1 and 100 ms: after a 2 second stall the game still advances by
        // only 0.1 seconds.
        var dt = Math.Clamp(now - _lastFrame, 0.001, 0.1);
        _lastFrame = now;
        Game.Current = Driver.Game;
        Driver.Step(1, dt);
    }

    public bool RunUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        // Time spent between two calls, on a download for instance, is not charged to the first
        // frame of this run.
        _lastFrame = _wall.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // The app goes first, while the controller and server it uses are still there, and the
        // controller before the receiver it talks to. The folder is last because the others keep
        // files in it; if it is still held, it is left behind and the test does not fail.
        Game.Current = Driver.Game;
        App.Dispose();
        await Cast.DisposeAsync();
        _backend.Dispose();
        await Tv.DisposeAsync();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
