using System.Net;
using System.Net.Sockets;
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Platform;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;
using Cubby.Platform.Video;
using Cubby.Server;

namespace Cubby.App.Tests.Harness;

/// <summary>How a scenario starts.</summary>
public sealed class AppHarnessOptions
{
    /// <summary>Starts the content server for a data folder; returns its address and how to stop it.
    /// Null: the real content server on loopback with the test catalogue.</summary>
    public Func<string, Task<(Uri address, IAsyncDisposable? stop)>>? server { get; init; }

    /// <summary>Reuse this data folder (a second start of the same app); a new one when null.</summary>
    public string? dataFolder { get; init; }

    public bool online { get; init; } = true;

    /// <summary>Online is what the app itself decides (whether its server answers); <see cref="online"/> is then not used.</summary>
    public bool onlineFromServer { get; init; }

    public float screenWidth { get; init; } = 1280;

    public float screenHeight { get; init; } = 720;

    public IVideoBackend? videoBackend { get; init; }

    /// <summary>The local date and time the app sees.</summary>
    public Func<DateTime>? now { get; init; }

    /// <summary>Wait (real time) before each frame until the requests in flight are answered, so
    /// that replies arrive within a frame of game time.</summary>
    public bool instantNetwork { get; init; } = true;

    public double requestTimeoutSeconds { get; init; } = 10;

    /// <summary>Preferences written before the app starts (a stored login, "agree" = 1 ...).</summary>
    public Action<Util>? beforeStart { get; init; }

    /// <summary>Replaces the desktop host (answers of sign-in, casting ...); it gets the running game.</summary>
    public Func<Game, IHostBridge>? host { get; init; }

    /// <summary>The first screen; null starts the app context and services without any screen.</summary>
    public string? startScreen { get; init; } = CubbyApp.StartScreen;

    /// <summary>Whether pages and mail the app hands over open (false: as if no browser were installed).</summary>
    public bool pagesOpen { get; init; } = true;

    /// <summary>The listener the browser sign-in comes back to; none: sign-in in the browser is not available.</summary>
    public IRedirectListeners? redirects { get; init; }

    /// <summary>Changes to the settings before the app starts.</summary>
    public Action<AppSettings>? settings { get; init; }
}

/// <summary>
/// The app, headless, against the real content server on loopback: a manual clock, the platform's
/// test driver and a throw-away data folder. Scenario tests read like a script:
/// <c>await using var h = await AppHarness.StartAsync(); h.RunUntil(() => h.Find("MainScene") != null);</c>
/// </summary>
public sealed class AppHarness : IAsyncDisposable
{
    private readonly IAsyncDisposable? _server;
    private readonly bool _ownsData;
    private readonly bool _instantNetwork;

    private AppHarness(HeadlessGame driver, CubbyApp app, Uri serverAddress, IAsyncDisposable? server, string dataFolder, bool ownsData, bool instant)
    {
        Driver = driver;
        App = app;
        ServerAddress = serverAddress;
        _server = server;
        DataFolder = dataFolder;
        _ownsData = ownsData;
        _instantNetwork = instant;
    }

    public HeadlessGame Driver { get; }

    public Game Game => Driver.Game;

    public CubbyApp App { get; }

    /// <summary>The app context of this app. (An await does not carry the running game back to the
    /// caller, so every entry point here makes it current again.)</summary>
    public Util Util
    {
        get
        {
            Game.Current = Game;
            return Util.getInstance();
        }
    }

    public Uri ServerAddress { get; }

    public string DataFolder { get; }

    /// <summary>The operating system the app sees.</summary>
    public StandInSystem System { get; private init; } = null!;

    /// <summary>What the app opened outside itself (pages, mail), in order.</summary>
    public List<Uri> Opened => System.Opened;

    /// <summary>The platform log lines written while the harness ran.</summary>
    public List<string> LogLines
    {
        get
        {
            lock (_logLines) return [.. _logLines];
        }
    }

    // Lines come from every app of the process at once: copies are handed out.
    private readonly List<string> _logLines = [];

    private IDisposable? _listening;

    /// <summary>Network reachability as the app sees it.</summary>
    public bool Online { get; set; }

