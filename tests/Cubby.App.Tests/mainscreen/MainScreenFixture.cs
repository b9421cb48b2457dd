/*
 * Runs the main screen without a window or a network, for tests that steer it frame by frame. The
 * constructor resets the shared state, installs a temporary environment wired to the in-memory
 * server and fake host, and registers the screens; Start then loads the main screen. Between the
 * two a test can still change replies or the environment. Tap and the wait methods step the game,
 * and Dispose takes the shared state down again.
 */
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The main screen on a headless game against the in-memory catalogue.</summary>
internal sealed class MainScreenFixture : IDisposable
{
    public readonly FakeCatalogue Server = new();
    public readonly HeadlessGame Driver = new(draw: false);
    public readonly AppEnvironment Env;
    public readonly FakeHost Host;

    public MainScreenFixture(bool firstStart = false)
    {
        // Util, the start flag, the base address and the current context are reached through
        // statics, so each fixture sets them anew rather than inherit what an earlier test left.
        Util.resetInstance();
        MainScene.isStart = firstStart;
        MyUrl.setBase(FakeCatalogue.Base);
        Env = AppEnvironment.CreateTemporary(FakeCatalogue.Base);
        Env.server = new ServerClient(Env.settings, Server);
        Host = new FakeHost(Driver.Game);
        Env.host = Host;
        // Installed before the constructor first asks for the Util instance below.
        CubbyContext.Current.use(Env);
        Util.getInstance().isFirstStart = firstStart;
        SampleReplies.Fill(Server);
        // Any stored picture decodes to a small texture.
        Env.probePicture = bytes => bytes.Length == 0 ? null : (2, 2);
        // Empty bytes count as undecodable and give null; otherwise 2 * 2 pixels of 4 bytes make
        // up the 16.
        Env.decodePicture = (_, bytes, _, _) => bytes.Length == 0 ? null : Driver.Renderer.CreateTexture(2, 2, new byte[16]);
        MainScreenTemplates.Register(Driver.Game);
        // The player has a screen of its own; an empty one stands in for it here.
        Driver.Game.Screens.Register("VideoScene", root => root.Name = "VideoScene");
    }

    /// <summary>
    /// Looked up on each access, so it follows a reload of the screen; before Start there may be
    /// none, hence the exception.
    /// </summary>
    public MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    public Util Util => Util.getInstance();

    public void Start()
    {
        Driver.LoadScreen(MainScene.ScreenName);
        Driver.Step();
    }

    /// <summary>Steps frames until the condition holds; fails the test after the timeout.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        // The limit is wall-clock time, not game time, so a condition that never comes true ends
        // the test however fast frames run.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Driver.Step();
            // Gives work on other threads a chance to finish between frames.
            Thread.Sleep(1);
        }
    }

    public const string Bar = "MainScene/panel/main_category/";
    public const string Column = "MainScene/panel/sub_category/Viewport/Content/";

    public void Tap(string path)
    {
        // The extra step lets the screen react before the caller looks at it.
        Driver.Tap(path);
        Driver.Step();
    }

    public CategoryButton MainButton(string name) => Driver.Get<CategoryButton>(Bar + name);

    public CategoryButton Entry(int k) => Driver.Get<CategoryButton>(Column + "entry" + k);

    public int ColumnEntries => Driver.Get(Column.TrimEnd('/')).ChildCount;

    /// <summary>The message of the front-most alert, or null.</summary>
    public string? AlertMessage()
    {
        var panel = Driver.Get("MainScene/alertPanel");
        if (panel.ChildCount == 0) return null;
        // The last child is the front-most one. A panel without a text at Bg/msg also yields null.
        return (panel.GetChild(panel.ChildCount - 1).Find("Bg/msg") as Cubby.Platform.Elements.Text)?.Value;
    }

    public int VideoRequests => Server.CountOf(SampleReplies.Php + "get_video.php");

    public int RecommendRequests => Server.CountOf(SampleReplies.Php + "get_recommend.php");

    /// <summary>
    /// Searches the whole request log for the exact address, so a list fetched earlier in the test
    /// counts too.
    /// </summary>
    public bool Requested(int first, int second, int third) =>
        Server.Requests.Contains(SampleReplies.Php + "get_video.php" + MyUrl.getVideoQuery(first, second, third));

    /// <summary>
    /// The view type alone would already hold when switching from one tab's home page to another's,
    /// so both selection lists must name the new tab and both loading tasks must have ended.
    /// </summary>
    public void WaitForHome(int top) =>
        Until(() => Scene.activeViewType == MainScene.ViewType.RECOMMEND && Scene._recommendInfo != null
                    && Scene._selectCategoryList[0] == top && Util.makeCategoryList[0] == top
                    && !Scene.Node.IsTaskRunning("get_recommend") && !Scene.Node.IsTaskRunning("get_video"), "home page of tab " + top);

    public void WaitForList(int first, int second, int third) =>
        Until(() => Requested(first, second, third) && Scene.activeViewType == MainScene.ViewType.VIDEO
                    && !Scene.Node.IsTaskRunning("get_video"), $"list {first}/{second}/{third}");

    public List<Cubby.App.Cells.Cell> Cells => Scene._videoCellList;

    /// <summary>Taps the middle of a cell as a finger would.</summary>
    public void TapCell(Cubby.App.Cells.Cell cell)
    {
        Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(cell));
        Driver.Step();
    }

    public void Dispose()
    {
        // The environment is disposed last, once neither the context nor Util is set up to use it.
        CubbyContext.Current.use(null);
        Util.resetInstance();
        Env.Dispose();
    }
}
