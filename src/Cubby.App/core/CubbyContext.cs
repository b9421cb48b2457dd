using Cubby.Platform;
using Cubby.Platform.Packages;
using Cubby.Platform.Tasks;

namespace Cubby.App.Core;

/// <summary>
/// What one running app shares between its screens: the run-wide objects, the open main screen and
/// dialogs, the server's addresses and the seams tests replace. Each game carries its own, so two apps
/// in one process never see each other's state; the named accessors (<c>Util.getInstance()</c>,
/// <c>MainScene.current</c>, ...) resolve through the context of the game whose frame is running.
/// </summary>
public sealed class CubbyContext
{
    private CubbyContext(Game game) => this.game = game;

    public Game game { get; }

    /// <summary>The bootstrap that composed this app; null for code run without one (tests of single classes).</summary>
    public CubbyApp? app { get; internal set; }

    /// <summary>The environment set by the bootstrap; null until then (the first Util makes a throw-away one).</summary>
    public AppEnvironment? env { get; internal set; }

    /// <summary>
    /// Builds this app's run-wide objects from <paramref name="environment"/> from now on (the bootstrap does
    /// it; tests and benches that compose parts of the app do it themselves). Forgets the ones built before.
    /// </summary>
    public CubbyContext use(AppEnvironment? environment)
    {
        Util.resetInstance(this);
        env = environment;
        return this;
    }

    /// <summary>The context of the game whose frame runs on this flow of control (a game is made for code without one).</summary>
    public static CubbyContext Current => of(Game.Current ?? CreateImplicitGame());

    /// <summary>The context of a game, created on first use.</summary>
    public static CubbyContext of(Game game)
    {
        if (game.Context is CubbyContext known) return known;
        var context = new CubbyContext(game);
        game.Context = context;
        return context;
    }

    // Code that runs without an app (unit tests of single classes) still gets a working context.
    private static Game CreateImplicitGame()
    {
        var clock = new Cubby.Platform.Timing.ManualClock();
        return new Game(clock, new Cubby.Platform.Drawing.NullRenderer(), new Cubby.Platform.Audio.NullAudioDevice(clock));
    }

    // The run-wide behaviours, each on its persistent object; kept here so a lookup costs no scene walk.
    internal Util? util;
    internal CellManager? cells;
    internal Login? login;
    internal SoundManager? sound;
    internal BackKeyManager? backKeys;
    internal AudioListenerSingleton? audioListener;

    /// <summary>The main screen while it is open.</summary>
    internal MainScene? mainScene;

    internal ParentsPage? parentsPage;
    internal ParentGate? gate;

    /// <summary>The app has not yet shown its first main screen.</summary>
    internal bool isStart = true;

    // The content server's addresses: the server, the video host and the password mail endpoint.
    internal string baseUrl = MyUrl.DefaultBase, videoBase = MyUrl.DefaultBase, mailBase = MyUrl.DefaultBase;

    internal Action<Cell>? gameDownload;
    internal PackageLimits packageLimits = PackageLimits.Default;
    internal TaskHandle? gameLoad;

    /// <summary>The id of the last effect sound played.</summary>
    internal int soundId;

    internal float volume = 1;

    internal bool downReportAgain;

    /// <summary>Replaces the free-space probe of the data folder's disk (tests).</summary>
    internal Func<string, long>? freeSpace;

    internal Action? downFilesChanged;

    private readonly Dictionary<object, object?> _shared = [];

    /// <summary>
    /// What this app makes once and reuses (painted pieces, measured sizes): kept per app, since a painted
    /// piece holds a texture of its game's renderer.
    /// </summary>
    internal T shared<T>(object key, Func<T> make)
    {
        if (_shared.TryGetValue(key, out var known)) return (T)known!;
        var made = make();
        _shared[key] = made;
        return made;
    }
}