    public static async Task<AppHarness> StartAsync(AppHarnessOptions? options = null)
    {
        options ??= new AppHarnessOptions();
        var ownsData = options.dataFolder == null;
        var dataFolder = options.dataFolder ?? Path.Combine(Path.GetTempPath(), "cubby-app-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dataFolder);
        var start = options.server ?? RealServer;
        var (address, stop) = await start(Path.Combine(dataFolder, "server"));

        var driver = new HeadlessGame(options.screenWidth, options.screenHeight, draw: false);
        var settings = new AppSettings
        {
            Server = address.ToString().TrimEnd('/'),
            DataFolder = Path.Combine(dataFolder, "app"),
            RequestTimeoutSeconds = options.requestTimeoutSeconds,
        };
        options.settings?.Invoke(settings);

        AppHarness? harness = null;
        var system = new StandInSystem { Opens = options.pagesOpen };
        var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = driver.Game,
            settings = settings,
            videoBackend = options.videoBackend,
            system = system,
            isNetworkReachable = options.onlineFromServer ? null : () => harness?.Online ?? options.online,
            now = options.now,
            host = options.host == null ? null : _ => options.host(driver.Game),
            startScreen = options.startScreen,
            redirects = options.redirects,
        });
        harness = new AppHarness(driver, app, address, stop, dataFolder, ownsData, options.instantNetwork) { Online = options.online, System = system };
        harness._listening = Log.Listen(line =>
        {
            lock (harness._logLines) harness._logLines.Add(line);
        });
        options.beforeStart?.Invoke(harness.Util);
        return harness;
    }

    /// <summary>
    /// The app started with the terms agreed (and <paramref name="before"/> run on its context), past its logo,
    /// with the start's event popups closed unless <paramref name="closePopups"/> is false.
    /// </summary>
    public static async Task<AppHarness> PastLogoAsync(Func<DateTime>? now = null, Action<Util>? before = null, bool closePopups = true)
    {
        var h = await StartAsync(new AppHarnessOptions
        {
            now = now,
            beforeStart = u =>
            {
                u.prefs.SetInt("agree", 1);
                before?.Invoke(u);
            },
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null));
        for (int i = 0; closePopups && i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        return h;
    }

    private static readonly Lazy<Task<string>> TestCatalogue = new(async () =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "cubby-test-catalogue");
        await SampleCatalogue.EnsureAsync(dir, SampleProfile.Test);
        return dir;
    });

    /// <summary>The test catalogue, made once per machine (later runs reuse it).</summary>
    public static Task<string> CatalogueFolder() => TestCatalogue.Value;

    /// <summary>The real content server on a free loopback port, importing the test catalogue.</summary>
    public static async Task<(Uri, IAsyncDisposable?)> RealServer(string dataDirectory)
    {
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = dataDirectory,
            CatalogueDirectory = await CatalogueFolder(),
            Port = 0,
            LoginAttemptsPerMinute = 1000,
        });
        return (server.BaseAddress, server);
    }

    /// <summary>The embedded server of this harness, when it runs the real one (to add accounts: <c>await h.Server!.CreateAccountAsync(id, pw)</c>).</summary>
    public EmbeddedServer? Server => _server as EmbeddedServer;

    /// <summary>A server that is not there: a closed loopback port.</summary>
    public static Task<(Uri, IAsyncDisposable?)> NoServer(string dataDirectory)
    {
        _ = dataDirectory;
        return Task.FromResult<(Uri, IAsyncDisposable?)>((new Uri("http://127.0.0.1:" + ClosedPort()), null));
    }

    /// <summary>A loopback port nobody listens on.</summary>
    public static int ClosedPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private void BeforeFrame()
    {
        Game.Current = Game;
        if (_instantNetwork) App.env.server.WaitIdle(TimeSpan.FromSeconds(App.settings.RequestTimeoutSeconds + 2));
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            BeforeFrame();
            Driver.Step();
        }
    }

    /// <summary>Lets this much game time pass, frame by frame.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / HeadlessGame.FrameSeconds - 1e-6);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="timeoutSeconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        Enter();
        var frames = (int)Math.Ceiling(timeoutSeconds / HeadlessGame.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public Node? Find(string path)
    {
        Game.Current = Game;
        return Game.Find(path);
    }

    public Node Get(string path) => Enter().Driver.Get(path);

    public T Get<T>(string path) where T : Node => Enter().Driver.Get<T>(path);

    /// <summary>Makes this app the running one on the caller's flow (an await does not carry it back).</summary>
    public AppHarness Enter()
    {
        Game.Current = Game;
        return this;
    }

    /// <summary>Taps the centre of the object at the path (press, frame, release, frame).</summary>
    public void Tap(string path)
    {
        BeforeFrame();
        Driver.Tap(path);
    }

    public void PressBack()
    {
        BeforeFrame();
        Driver.PressBack();
    }

    public void Type(string text) => Enter().Driver.Type(text);

    public async ValueTask DisposeAsync()
    {
        _listening?.Dispose();
        App.Dispose();
        if (_server != null) await _server.DisposeAsync();
        if (_ownsData)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
