/*
 * Checks how a start ends when the server pauses the app, asks for an update, lacks the user's
 * agreement, does not answer or comes back later. The tests choose the server and the stored
 * preferences in the harness options, advance the clock past the logo and then look at the alert,
 * the open view and the back key. Where the server must be missing at first, the app gets the
 * address of a closed port, and a server is later started on that same port. Those tests own the
 * server and its data folder and remove both at the end.
 */
using Cubby.App.Tests.Harness;
using Cubby.Server;
using Cubby.Server.Operators;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The first start against the real content server: its system state, the terms, and no server at all.</summary>
public class StartUpServerTests
{
    private const string LogoAlert = "MainScene/logoPanel/Alert";

    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// Gives null while the alert is missing or its message node is not a text, so a wait can poll
    /// it before the card exists.
    /// </summary>
    private static string? Message(AppHarness h, string alert) => (h.Find(alert + "/Bg/msg") as Cubby.Platform.Elements.Text)?.Value;

    /// <summary>
    /// Home means more than the open view: the logo is gone, all four categories are there and the
    /// recommended videos have arrived. The null test comes first because Scene throws without a
    /// main screen.
    /// </summary>
    private static bool AtHome(AppHarness h) =>
        MainScene.current != null && h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.RECOMMEND
        && Scene._categoryList.Count == 4 && Scene._recommendInfo != null;

    /// <summary>The real server, its system state then set by the operator's command (the catalogue import sets one too).</summary>
    private static Func<string, Task<(Uri, IAsyncDisposable?)>> ServerWithSystem(params string[] set) => async data =>
    {
        // The command runs once the server is up and on the same data folder, so its values are
        // the ones that stay. A non-zero exit code fails the test here, before the app is started
        // with the wrong state.
        var server = await AppHarness.RealServer(data);
        var code = await ServerCommands.Build().Parse(["system", "set", .. set, "--data", data]).InvokeAsync();
        Assert.Equal(0, code);
        return server;
    };

    /// <summary>
    /// Each row holds the command's arguments, the expected message and whether the store opens.
    /// With both a pause and an update set, the pause wins and the store stays closed. In the last
    /// row 999.0 serves as a minimum above the app's own version, so the update message is shown.
    /// </summary>
    public static TheoryData<string[], string, bool> SystemStates => new()
    {
        { ["--pause", "점검 중이에요"], "점검 중이에요", false },
        { ["--update", "새 버전이 나왔어요"], "새 버전이 나왔어요", true },
        { ["--pause", "점검 중이에요", "--update", "새 버전이 나왔어요"], "점검 중이에요", false },
        { ["--min-version", "999.0", "--update-message", "옛 버전이에요"], "옛 버전이에요", true },
    };

