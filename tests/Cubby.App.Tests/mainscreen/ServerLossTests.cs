/*
 * Checks what the child is told when the server disappears, when the machine cannot open a page,
 * and when a page answers with an error. AtHomeAsync starts a server owned by the test and runs
 * the app to a quiet home page; the test then breaks one thing, taps, and reads the open alerts.
 * EndAsync cleans up in a finally block, so a failed assertion leaves no server running. The terms
 * test stands apart: it needs a user who has not agreed yet, so it starts the harness directly and
 * stops at the terms.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Scene;
using Cubby.Server;

namespace Cubby.App.Tests.MainScreen;

/// <summary>
/// The running app against the real content server when the server goes away mid-session, and when the
/// machine has nothing to open pages and mail with.
/// </summary>
public class ServerLossTests
{
    private const string Bar = "MainScene/panel/main_category/";
    private const string Column = "MainScene/panel/sub_category/Viewport/Content/";
    private const string Page = "MainScene/panel/views/recommend_view/Viewport/Content/RecommendPage/";
    private const string NetworkOnly = "인터넷 연결이 필요합니다.";

    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// Watches the video and recommendation requests, unlike the search fixture's property of the
    /// same name.
    /// </summary>
    private static bool Idle => !Scene.Node.IsTaskRunning("get_video") && !Scene.Node.IsTaskRunning("get_recommend");

    /// <summary>
    /// Children without a MyAlert drop out, and so do alerts already closed whose node is still in
    /// the panel. An empty list therefore means that no alert is open.
    /// </summary>
    private static List<string> Alerts(AppHarness h, string panel = "MainScene/alertPanel") =>
        [.. h.Get(panel).Children.Select(c => c.GetBehaviour<MyAlert>()).OfType<MyAlert>().Where(a => !a.isClosed).Select(a => a.message)];

    /// <summary>A first start on a server this test may take away, run to the home page with the popups closed.</summary>
    private static async Task<(AppHarness h, EmbeddedServer server, string data)> AtHomeAsync(AppHarnessOptions? options = null)
    {
        // A fresh folder name for each call keeps runs from sharing server data.
        var data = Path.Combine(Path.GetTempPath(), "cubby-loss-" + Guid.NewGuid().ToString("N")[..10]);
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = data, CatalogueDirectory = await AppHarness.CatalogueFolder(), Port = 0,
        });
        // Only pagesOpen and settings are taken over from the caller's options; server and
        // beforeStart are fixed here. The null beside the address leaves the server's disposal to
        // the test, which may want to stop it halfway.
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((server.BaseAddress, null)),
            beforeStart = u => u.prefs.SetInt("agree", 1),
            pagesOpen = options?.pagesOpen ?? true,
            settings = options?.settings,
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene._recommendInfo != null && Idle));
        // Popups can be stacked, so one is closed per round; the bound of ten keeps one that will
        // not close from looping forever.
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        // Waits for the remaining start-up requests too. One still running when a test stops the
        // server could fail by itself and raise an alert that no tap caused.
        Assert.True(h.RunUntil(() => !Scene.Node.IsTaskRunning("get_subrecommend") && !Scene.Node.IsTaskRunning("get_Freecategory")));
        return (h, server, data);
    }

    /// <summary>
    /// The app goes first, so it does not lose its server while running, and the folder last, once
    /// the server has let go of its files. Pass null for a server that the test has already
    /// disposed. An IOException during the deletion is ignored, so a file still in use does not
    /// fail the test.
    /// </summary>
    private static async Task EndAsync(AppHarness h, EmbeddedServer? server, string data)
    {
        await h.DisposeAsync();
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static Cell TodayTile(AppHarness h) => h.Get(Page + "Today").Children.OfType<Cell>().First();

    public static TheoryData<string> Taps => ["recommended video", "second-level category", "family apps"];

    private static void TapOnce(AppHarness h, string tap)
    {
        // There is no default branch: a label in Taps without a case here taps nothing.
        switch (tap)
        {
            case "recommended video":
                h.Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(TodayTile(h)));
                break;
            case "second-level category":
                h.Tap(Column + "entry1");
                break;
            case "family apps":
                h.Tap(Bar + "family");
                break;
        }
        h.Step(3);
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public async Task ServerGone_ATapThatNeedsIt_SaysTheConnectionIsNeeded_Once(string tap)
    {
        var (h, server, data) = await AtHomeAsync();
        h.Enter();
        try
        {
            // Stopped only after the home page has loaded, so the tiles and buttons are there to
            // tap but whatever they request will fail.
            await server.DisposeAsync();
            TapOnce(h, tap);
            Assert.True(h.RunUntil(() => Alerts(h).Count > 0, 5));
            // A second tap on something else that needs the server, quick as a finger, before the first answer is read.
            h.Driver.TapAt(Cubby.Platform.Testing.HeadlessGame.CenterOf(h.Get(Bar + "rumbo")));
            h.Step(5);
            // Comparing the whole list checks the count as well: two failed requests must still
            // give one alert.
            Assert.Equal([NetworkOnly], Alerts(h));
            // A recommended video would normally lead to the player; without the server the app
            // has to stay where it is.
            Assert.Equal(MainScene.ScreenName, h.Game.ScreenName);
            Assert.Contains(h.LogLines, l => l.Contains(" error ", StringComparison.Ordinal));

            h.Tap("MainScene/alertPanel/Alert/Bg/one_btn");
            h.Step();
            Assert.Empty(Alerts(h));
        }
        finally
        {
            await EndAsync(h, null, data);
        }
    }

    public static TheoryData<string, string> LinkOuts => new()
    {
        { "notice bell", MainScene.OPEN_FAILED_PAGE },
        { "family app", MainScene.OPEN_FAILED_PAGE },
    };

    [Theory]
    [MemberData(nameof(LinkOuts))]
    public async Task LinkOut_ThatNothingOpens_SaysSo(string button, string message)
    {
        // The server keeps running here, so the failure comes from opening the page and not from
        // fetching it.
        var (h, server, data) = await AtHomeAsync(new AppHarnessOptions { pagesOpen = false });
        h.Enter();
        try
        {
            if (button == "notice bell")
            {
                h.Tap(Bar + "notice");
            }
            else
            {
                h.Tap(Bar + "family");
                Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.MORE && h.Find("MainScene/panel/views/more_view/Viewport/Content/MoreApp") != null));
                h.Tap("MainScene/panel/views/more_view/Viewport/Content/MoreApp/down");
            }
            h.Step();
            Safety.GateSteps.Answer(h.Driver);                              // a grown-up lets the app hand it over
            Assert.True(h.RunUntil(() => Alerts(h).Count > 0, 5));
            Assert.Equal([message], Alerts(h));
            // Opened records the attempt even though it failed. One entry shows that the app did
            // try, and did not try again.
            Assert.Single(h.Opened);
        }
        finally
        {
            await EndAsync(h, server, data);
        }
    }

    private static void TapGetOnFamilyApp(AppHarness h)
    {
        h.Tap(Bar + "family");
        // The view switches before its entries need to be there, so the wait also asks for an app
        // entry to tap.
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.MORE && h.Find("MainScene/panel/views/more_view/Viewport/Content/MoreApp") != null));
        h.Tap("MainScene/panel/views/more_view/Viewport/Content/MoreApp/down");
        h.Step();
        Safety.GateSteps.Answer(h.Driver);
    }

    [Fact]
    public async Task FamilyApp_Get_OpensThePageTheServerServesForIt()
    {
        var (h, server, data) = await AtHomeAsync();
        h.Enter();
        try
        {
            TapGetOnFamilyApp(h);
            // The expected link and title are read from the entry on screen, so the test does not
            // depend on which app the catalogue lists first.
            var app = h.Get("MainScene/panel/views/more_view/Viewport/Content/MoreApp").GetBehaviour<MoreApp>()!._appInfo!;
            Assert.True(h.RunUntil(() => h.Opened.Count > 0, 5));
            var page = Assert.Single(h.Opened);
            Assert.EndsWith("/Cubby/app/" + app.link, page.AbsoluteUri);
            using var client = new HttpClient();
            // Fetches the address that the app handed over, which proves that the server really
            // has a page there and that it names the right app.
            using var reply = await client.GetAsync(page);
            Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
            Assert.Contains(app.title, await reply.Content.ReadAsStringAsync());
            Assert.Empty(Alerts(h));
        }
        finally
        {
            await EndAsync(h, server, data);
        }
    }

    [Fact]
    public async Task LinkOut_TheServerAnswersWithAnError_ShowsTheFriendlyNotice_AndOpensNothing()
    {
        // Points the app pages at a path the server does not serve. The callback is given the
        // settings, so it can build on the server address, which is not known beforehand.
        var (h, server, data) = await AtHomeAsync(new AppHarnessOptions { settings = s => s.AppPage = s.Server + "/Cubby/no-such-pages/" });
        h.Enter();
        try
        {
            TapGetOnFamilyApp(h);
            Assert.True(h.RunUntil(() => Alerts(h).Count > 0, 5));
            Assert.Equal([MainScene.PAGE_UNAVAILABLE], Alerts(h));
            // Nothing was handed over, so the error was noticed before the page was opened and not
            // after.
            Assert.Empty(h.Opened);
        }
        finally
        {
            await EndAsync(h, server, data);
        }
    }

    [Fact]
    public async Task TermsPage_ThatNothingOpens_SaysSoOverTheTerms()
    {
        // The "agree" preference is left unset, which is what makes the terms appear; the other
        // tests set it to get past them.
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { pagesOpen = false });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/Agree") != null));
        h.Advance(0.4);
        h.Tap("MainScene/logoPanel/Agree/Bg/terms/show_terms_btn");
        h.Step();
        Safety.GateSteps.Answer(h.Driver);
        // This alert belongs to the logo panel, where the terms are, so the default panel of
        // Alerts would show nothing.
        Assert.True(h.RunUntil(() => Alerts(h, "MainScene/logoPanel").Count > 0, 5));
        Assert.Equal([MainScene.OPEN_FAILED_PAGE], Alerts(h, "MainScene/logoPanel"));
        // It lies over the terms, and its button gives them back.
        var panel = h.Get("MainScene/logoPanel");
        // The last child lies on top of its siblings, so being last means that the alert covers
        // the terms.
        Assert.Equal("Alert", panel.GetChild(panel.ChildCount - 1).Name);
        h.Tap("MainScene/logoPanel/Alert/Bg/one_btn");
        h.Step();
        Assert.Empty(Alerts(h, "MainScene/logoPanel"));
        // Closing the alert must remove the alert alone; the terms are still waiting for an
        // answer.
        Assert.NotNull(h.Find("MainScene/logoPanel/Agree"));
    }
}
