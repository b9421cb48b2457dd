/*
 * Covers the start of the main screen with scripted server replies, so that single requests can
 * fail or carry chosen data. A test sets the replies, failures and stored values on the fixture
 * first and only then calls Start, because the start works from what it finds there. It then waits
 * for an alert or a view and checks the result, in some cases also by counting the requests that
 * were made. Re-entry after another screen uses the same path, with the last view already set in
 * Util.
 */
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class StartUpTests
{
    private const string LogoAlert = "MainScene/logoPanel/Alert";

    /// <summary>
    /// Null until the card with its text exists, which is what the wait for the system alert polls.
    /// </summary>
    private static string? LogoMessage(MainScreenFixture f) =>
        (f.Driver.Find(LogoAlert + "/Bg/msg") as Cubby.Platform.Elements.Text)?.Value;

    [Theory]
    // pause, update, shown message, store page opened
    [InlineData("쉬는 중이에요", "", "쉬는 중이에요", false)]
    [InlineData("", "새 버전이 나왔어요", "새 버전이 나왔어요", true)]
    [InlineData("쉬는 중이에요", "새 버전이 나왔어요", "쉬는 중이에요", false)]
    public void SystemMessage_EndsTheStartWithItsAlert(string pause, string update, string message, bool opensStore)
    {
        using var f = new MainScreenFixture();
        // Both texts are always in the reply; an empty one means there is nothing to say. When
        // both are filled the pause is shown.
        f.Server.Replies[Php + "get_system_v2.php"] = Json(new { pause, update, state = "RELEASE" });
        f.Start();
        f.Until(() => LogoMessage(f) != null, "system alert");
        Assert.Equal(message, LogoMessage(f));
        Assert.Equal(Util.STATE.RELEASE, f.Util.GetAppState());
        // The start stopped at the system reply, so the tree was not requested.
        Assert.Equal(0, f.Server.CountOf(Php + "get_category.php"));

        f.Tap(LogoAlert + "/Bg/one_btn");
        Assert.True(f.Driver.Game.QuitRequested);
        // The host records its calls as text. The store link must be there for an update and
        // absent for a pause.
        Assert.Equal(opensStore, f.Host.Calls.Contains("showLink(" + MainScene.AppPackageId + ")"));
    }

    [Fact]
    public void SystemRequestFailing_StartsAnyway()
    {
        using var f = new MainScreenFixture();
        // A failed state check is not taken for a pause: the start goes on to the home page.
        f.Server.Failing.Add(Php + "get_system_v2.php");
        f.Start();
        f.WaitForHome(0);
    }

    [Fact]
    public void CategoryRequestFailing_OffersRetry_UntilItWorks()
    {
        using var f = new MainScreenFixture();
        f.Server.Failing.Add(Php + "get_category.php");
        f.Start();
        f.Until(() => f.AlertMessage() == MainScene.CategoryRetryMessage, "retry question");
        Assert.False(BackKeyManager.getInstance().isBackKeyEnabled);

        // The failure has to be lifted before the tap, since the tap sends the request again. The
        // back key comes on only after the home page is reached.
        f.Server.Failing.Clear();
        f.Tap("MainScene/alertPanel/Alert/Bg/one_btn");
        f.WaitForHome(0);
        Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);
    }

    [Fact]
    public void ConfigFailing_SaysWrongAccess_AndGoesOnWithTheCategories()
    {
        using var f = new MainScreenFixture();
        f.Server.Failing.Add(Php + "get_config_new.php");
        f.Start();
        // The configuration is not needed to reach the home page, so its failure leaves only an
        // alert over it.
        f.WaitForHome(0);
        Assert.Equal("잘못된 연결입니다.", f.AlertMessage());
    }

    [Fact]
    public void FirstStart_WithoutAgreement_AsksForIt_ThenPopupsFollow()
    {
        using var f = new MainScreenFixture(firstStart: true);
        // One event is enough for a popup. The @ only lets the C# keyword serve as a name; the
        // JSON field is called event. The image it names is provided as a file below.
        f.Server.Replies[Php + "get_config_new.php"] = Json(new
        {
            eventInfo = new[] { new { @event = new { image = "e1.png", kind = "1", opt = "x" } } },
            myBgInfo = new { },
        });
        f.Server.Files["/Cubby/Resources/event/e1.png"] = [1];
        f.Start();
        f.Driver.Advance(7.1);
        f.Until(() => f.Scene._categoryList.Count > 0, "tree");
        // 7.1 + 2.5 = 9.6 s, after which a start with a stored agreement would have left the logo.
        // Here the terms hold it, and the popup waits behind them.
        f.Driver.Advance(2.5);
        // The node is kept in a variable so that its destruction can still be checked once its
        // path no longer finds it.
        var agree = f.Driver.Get("MainScene/logoPanel/Agree");
        Assert.NotNull(f.Driver.Find("MainScene/logoPanel/logo"));
        Assert.Null(f.Driver.Find("MainScene/topPanel/EventPopup"));

        f.Driver.Advance(0.4);
        f.Tap("MainScene/logoPanel/Agree/Bg/terms/agree_terms_btn");
        f.Tap("MainScene/logoPanel/Agree/Bg/privacy/agree_privacy_btn");
        f.Driver.Advance(0.6);
        Assert.True(agree.IsDestroyed);
        Assert.Null(f.Driver.Find("MainScene/logoPanel/logo"));
        Assert.Equal(1, f.Util.prefs.GetInt("agree", 0));
        Assert.NotNull(f.Driver.Find("MainScene/topPanel/EventPopup"));
    }

    [Fact]
    public void OfflineStart_OpensDownloadsModeWithTheStoredTree()
    {
        using var f = new MainScreenFixture();
        f.Util.setCategoryInfoListInPrefs([new CategoryInfo { seq = 1, name = "저장된 분류" }]);
        // Replaced before Start, so the start sees no network from the beginning. Half a second is
        // then enough: the offline start does not wait for the logo's time.
        f.Env.isNetworkReachable = () => false;
        f.Start();
        f.Driver.Advance(0.5);
        Assert.All(f.Server.Requests, r => Assert.StartsWith(Php + "get_system_v2.php", r));   // the state check fails on its own offline
        // The account tab opens in its downloads mode: the downloads view over the account page.
        Assert.Equal(Util.MAIN_CATEGORY_TYPE.DOWN, f.Util.mainCategoryType);
        Assert.True(f.Util.is_down_view);
        Assert.Equal("저장된 분류", f.Scene._categoryList.Single().name);
        Assert.Equal(MainScene.ViewType.DOWN, f.Scene.activeViewType);
    }

    /// <summary>
    /// Each row gives the last tab, the selected path and the view that must open. A third index of
    /// -1 means that no third level is chosen. For the VIDEO tab the path decides: [0, 2, 1] opens
    /// a list, while the second index 0 in [1, 0, -1] opens the home page of category 1.
    /// </summary>
    public static TheoryData<Util.MAIN_CATEGORY_TYPE, int[], MainScene.ViewType> Reentries => new()
    {
        { Util.MAIN_CATEGORY_TYPE.VIDEO, [0, 2, 1], MainScene.ViewType.VIDEO },
        { Util.MAIN_CATEGORY_TYPE.VIDEO, [1, 0, -1], MainScene.ViewType.RECOMMEND },
        { Util.MAIN_CATEGORY_TYPE.FREE, [0, 0, -1], MainScene.ViewType.FREE },
        { Util.MAIN_CATEGORY_TYPE.SEARCH, [0, 0, -1], MainScene.ViewType.SEARCH },
        { Util.MAIN_CATEGORY_TYPE.MORE, [0, 0, -1], MainScene.ViewType.MORE },
        { Util.MAIN_CATEGORY_TYPE.ACCOUNT, [0, 0, -1], MainScene.ViewType.ACCOUNT },
    };

    [Theory]
    [MemberData(nameof(Reentries))]
    public void Reentry_ReopensTheLastView(Util.MAIN_CATEGORY_TYPE type, int[] path, MainScene.ViewType view)
    {
        using var f = new MainScreenFixture();
        // A tab and path set before Start are what make this a return and not a first start.
        f.Util.mainCategoryType = type;
        f.Util.makeCategoryList = [.. path];
        f.Start();
        // The view becomes active before its data is in, so the wait also covers the three loading
        // tasks and the tree.
        f.Until(() => f.Scene.activeViewType == view && !f.Scene.Node.IsTaskRunning("get_video")
                      && !f.Scene.Node.IsTaskRunning("get_recommend") && !f.Scene.Node.IsTaskRunning("get_more_app")
                      && f.Scene._categoryList.Count > 0, "view " + view);
        // Only the VIDEO rows have a path worth comparing; for the other tabs it is just a filler.
        if (type == Util.MAIN_CATEGORY_TYPE.VIDEO)
        {
            Assert.Equal(path, f.Scene._selectCategoryList);
            Assert.True(f.MainButton(MainScene.MainButtonNames[path[0]]).isSelected);
        }
        Assert.Null(f.Driver.Find("MainScene/logoPanel/logo"));
        // Zero after subtracting one means exactly one request for the system state: a return
        // still checks it once.
        Assert.Equal(0, f.Server.CountOf(Php + "get_system_v2.php") - 1);
    }
}