    [Theory]
    [MemberData(nameof(SystemStates))]
    public async Task OperatorsSystemState_StopsTheStartWithItsMessage(string[] set, string message, bool opensStore)
    {
        // The state RELEASE is added to each row's arguments, which lets the test see below that
        // the app took its state from this server.
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            server = ServerWithSystem([.. set, "--state", "RELEASE"]),
            beforeStart = u => u.prefs.SetInt("agree", 1),
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(7.5);
        Assert.True(h.RunUntil(() => Message(h, LogoAlert) != null));
        Assert.Equal(message, Message(h, LogoAlert));
        Assert.Equal(Util.STATE.RELEASE, h.Util.GetAppState());
        // The message ends the start before the tree is asked for.
        Assert.Empty(Scene._categoryList);

        // Together with the 7.5 s above this makes at least 10.5 s, past the 9.5 s after which an
        // undisturbed start has left the logo.
        h.Advance(3);
        Assert.NotNull(h.Find("MainScene/logoPanel/logo"));                   // the start does not go on
        h.Tap(LogoAlert + "/Bg/one_btn");
        h.Step();
        Assert.True(h.Game.QuitRequested);
        // Comparing with opensStore checks both directions: an update must open an address with
        // the package id, a pause must not. The app quits either way.
        Assert.Equal(opensStore, h.Opened.Any(u => u.ToString().Contains(MainScene.AppPackageId, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task FirstStart_AsksForTheTerms_ThenShowsTheHomePage()
    {
        // The default options store no agreement, so this start has to ask for it.
        await using var h = await AppHarness.StartAsync();
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        // The terms come over the logo, which stays until they are answered; the back key is off
        // for as long.
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/Agree") != null));
        Assert.NotNull(h.Find("MainScene/logoPanel/logo"));
        Assert.False(BackKeyManager.getInstance().isBackKeyEnabled);

        h.Advance(0.4);
        // Each of the two terms has its own button and no further confirmation is tapped: once
        // both are accepted the panel goes, the answer is stored as 1 and the home page follows.
        h.Tap("MainScene/logoPanel/Agree/Bg/terms/agree_terms_btn");
        h.Tap("MainScene/logoPanel/Agree/Bg/privacy/agree_privacy_btn");
        h.Advance(0.6);
        Assert.True(h.RunUntil(() => AtHome(h)));
        Assert.Null(h.Find("MainScene/logoPanel/Agree"));
        Assert.Equal(1, h.Util.prefs.GetInt("agree", 0));
        Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);
    }

    /// <summary>
    /// Looks the card up at each call, so it reads whichever card stands under the logo at that
    /// moment.
    /// </summary>
    private static MyAlert RetryCard(AppHarness h) => h.Get(LogoAlert).GetBehaviour<MyAlert>()!;

    private static string RetryButton(AppHarness h) => h.Get<Cubby.Platform.Elements.Text>(LogoAlert + "/Bg/one_btn/Text").Value;

    [Fact]
    public async Task NoServer_OffersRetry_ThatShowsItIsTrying_AndReachesTheHomePageWithItsPopups_OnceTheServerIsBack()
    {
        // Nothing listens on this port yet. The server started later takes the same one, so the
        // address the app already holds begins to answer.
        int port = AppHarness.ClosedPort();
        var address = new Uri("http://127.0.0.1:" + port);
        var data = Path.Combine(Path.GetTempPath(), "cubby-back-" + Guid.NewGuid().ToString("N")[..10]);
        EmbeddedServer? server = null;
        try
        {
            // The null tells the harness that it has no server to dispose, because the test owns
            // it. The inner block disposes the app before the finally part stops the server and
            // deletes its folder.
            await using (var h = await AppHarness.StartAsync(new AppHarnessOptions
            {
                server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((address, null)),
                beforeStart = u => u.prefs.SetInt("agree", 1),
            }))
            {
                h.Enter();
                Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
                h.Advance(7.5);
                Assert.True(h.RunUntil(() => Message(h, LogoAlert) == MainScene.CategoryRetryMessage));
                Assert.Equal(MainScene.CategoryRetryButton, RetryButton(h));
                Assert.Empty(Scene._categoryList);
                Assert.False(BackKeyManager.getInstance().isBackKeyEnabled);
                // One card says it all: the configuration's own failure is not left under the logo.
                Assert.Single(h.Get("MainScene/logoPanel").Children, c => c.Name == "Alert");
                Assert.Equal(0, h.Get("MainScene/alertPanel").ChildCount);

                // Still no server: the card shows the retry at work, then offers it again.
                h.Tap(LogoAlert + "/Bg/one_btn");
                // Read straight after the tap: the card has to show the attempt at once. The wait
                // that follows ends when the attempt has failed and the button offers the retry
                // again.
                Assert.True(RetryCard(h).isWaiting);
                Assert.Equal(MainScene.CategoryRetryWaiting, RetryButton(h));
                Assert.True(h.RunUntil(() => !RetryCard(h).isWaiting));
                Assert.Equal(MainScene.CategoryRetryButton, RetryButton(h));
                Assert.Single(h.Get("MainScene/logoPanel").Children, c => c.Name == "Alert");

                server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
                {
                    DataDirectory = data, CatalogueDirectory = await AppHarness.CatalogueFolder(), Port = port,
                });
                // The same button on the same card, now with a server behind the address, has to
                // carry the start through to the home page.
                h.Tap(LogoAlert + "/Bg/one_btn");
                h.Advance(2.5);
                Assert.True(h.RunUntil(() => AtHome(h)));
                Assert.True(Scene._mainCategoryBtnList[0].button.isSelected);
                Assert.Null(h.Find(LogoAlert));
                Assert.Equal(0, h.Get("MainScene/alertPanel").ChildCount);       // no stale "잘못된 연결입니다."
                // The retry fetched the configuration again: this run's popups come.
                Assert.True(h.RunUntil(() => h.Find("MainScene/topPanel/EventPopup") != null));
                Assert.NotEmpty(Scene.mainBannerInfo);
                Assert.Equal(4, h.Util.getCategoryInfoListInPrefs().Count);        // the next offline start has a tree
                Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);
            }
        }
        finally
        {
            // The server is still null when an assertion failed before it was started.
            if (server != null) await server.DisposeAsync();
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so a
            // run that never created the data ends quietly here and keeps its own failure visible.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Offline_OpensTheDownloads_WithWhateverTreeIsStored(bool stored)
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            online = false,
            beforeStart = u =>
            {
                u.prefs.SetInt("agree", 1);
                // Without this the preferences hold no tree, which is the second case of the
                // theory.
                if (stored) u.setCategoryInfoListInPrefs([new CategoryInfo { seq = 1, name = "저장된 분류" }]);
            },
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.DOWN));
        Assert.True(h.Util.is_down_view);
        // The stored tree only fills the category list; an empty one does not keep the downloads
        // from opening, and no alert is shown in either case.
        Assert.Equal(stored ? ["저장된 분류"] : [], Scene._categoryList.Select(c => c.name));
        Assert.Null(h.Find(LogoAlert));
        Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);
    }

    private const string Reconnect = "MainScene/panel/views/down_view/Top/Reconnect";

    /// <summary>
    /// Reads only the category buttons that are visible, in bar order, so the length of the result
    /// is the number of buttons shown. A hidden button is left out even if it has a label.
    /// </summary>
    private static string[] BarLabels(AppHarness h) =>
        [.. MainScene.MainButtonNames.Take(MainScene.CategoryButtonCount)
            .Select(n => h.Get("MainScene/panel/main_category/" + n))
            .Where(b => b.ActiveInHierarchy)
            .Select(b => UiKit.labelOf(b.Find("Label")!))];

    [Fact]
    public async Task ServerDown_WithDownloads_OpensThemWithTheLastTreesNames_AndTryingAgainGoesOnline()
    {
        int port = AppHarness.ClosedPort();
        var address = new Uri("http://127.0.0.1:" + port);
        var data = Path.Combine(Path.GetTempPath(), "cubby-down-start-" + Guid.NewGuid().ToString("N")[..10]);
        // One download, known by this record and by a file of 1000 bytes at the path made from it.
        // The folder has to be created before the file can be written.
        var saved = new VideoInfo { id = "101", title = "보리의 풍선 여행", video_key = "timing", category_first = 1, episode = 1 };
        EmbeddedServer? server = null;
        try
        {
            // The closed port stands for a server that is down, while onlineFromServer lets the
            // server's answer decide whether the app counts as online.
            await using var h = await AppHarness.StartAsync(new AppHarnessOptions
            {
                server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((address, null)),
                onlineFromServer = true,
                beforeStart = u =>
                {
                    u.prefs.SetInt("agree", 1);
                    u.setCategoryInfoListInPrefs([new CategoryInfo { seq = 1, name = "말랑곰 보리" }, new CategoryInfo { seq = 2, name = "몽실구름" }]);
                    u.setDownVideoList([saved]);
                    FilePath.createFolder();
                    File.WriteAllBytes(FilePath.getVideoPath(saved), new byte[1000]);
                },
            });
            h.Enter();
            Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
            h.Advance(9.5);
            // With a download at hand the unanswered start ends in the downloads view, without the
            // retry card.
            Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene.activeViewType == MainScene.ViewType.DOWN),
                "a server that does not answer must open the downloads");
            Assert.Null(h.Find(LogoAlert));
            Assert.Equal(0, h.Get("MainScene/alertPanel").ChildCount);
            // Assert.Single returns the one cell it found, so this checks the count and, on that
            // cell, that the download can be played.
            Assert.Equal(Cubby.App.Cells.Cell.FunctionType.PLAY, Assert.Single(Scene._videoCellList)._functionType);
            // The last catalogue's names, and no button for a category that is not known.
            Assert.Equal(["말랑곰 보리", "몽실구름"], BarLabels(h));
            // Two categories take places 0 and 1 of the bar, so the search button moves up to
            // place 2, two steps from the first button's X.
            Assert.Equal(MainSceneLayout.MainButtonX + 2 * MainSceneLayout.MainButtonStep, h.Get("MainScene/panel/main_category/search").AnchoredPosition.X);

            // Still down: the button says so quietly and comes back.
            Assert.True(h.Get(Reconnect).ActiveInHierarchy);
            h.Tap(Reconnect);
            // The failure is told on the button itself, without an alert. Advancing 0.1 s beyond
            // its display time brings the usual text back, ready for another try.
            Assert.True(h.RunUntil(() => UiKit.labelOf(h.Get(Reconnect + "/Text")) == MainScene.ReconnectFailed));
            Assert.Equal(0, h.Get("MainScene/alertPanel").ChildCount);
            h.Advance(MainScene.ReconnectFailedSeconds + 0.1);
            Assert.Equal(MainScene.ReconnectText, UiKit.labelOf(h.Get(Reconnect + "/Text")));

            server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDirectory = data, CatalogueDirectory = await AppHarness.CatalogueFolder(), Port = port,
            });
            h.Tap(Reconnect);
            // One successful try replaces the downloads with the home page, clears the downloads
            // flag and puts the server's categories in the bar instead of the two stored names.
            Assert.True(h.RunUntil(() => AtHome(h)), "the answer of the server must take the app online");
            Assert.True(h.Util.isNetworkConnet());
            Assert.False(h.Util.is_down_view);
            Assert.Equal(Scene._categoryList.Select(c => c.name), BarLabels(h));
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task ServerAnswering_IsOnline_WhateverTheMachinesInterfacesSay()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            onlineFromServer = true,
            beforeStart = u => u.prefs.SetInt("agree", 1),
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        // While the logo stands the bar must not show placeholder names. This line reads the
        // labels of all four buttons, hidden or not; the next one checks that none of the buttons
        // is visible.
        Assert.Equal(["", "", "", ""], MainScene.MainButtonNames.Take(4).Select(n => UiKit.labelOf(h.Get("MainScene/panel/main_category/" + n + "/Label"))));
        Assert.Empty(BarLabels(h));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => AtHome(h)));
        Assert.True(h.Util.isNetworkConnet());
        Assert.Equal(Scene._categoryList.Select(c => c.name), BarLabels(h));
    }
}
