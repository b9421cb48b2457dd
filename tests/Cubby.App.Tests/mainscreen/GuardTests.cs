
/*
 * Checks that the main screen turns down navigation while a download is running or the network is
 * away, and that a refusal leaves the screen as it was. Each test loads the home page normally,
 * then sets the blocking condition and triggers a handler. The theories share the Handlers table,
 * Run to trigger a handler by name and AssertNothingChanged to compare the state with the
 * untouched home page.
 */
namespace Cubby.App.Tests.MainScreen;

public class GuardTests
{
    private const string Downloading = "다운로드 중에는 불가능 합니다.";
    private const string Offline = "인터넷 연결이 필요합니다.";

    /// <summary>
    /// The flag is used by the offline test; the download test takes it as a discard because the
    /// table supplies both values.
    /// </summary>
    public static TheoryData<string, bool> Handlers => new()
    {
        // handler, also refused offline
        { "rumbo", true },
        { "search", true },
        { "family", true },
        { "free", true },
        { "account", false },
        { "down", false },
        { "premium", false },
    };

    private static void Run(MainScreenFixture f, string handler)
    {
        // "down" and "premium" are called directly with false, the argument of an ordinary press;
        // the others go through a tap on the main bar.
        switch (handler)
        {
            case "down": f.Scene.onClick_Down(false); break;
            case "premium": f.Scene.onClick_Premium(false); break;
            default: f.Tap(MainScreenFixture.Bar + handler); break;
        }
    }

    private static void AssertNothingChanged(MainScreenFixture f, int requestsBefore)
    {
        // Time passes first, so that a request or view change started late would still be caught.
        f.Driver.Advance(0.3);
        Assert.Equal(Util.MAIN_CATEGORY_TYPE.VIDEO, f.Util.mainCategoryType);
        Assert.Equal(MainScene.ViewType.RECOMMEND, f.Scene.activeViewType);
        Assert.True(f.MainButton("mallo").isSelected);
        Assert.False(f.Scene.loading.ActiveSelf);
        // The home page of the first tab: tab 0, entry 0, and -1 for no third level.
        Assert.Equal([0, 0, -1], f.Util.makeCategoryList);
        Assert.Equal(requestsBefore, f.Server.Requests.Count);
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void MainHandler_WhileDownloading_IsRefused(string handler, bool _)
    {
        using var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        CellManager.getInstance().downVideoCnt = 1;
        int before = f.Server.Requests.Count;

        Run(f, handler);

        Assert.Equal(Downloading, f.AlertMessage());
        AssertNothingChanged(f, before);
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void MainHandler_Offline_IsRefusedWhereItNeedsTheServer(string handler, bool needsNetwork)
    {
        using var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        // Cut only after the home page has loaded, so that the handler is the first to meet the
        // lost network.
        f.Env.isNetworkReachable = () => false;
        int before = f.Server.Requests.Count;

        Run(f, handler);

        if (!needsNetwork)
        {
            // A handler that works offline may go on and change the screen, so only the missing
            // alert is checked.
            Assert.Null(f.AlertMessage());
            return;
        }
        Assert.Equal(Offline, f.AlertMessage());
        AssertNothingChanged(f, before);
    }

    [Fact]
    public void RestoringSearch_IsNotGuarded()
    {
        using var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        CellManager.getInstance().downVideoCnt = 1;
        // True marks a restore, which passes the same download check that refuses a tap on
        // "search".
        f.Scene.onClick_Search(true);
        Assert.Null(f.AlertMessage());
        Assert.Equal(MainScene.ViewType.SEARCH, f.Scene.activeViewType);
    }

    [Fact]
    public void ColumnEntry_WhileDownloading_IsRefused()
    {
        using var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        CellManager.getInstance().downVideoCnt = 1;
        int videos = f.VideoRequests;
        f.Tap(MainScreenFixture.Column + "entry1");
        f.Driver.Advance(0.2);
        Assert.Equal(Downloading, f.AlertMessage());
        Assert.Equal(videos, f.VideoRequests);
        Assert.True(f.Entry(0).isSelected);
    }
}
