using Cubby.Platform;
using Cubby.Platform.Video;

namespace Cubby.App.Core;

/// <summary>What a host program hands the app.</summary>
public sealed class CubbyAppOptions
{
    /// <summary>The platform's running game (window or headless).</summary>
    public required Game game { get; init; }

    /// <summary>The settings; the content server's address must be set.</summary>
    public required AppSettings settings { get; init; }

    /// <summary>
    /// The data folder's stores and the server client, opened ahead (a host does it beside opening its
    /// window) from the same settings and system; by default the start opens them. The app owns it.
    /// </summary>
    public AppEnvironment? environment { get; init; }

    /// <summary>Creates the players' video components.</summary>
    public IVideoBackend? videoBackend { get; init; }

    /// <summary>What only the operating system does (browser, installed apps, keyring); by default nothing.</summary>
    public IHostSystem? system { get; init; }

    /// <summary>Listens on this machine for the browser coming back from a sign-in page; none: no sign-in in the browser.</summary>
    public IRedirectListeners? redirects { get; init; }

    /// <summary>Replaces how pages and mail are opened (tests record them); every hand-over then counts as opened.</summary>
    public Action<Uri>? launch { get; init; }

    /// <summary>Replaces the network reachability check (tests go offline with it).</summary>
    public Func<bool>? isNetworkReachable { get; init; }

    /// <summary>Replaces the host (tests); by default the desktop host.</summary>
    public Func<AppEnvironment, IHostBridge>? host { get; init; }

    /// <summary>How the desktop host listens for speech; none answers every request with an error.</summary>
    public ISpeechInput? speech { get; init; }

    /// <summary>How the desktop host casts to a device on the network; none finds no device.</summary>
    public ICastService? casting { get; init; }

    /// <summary>Replaces the local date and time.</summary>
    public Func<DateTime>? now { get; init; }

    /// <summary>The first screen; null loads none (tests of run-wide services).</summary>
    public string? startScreen { get; init; } = CubbyApp.StartScreen;
}

/// <summary>
/// The app's bootstrap: opens the data folder and its stores, builds the server client and the
/// desktop host, registers the app's screens and templates, creates the app context and loads the
/// start screen.
/// </summary>
public sealed class CubbyApp : IDisposable
{
    public const string StartScreen = "StartScene";

    private CubbyApp(CubbyAppOptions options, AppEnvironment env, ExternalOpener opener)
    {
        game = options.game;
        this.env = env;
        this.opener = opener;
        videoBackend = options.videoBackend;
        redirects = options.redirects;
    }

    /// <summary>The app of this flow of control (the running game's).</summary>
    public static CubbyApp? Current => CubbyContext.Current.app;

    /// <summary>This app's shared objects.</summary>
    public CubbyContext context { get; private set; } = null!;

    public Game game { get; }

    public AppEnvironment env { get; }

    public ExternalOpener opener { get; }

    public IVideoBackend? videoBackend { get; }

    public IRedirectListeners? redirects { get; }

    public AppSettings settings => env.settings;

    /// <summary>Composes the app and loads the start screen (it shows in the next frame).</summary>
    public static CubbyApp Start(CubbyAppOptions options)
    {
        var settings = options.settings;
        AppSettingsLoader.Check(settings);
        AppSettingsLoader.CheckBase(nameof(settings.Server), settings.Server, allowEmpty: false);
        var context = CubbyContext.of(options.game);
        MyUrl.setBase(context, settings.Server, settings.EffectiveVideoHost, settings.EffectiveMailHost);

        var system = options.system ?? new NullHostSystem();
        var env = options.environment ?? AppEnvironment.Create(settings, system);
        var game = options.game;
        var opener = new ExternalOpener(game.MainThread.Enqueue) { launch = system.Launch };
        if (options.launch is { } record)
            opener.launch = uri =>
            {
                record(uri);
                return Task.FromResult(true);
            };
        // Leaving the app is a grown-up's decision.
        Safety.ParentGate.guard(opener);
        // A page of the content server is asked for first: one it answers with an error is not handed over.
        opener.pageAnswers = uri => PageAnswers(env.server, settings, uri);
        opener.track = env.server.Track;
        // A page or mail that nothing opened says so where the user is.
        opener.failed += (uri, why) => Util.of(context).onOpenFailed(uri, why);
        env.host = options.host?.Invoke(env) ?? new DesktopHost(game, settings, env.dataPath, opener, system)
        {
            speech = options.speech ?? new NoSpeechInput(),
            casting = options.casting ?? new NoCastService(),
        };
        env.videoBackend = options.videoBackend;
        env.hasInputMethod = system.HasInputMethod;
        if (options.isNetworkReachable != null) env.isNetworkReachable = options.isNetworkReachable;
        if (options.now != null) env.now = options.now;

        var app = new CubbyApp(options, env, opener) { context = context };
        Game.Current = game;
        context.use(env);
        context.app = app;
        RegisterScreens(game);
        Util.of(context);
        (env.host as DesktopHost)?.attachCasting();
        if (options.startScreen != null) game.LoadScreen(options.startScreen);
        return app;
    }

    // Only the plain pages are asked for: a sign-in address must be opened once, by the browser alone.
    private static readonly string[] CheckedPages = ["/Cubby/app/", "/Cubby/web/"];

    private static async Task<bool> PageAnswers(ServerClient server, AppSettings settings, Uri page)
    {
        if (!Uri.TryCreate(settings.Server, UriKind.Absolute, out var origin) || !AddressRule.SameOrigin(origin, page)) return true;
        bool appPage = page.AbsoluteUri.StartsWith(settings.EffectiveAppPage, StringComparison.Ordinal);
        if (!appPage && !CheckedPages.Any(p => page.AbsolutePath.StartsWith(p, StringComparison.Ordinal))) return true;
        var request = server.Get(page.AbsoluteUri);
        await request.task.ConfigureAwait(false);
        return !request.isError;
    }

    /// <summary>
    /// What the first frame needs that takes a while (the logo's pictures, the app font and its glyphs),
    /// done on the calling thread: a host runs it beside opening its window.
    /// </summary>
    public static void PrepareFirstFrame() => MainScreen.LogoLayout.WarmUp();

    /// <summary>Every screen and template of the app.</summary>
    public static void RegisterScreens(Game game)
    {
        MainScreen.MainScreenTemplates.Register(game);
        Cells.CellTemplate.Register(game.Templates);
        AppRegistry.RegisterAll(game);
        game.Navigator.RingColor = Theme.FocusRing;
        game.Navigator.RingEdgeColor = Theme.FocusRingEdge;
    }

    public void Dispose()
    {
        context.use(null);
        if (context.app == this) context.app = null;
        env.Dispose();
    }
}
