/*
 * Brings the running app to its account tab and holds the node paths and gestures that account
 * tests share. OpenAsync starts the harness, waits out the logo, closes popups and opens the tab;
 * the other helpers then act on the harness it returns. AlertMessage reads an open alert, and
 * Confirm answers one and passes the parent gate if that answer opened it.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;

namespace Cubby.App.Tests.Accounts;

/// <summary>The running app on the account tab, against the real content server.</summary>
internal static class AccountPage
{
    /// <summary>
    /// The paths end in a slash so that a child's name can be appended; the node itself is reached
    /// as View + "Guest".
    /// </summary>
    public const string View = "MainScene/panel/views/account_view/";
    public const string Guest = View + "Guest/";
    public const string Member = View + "Member/";
    public const string Top = "MainScene/topPanel/";
    public const string Dialog = Top + "LoginOld/Bg/";

    public static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>The app started, its logo and popups gone, the account tab open.</summary>
    public static async Task<AppHarness> OpenAsync(AppHarnessOptions? options = null)
    {
        var given = options ?? new AppHarnessOptions();
        // Options are copied one by one so that beforeStart can be wrapped; one missing from this
        // list would not reach the harness.
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            beforeStart = u =>
            {
                // Set before the caller's hook runs, so that the hook can still change it.
                u.prefs.SetInt("agree", 1);
                given.beforeStart?.Invoke(u);
            },
            host = given.host,
            settings = given.settings,
            server = given.server,
            pagesOpen = given.pagesOpen,
            online = given.online,
            requestTimeoutSeconds = given.requestTimeoutSeconds,
            redirects = given.redirects,
        });
        h.Enter();
        // The logo must be seen first, or the later wait for its absence could pass before it had
        // appeared.
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null, 30));
        CloseOverlays(h);
        h.Tap("MainScene/panel/main_category/account");
        // With is_down_view set the tab leads to the downloads view, so either view counts as
        // opened.
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.ACCOUNT || Scene.activeViewType == MainScene.ViewType.DOWN));
        h.Step(2);
        return h;
    }

    public static void CloseOverlays(AppHarness h)
    {
        // Stops after ten tries, so a popup that will not close cannot hang the test.
        for (int i = 0; i < 10 && h.Find(Top + "EventPopup") != null; i++)
        {
            h.Tap(Top + "EventPopup/Bg/close");
            h.Step();
        }
    }

    /// <summary>The message of the front-most alert under <paramref name="parent"/>, if one is open.</summary>
    public static string? AlertMessage(AppHarness h, string parent = "MainScene/alertPanel")
    {
        // Later children lie in front, so the search runs backwards and passes over alerts that
        // are closed or destroyed but still listed.
        var panel = h.Get(parent);
        for (int i = panel.ChildCount - 1; i >= 0; i--)
            if (panel.GetChild(i).GetBehaviour<MyAlert>() is { isClosed: false } alert && !panel.GetChild(i).IsDestroyed) return alert.message;
        return null;
    }

    /// <summary>Answers the front-most alert under <paramref name="parent"/> with its left (or only) button.</summary>
    public static void Confirm(AppHarness h, string parent = "MainScene/alertPanel", bool left = true)
    {
        var panel = h.Get(parent);
        var alert = Enumerable.Range(0, panel.ChildCount).Select(panel.GetChild).Last(n => n.GetBehaviour<MyAlert>() != null);
        // An active left_btn marks a two-button alert; otherwise one_btn is tapped and the left
        // argument has no effect.
        var two = alert.Find("Bg/left_btn")!.ActiveSelf;
        h.Tap(Path(alert) + "/Bg/" + (two ? (left ? "left_btn" : "right_btn") : "one_btn"));
        h.Step();
        PassTheGate(h);
    }

    /// <summary>A grown-up's answer at the gate, when the last step opened it (sign-in, logout, linking, mail).</summary>
    public static void PassTheGate(AppHarness h)
    {
        if (Cubby.App.Safety.ParentGate.current == null) return;
        Cubby.App.Tests.Safety.GateSteps.Answer(h.Driver);
        h.Step();
    }

    private static string Path(Cubby.Platform.Scene.Node node)
    {
        // Names are gathered upwards and then reversed; the parentless root is left out, so a path
        // starts at its child.
        var parts = new List<string>();
        for (var n = node; n != null && n.Parent != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public static void TypeInto(AppHarness h, string path, string text)
    {
        h.Tap(path);
        h.Step();
        h.Type(text);
        h.Step();
    }

    public static string Label(AppHarness h, string path) => ((Text)h.Get(path)).Value;
}
