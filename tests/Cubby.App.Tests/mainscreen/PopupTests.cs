/*
 * Follows event popups from the configuration reply to the last one dismissed, and checks how the
 * family view reacts to an installed app. Most popup tests put events and pictures on the fake
 * server, start as on a first run, let the logo pass on the manual clock, and then read which
 * popup is showing by its picture name. Closing a popup, skipping it for today, pressing back or
 * opening a link brings up the next one. A category jump ends the chain, and an answer from a web
 * page clears the panel.
 */
using Cubby.Testing;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class PopupTests
{
    private const string Top = "MainScene/topPanel/EventPopup/Bg/";

    /// <summary>
    /// The kind travels as text, formatted independently of the culture. Without a video the
    /// property is left out altogether instead of being sent as null, so the reply has the shape of
    /// an event that has none.
    /// </summary>
    private static object Event(string image, int kind, string opt, object? video = null) => video == null
        ? new { @event = new { image, kind = kind.ToString(System.Globalization.CultureInfo.InvariantCulture), opt } }
        : new { @event = new { image, kind = kind.ToString(System.Globalization.CultureInfo.InvariantCulture), opt }, video };

    /// <summary>A first start whose configuration carries these events, run until the logo has gone.</summary>
    private static MainScreenFixture FirstStart(params object[] events)
    {
        var f = new MainScreenFixture(firstStart: true);
        f.Server.Replies[Php + "get_config_new.php"] = Json(new { eventInfo = events, myBgInfo = new { } });
        // Only these four names can be downloaded. An event naming another picture, such as
        // missing.png, gets none, which is how a test makes a picture fail.
        foreach (var name in new[] { "e1.png", "e2.png", "e3.png", "e4.png" }) f.Server.Files["/Cubby/Resources/event/" + name] = [7];
        f.Util.prefs.SetInt("agree", 1);
        f.Start();
        return f;
    }

    /// <summary>
    /// Expects a started fixture whose logo is still up. The clock moves by at least 7.1 + 2 = 9.1
    /// seconds, just past the nine the logo stays. In between it waits in real time for the server
    /// and steps a frame so that the arrived replies are taken up.
    /// </summary>
    private static void PastLogo(MainScreenFixture f)
    {
        f.Driver.Advance(7.1);
        f.Until(() => f.Scene._categoryList.Count > 0, "category tree");
        // The popups' pictures come from the server while the logo shows: let what was asked arrive.
        f.Env.server.WaitIdle(TimeSpan.FromSeconds(10));
        f.Driver.Step();
        f.Driver.Advance(2);
        f.Until(() => f.Driver.Find("MainScene/logoPanel/logo") == null, "logo gone");
        f.Driver.Step();
    }

    private static string? ShownImage(MainScreenFixture f) =>
        f.Driver.Find("MainScene/topPanel/EventPopup") == null ? null : ImageOf(f);

    /// <summary>
    /// Single throws if two popups are on the panel together, so each look at the shown picture
    /// also checks that popups do not pile up.
    /// </summary>
    private static string ImageOf(MainScreenFixture f) =>
        f.Scene.topPanel.Children.Single(c => c.Name == "EventPopup").GetBehaviour<EventPopup>()!.eventInfoImage;

    [Fact]
    public void Logo_StaysNineSeconds_ThenPopupsFollowOneAnother_AndTodaysSkipIsKept()
    {
        using var f = FirstStart(Event("e1.png", 1, "app.other"), Event("e2.png", 2, "7"), Event("e3.png", 4, ""));
        // The skip is stored per picture as the day of the month and must be in place before the
        // popups are built. Equal to today's day, it keeps e3 from showing.
        f.Util.prefs.SetInt("event_day" + "e3.png", f.Util.env.now().Day);   // told "not today" earlier

        // Half a second short of the nine: the logo must still be there and no popup may have
        // opened over it.
        f.Driver.Advance(8.5);
        Assert.NotNull(f.Driver.Find("MainScene/logoPanel/logo"));
        Assert.Null(ShownImage(f));
        PastLogo(f);
        Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);

        Assert.Equal("e1.png", ShownImage(f));
        f.Tap(Top + "close");
        Assert.Equal("e2.png", ShownImage(f));
        f.Tap(Top + "CheckTodayNotShow");
        Assert.Equal(f.Util.env.now().Day, f.Util.prefs.GetInt("event_day" + "e2.png", 0));
        // Plain closing records nothing, so the default 0 comes back for e1, whereas the skipped
        // e2 holds today's day.
        Assert.Equal(0, f.Util.prefs.GetInt("event_day" + "e1.png", 0));
        Assert.Null(ShownImage(f));                                    // e3 was skipped for today
        Assert.Empty(f.Util.eventInfoList);
    }

    [Fact]
    public void TappedPicture_OpensItsTarget_ThenTheNextPopup_AndACategoryJumpEndsTheChain()
    {
        var video = Video("55", 2, SecondSeq(2, 2), -1);
        // One event for each target: kind 1 passes its option to the link call, kind 2 to the web
        // view, and kind 0 with a video jumps to that video's category. The fourth is there to be
        // left over.
        using var f = FirstStart(Event("e1.png", 1, "app.other"), Event("e2.png", 2, "7"), Event("e3.png", 0, "", video), Event("e4.png", 4, ""));
        PastLogo(f);

        Assert.Equal("e1.png", ShownImage(f));
        f.Tap(Top + "button");
        Assert.Contains("showLink(app.other)", f.Host.Calls);
        Assert.Equal("e2.png", ShownImage(f));
        f.Tap(Top + "button");
        Assert.Contains(f.Host.Calls, c => c.StartsWith("callWebView(0,1,7", StringComparison.Ordinal));
        Assert.Equal("e3.png", ShownImage(f));
        f.Tap(Top + "button");
        Assert.Null(ShownImage(f));
        f.WaitForList(2, SecondSeq(2, 2), -1);
        Assert.Single(f.Util.eventInfoList);                            // e4 waits for the next run
    }

    [Fact]
    public void BackKey_ClosesThePopup_ThenTheNextOneShows()
    {
        using var f = FirstStart(Event("e1.png", 1, "x"), Event("e2.png", 1, "y"));
        PastLogo(f);
        f.Driver.PressBack();
        // A back press is taken up on the next frame, so the popup changes only after this step.
        f.Driver.Step();
        Assert.Equal("e2.png", ShownImage(f));
        // The popup must consume the key; if the press went through to the main screen as well, an
        // alert would be open.
        Assert.Null(f.AlertMessage());
        f.Driver.PressBack();
        f.Driver.Step();
        Assert.Null(ShownImage(f));
        // Each popup has to remove its own back action when it closes. One left behind would
        // swallow a later press meant for the screen.
        Assert.Single(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public void PageAnswer_ClearsTheTopPanel_AndNotLoginOpensTheAccount()
    {
        using var f = FirstStart(Event("e1.png", 1, "x"));
        PastLogo(f);
        Assert.Equal("e1.png", ShownImage(f));
        // The page's answer is queued to the main thread and so runs inside a step, not at once;
        // two steps let its effects settle.
        f.Driver.Game.MainThread.Enqueue(() => f.Host.WebView("NotLogin"));
        f.Driver.Step(2);
        Assert.Equal(0, f.Scene.topPanel.ChildCount);
        Assert.Equal(Util.MAIN_CATEGORY_TYPE.ACCOUNT, f.Util.mainCategoryType);
        Assert.Single(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public void SlowPictures_HoldNeitherTheStartNorOneAnother_AndTheirPopupsFollowWhenTheyCome()
    {
        using var f = new MainScreenFixture(firstStart: true);
        const string folder = "/Cubby/Resources/event/";
        f.Server.Replies[Php + "get_config_new.php"] = Json(new
        {
            eventInfo = new[] { Event("e1.png", 1, "x"), Event("e2.png", 1, "y"), Event("e3.png", 4, "") },
            myBgInfo = new { url = FakeCatalogue.Base + folder, name = "bg.png" },
        });
        foreach (var name in new[] { "e1.png", "e2.png", "e3.png", "bg.png" }) f.Server.Files[folder + name] = [7];
        // Held by folder, so the three event pictures and the background all stay open until
        // Release.
        f.Server.HeldPath = folder;
        f.Util.prefs.SetInt("agree", 1);
        f.Start();

        PastLogo(f);
        // Four requests open while none has been answered shows that the downloads run side by
        // side; one after another, the count would stop at 1.
        f.Until(() => f.Server.CountOf(folder) == 4, "every picture asked for at once");
        // The start must be complete without the pictures: the back key already works, yet no
        // popup appears without its image.
        Assert.True(BackKeyManager.getInstance().isBackKeyEnabled);
        Assert.Null(ShownImage(f));

        var background = (Cubby.Platform.Elements.RawPicture)f.Scene.account_view_obj.Find("Picture")!;
        Assert.Null(background.Texture);

        f.Server.Release();
        // After the release the popups keep the order of the configuration, whichever picture
        // arrives first.
        f.Until(() => ShownImage(f) == "e1.png", "the first popup once its picture came");
        Assert.NotNull(background.Texture);
        f.Tap(Top + "close");
        Assert.Equal("e2.png", ShownImage(f));
        f.Tap(Top + "close");
        Assert.Equal("e3.png", ShownImage(f));
    }

    /// <summary>
    /// A popup without a picture must not block the queue: the first event is passed over and the
    /// second one opens in its place.
    /// </summary>
    [Fact]
    public void EventWhosePictureNeverArrives_IsDropped()
    {
        using var f = FirstStart(Event("missing.png", 1, "x"), Event("e1.png", 1, "y"));
        PastLogo(f);
        Assert.Equal("e1.png", ShownImage(f));
        f.Tap(Top + "close");
        Assert.Null(ShownImage(f));
    }

    [Fact]
    public void FamilyApps_SwitchFromDownToOpen_OnceInstalled()
    {
        using var f = new MainScreenFixture();
        f.Server.Files["/Cubby/more_app/app1.png"] = [1];
        f.Start();
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Bar + "family");
        f.Until(() => f.Scene.activeViewType == MainScene.ViewType.MORE, "family view");
        var entry = f.Driver.Get("MainScene/panel/views/more_view/Viewport/Content/MoreApp");
        Assert.True(entry.Find("down")!.ActiveSelf);
        Assert.False(entry.Find("move")!.ActiveSelf);

        f.Tap("MainScene/panel/views/more_view/Viewport/Content/MoreApp/down");
        Assert.Contains("showLink(app.friend)", f.Host.Calls);
        // The app counts as installed from here on, but the entry must still offer the download
        // while the game is out of focus. Regaining focus is what makes it check again, as when
        // the user returns from the store.
        f.Host.Installed.Add("app.friend");
        f.Driver.Game.SetFocused(false);
        f.Driver.Step();
        Assert.True(entry.Find("down")!.ActiveSelf);
        f.Driver.Game.SetFocused(true);
        f.Driver.Step();
        Assert.False(entry.Find("down")!.ActiveSelf);
        Assert.True(entry.Find("move")!.ActiveSelf);
    }
}
