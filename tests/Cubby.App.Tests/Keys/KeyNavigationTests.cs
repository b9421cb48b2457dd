/*
 * Works the running app with key presses and checks where the focus goes and what Enter and Escape
 * do there. HomeAsync brings the app to a settled main screen, OpenAsync goes on from there to a
 * named screen or dialog, and Press sends one keystroke followed by one frame. The tests then read
 * the Navigator: its candidates, the focused node and whether the ring shows. Enter on the harness
 * is called again after each awaited helper, before the app is touched.
 */
using System.Numerics;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;

namespace Cubby.App.Tests.Keys;

/// <summary>
/// The keyboard on the app's screens and dialogs, against the real content server: the arrows and Tab
/// reach every widget a tap reaches, Enter does what a tap does, Escape goes back, a dialog keeps the focus.
/// </summary>
public class KeyNavigationTests
{
    private const string Top = "MainScene/topPanel/";
    private const string Tabs = "MainScene/panel/main_category/";
    private const string Search = "MainScene/panel/views/search_view/";
    private const string Account = "MainScene/panel/views/account_view/";
    private const string Login = Top + "LoginOld/Bg/";

    /// <summary>
    /// Looked up on each use, so it follows the screen now showing; using it too early fails with a
    /// clear message, not a null reference.
    /// </summary>
    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// Presets "agree" before the start, then waits out the logo, the recommendations and the event
    /// popups, so that what the keys can reach no longer changes by itself.
    /// </summary>
    private static async Task<AppHarness> HomeAsync()
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        // The logo has to be seen here first: the wait below is for its absence, which would also
        // hold before it ever appeared.
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        // The logo being gone is not enough. The recommendations must have arrived and their task
        // must have ended, or the list could still change under the test.
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene._recommendInfo != null
                                     && !Scene.Node.IsTaskRunning("get_recommend"), 30));
        // Closes event popups one after another, as closing one may uncover the next. Ten rounds
        // are the limit, so a popup that will not close cannot hang the test here.
        for (var i = 0; i < 10 && h.Find(Top + "EventPopup") != null; i++)
        {
            h.Tap(Top + "EventPopup/Bg/close");
            h.Step();
        }
        h.Step(10);
        return h;
    }

    /// <summary>
    /// Key down and key up both come before the one step, so the app sees a complete stroke within
    /// a single frame. Shift encloses the key and is already held when the key arrives.
    /// </summary>
    private static void Press(AppHarness h, Key key, bool shift = false)
    {
        if (shift) h.Game.Input.KeyDown(Key.Shift);
        h.Game.Input.KeyDown(key);
        h.Game.Input.KeyUp(key);
        if (shift) h.Game.Input.KeyUp(Key.Shift);
        h.Step();
    }

    private static Node? Focused(AppHarness h) => h.Game.Navigator.Focused;

    /// <summary>Opens a screen or dialog; returns names some of whose widgets the keys must reach.</summary>
    private static async Task<(AppHarness H, string[] Expected)> OpenAsync(string where)
    {
        var h = await HomeAsync();
        h.Enter();
        switch (where)
        {
            case "home":
                return (h, ["animation", "search", "account", "entry1", "button"]);
            case "category grid":
                h.Tap("MainScene/panel/sub_category/Viewport/Content/entry1");
                // The view type alone could change before any video is there; the cells are what
                // the keys must reach, so both are awaited.
                Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count > 0));
                h.Step(30);
                return (h, ["entry0", "search"]);
            case "search":
                h.Tap(Tabs + "search");
                Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.SEARCH));
                h.Tap(Search + "Top/keys");
                h.Step(30);
                return (h, ["search", "keys", "ㅂ", "ㅡ", "enter", "back"]);
            case "login dialog":
                h.Tap(Tabs + "account");
                h.Step(30);
                h.Tap(Account + "Guest/old");
                Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") != null));
                h.Step(30);
                return (h, ["id", "pw", "login"]);
            case "alert":
                h.PressBack();                                        // "정말로 종료하시겠습니까?"
                h.Step(30);
                return (h, ["left_btn", "right_btn"]);
            case "parents' gate":
                // The gate is opened straight from the test and is handed no game, so Current is
                // pointed at this one first. The pages and the chooser below do the same.
                Cubby.Platform.Game.Current = h.Game;
                Assert.True(ParentGate.ask(() => { }));
                h.Step(30);
                return (h, ["key0", "key5", "key9", "ok", "erase"]);
            case "parents' page":
                Cubby.Platform.Game.Current = h.Game;
                h.Util.env.profiles.add("도윤", "friend3");
                // The time tab: the child tab's name field opens the app's keyboard when the focus reaches it.
                ParentsPage.open()!.showTab("time");
                h.Step(30);
                return (h, ["close", "1", "2", "add", "child", "time", "history", "tidy", "less", "more", "Switch", "schedule", "hidden"]);
            case "schedule editor":
                Cubby.Platform.Game.Current = h.Game;
                ParentsPage.open()!.openSchedule();
                h.Step(30);
                return (h, ["close", "less", "more", "Switch"]);
            case "children chooser":
                Cubby.Platform.Game.Current = h.Game;
                // Another child is added before the chooser opens, since the expected widgets are
                // both "1" and "2".
                h.Util.env.profiles.add("도윤", "friend3");
                ProfileChooser.show(h.Game.Screen!, () => { });
                h.Step(30);
                return (h, ["1", "2"]);
        }
        // A misspelt name in the test data ends here with that name, not with a screen that was
        // never opened.
        throw new ArgumentException(where);
    }

    /// <summary>
    /// Checks each screen in three stages: the expected names are among the navigator's candidates,
    /// Tab visits each candidate, and the arrows connect them all. The expected names are only a
    /// sample; they guard against a candidate list that is too short, which the other two stages
    /// would accept.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("category grid")]
    [InlineData("search")]
    [InlineData("login dialog")]
    [InlineData("alert")]
    [InlineData("parents' gate")]
    [InlineData("parents' page")]
    [InlineData("schedule editor")]
    [InlineData("children chooser")]
    public async Task TabAndArrows_ReachEveryWidgetATapReaches(string where)
    {
        var (h, expected) = await OpenAsync(where);
        h.Enter();
        await using var _ = h;
        var nav = h.Game.Navigator;
        var candidates = nav.Candidates();
        var names = string.Join(" ", candidates.Select(c => c.Name));
        Assert.All(expected, name => Assert.True(candidates.Any(c => c.Name == name), name + " is not among " + names));

        // Tab goes round all of them once.
        Press(h, Key.Tab);
        Assert.True(nav.RingVisible);
        var tabbed = new List<Node>();
        // Notes the focus before each press, so the last press only closes the circle. With
        // candidates a, b and c, three rounds note three widgets, wherever in the ring the first
        // Tab landed.
        for (var i = 0; i < candidates.Count; i++)
        {
            tabbed.Add(Focused(h)!);
            Press(h, Key.Tab);
        }
        // Both sides are sorted, so the order of tabbing is not checked. Equal lists still mean
        // that no widget was skipped or visited twice within one round.
        Assert.Equal(candidates.Select(c => c.Path).Order(), tabbed.Select(c => c.Path).Order());

        // The arrows, from every widget they reach, reach every one of them too.
        var reached = new HashSet<Node>();
        // A search over the screen as a graph: widgets are the points, and an arrow press that
        // moves the focus is a way from one to another. It begins at the first candidate and ends
        // when no new widget turns up.
        var todo = new Queue<Node>([candidates[0]]);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            // Two widgets can both lead to a third before its turn comes, so it may be queued
            // twice; the second time it is dropped here.
            if (!reached.Add(from)) continue;
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // Each move starts from the screen as it opened (lists at their start), the widget scrolled into view.
                foreach (var list in h.Game.Root.Descendants<ScrollView>().Where(l => l.ActiveInHierarchy && l.Vertical))
                    list.VerticalNormalizedPosition = 1;
                // The arrow before may have left the focus on this same widget. Clearing it first
                // makes the next call a real change of focus, after the lists were put back to
                // their start.
                nav.Focus(null);
                nav.Focus(from);
                h.Step();
                Press(h, key);
                // A press that leaves the focus where it was, or leaves none, adds nothing to the
                // queue.
                if (Focused(h) is { } to && to != from && !reached.Contains(to)) todo.Enqueue(to);
            }
        }
        // Widgets destroyed or hidden since the candidates were listed are excused. The rest are
        // named by path, so a failure shows which widget is cut off.
        var missed = candidates.Where(c => !c.IsDestroyed && c.ActiveInHierarchy && !reached.Contains(c)).Select(c => c.Path).ToList();
        Assert.True(missed.Count == 0, "the arrows never reach " + string.Join(", ", missed));
    }

    [Fact]
    public async Task Enter_OnATab_OpensItAsATapDoes()
    {
        await using var h = await HomeAsync();
        h.Enter();
        // The first Tab switches the keyboard focus on; the widget is then focused directly, so
        // the test does not depend on its place in the tab order.
        Press(h, Key.Tab);
        h.Game.Navigator.Focus(h.Get(Tabs + "search"));
        Press(h, Key.Enter);
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.SEARCH));
    }

    [Fact]
    public async Task Search_KeysOfTheOnScreenKeyboard_TypeIntoTheFieldByArrowsAndEnter()
    {
        var (h, _) = await OpenAsync("search");
        h.Enter();
        await using var _h = h;
        Press(h, Key.Tab);
        h.Game.Navigator.Focus(h.Get(Search + "Keyboard/Keys/ㅂ"));
        Press(h, Key.Enter);
        Press(h, Key.Down);
        Assert.Equal("ㅁ", Focused(h)?.Name);                           // the key under ㅂ
        Press(h, Key.Up);
        // The five steps from ㅂ along the top row are ㅈ, ㄷ, ㄱ, ㅅ and ㅛ.
        for (var i = 0; i < 5; i++) Press(h, Key.Right);
        Assert.Equal("ㅛ", Focused(h)?.Name);
        Press(h, Key.Enter);
        // ㅂ and ㅛ make 뵤, which may still be under construction, so the finished text and the
        // composition are read together. Moving between the keys in the meantime must not have
        // ended the syllable.
        Assert.Equal("뵤", Scene.searchInputField.Value + Scene.searchInputField.Composition);
        Assert.True(Scene.searchInputField.IsFocused);                   // the keys leave the field its typing
        h.Type("ㄴ");
        // The typed ㄴ has to stand as a character of its own: joined to the syllable it would give
        // 뵨, which does not contain ㄴ.
        Assert.Contains("ㄴ", Scene.searchInputField.Value + Scene.searchInputField.Composition);
    }

    [Fact]
    public async Task Dialog_OpenedByEnter_KeepsTheFocus_EscapeClosesIt_AndTheFocusGoesBack()
    {
        var h = await HomeAsync();
        h.Enter();
        await using var _h = h;
        h.Tap(Tabs + "account");
        h.Step(30);
        Press(h, Key.Tab);
        // Kept as a node, not as a path, because the end of the test asks for this very widget to
        // have the focus again.
        var opener = h.Get(Account + "Guest/old");
        h.Game.Navigator.Focus(opener);
        Press(h, Key.Enter);
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") != null));
        h.Step(30);

        var dialog = h.Get(Top + "LoginOld");
        Assert.Equal("id", Focused(h)?.Name);                             // a form starts at its first field
        Assert.True(h.Get<MyInputField>(Login + "id").IsFocused);
        // The slash at the end of the prefix demands widgets inside the dialog; the dialog itself,
        // or a neighbour whose name begins alike, would not pass.
        Assert.All(h.Game.Navigator.Candidates(), c => Assert.StartsWith(dialog.Path + "/", c.Path));
        for (var i = 0; i < 8; i++)
        {
            Press(h, Key.Tab);
            Assert.StartsWith(dialog.Path + "/", Focused(h)!.Path);
        }
        Press(h, Key.Escape);
        // The dialog may take some frames to go, and the focus is only checked after it has left
        // the tree and the screen has settled.
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") == null));
        h.Step(30);
        Assert.Same(opener, Focused(h));
        Assert.True(h.Game.Navigator.RingVisible);
    }

    [Fact]
    public async Task Login_TypedWithTheKeysAlone_SignsIn()
    {
        var h = await HomeAsync();
        h.Enter();
        await using var _h = h;
        // The account must exist on the test's server before the dialog is filled in, with the
        // same id and password as typed below.
        Assert.True(await h.Server!.CreateAccountAsync("mom@example.com", "비밀-1"));
        h.Tap(Tabs + "account");
        h.Step(30);
        Press(h, Key.Tab);
        h.Game.Navigator.Focus(h.Get(Account + "Guest/old"));
        Press(h, Key.Enter);
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") != null));
        h.Step(30);
        // Taken while the dialog is open, for the failure message only; by the time of the last
        // check its widgets may be gone.
        var order = h.Game.Navigator.Candidates().Select(c => c.Name).ToList();
        // Tab to the id field: reached by keys, it takes the typing.
        while (Focused(h)?.Name != "id") Press(h, Key.Tab);
        h.Type("mom@example.com");
        Press(h, Key.Down);
        Assert.Equal("pw", Focused(h)?.Name);
        h.Type("비밀-1");
        Press(h, Key.Enter);                                           // the field's own Enter: submit
        // Both signs are needed: a closed dialog alone could also mean it was cancelled, while the
        // Member panel shows that the account view took the sign-in.
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") == null && h.Get(Account + "Member").ActiveSelf, 10),
            "not signed in; the dialog's widgets in reading order: " + string.Join(" ", order));
    }

    [Theory]
    [InlineData("right_btn", true)]        // "아니오": the alert closes, the app goes on
    [InlineData("left_btn", false)]        // "네": the app ends
    public async Task Alert_EnterOnAButton_AnswersAsATap(string button, bool appGoesOn)
    {
        var (h, _) = await OpenAsync("alert");
        h.Enter();
        await using var _h = h;
        Press(h, Key.Tab);
        // The alert just opened is the last child of the panel.
        var alert = h.Get("MainScene/alertPanel").Children[^1];
        h.Game.Navigator.Focus(alert.Find("Bg/" + button));
        Press(h, Key.Enter);
        h.Step(30);
        Assert.Equal(appGoesOn, !h.Game.QuitRequested);
        // A closed alert may stay in the tree for a while, so either its node is destroyed or its
        // behaviour says it is closed.
        if (appGoesOn) Assert.True(alert.IsDestroyed || alert.GetBehaviour<MyAlert>()!.isClosed);
    }

    [Fact]
    public async Task Alert_Escape_ClosesItAndTheFocusComesBackToTheScreen()
    {
        var h = await HomeAsync();
        h.Enter();
        await using var _h = h;
        Press(h, Key.Tab);
        var tab = h.Get(Tabs + "search");
        h.Game.Navigator.Focus(tab);
        // Back means two things here: with no alert open it brings up the question whether to
        // quit, and with the alert open it closes it. The second press must not count as a yes,
        // which the last line checks.
        h.PressBack();
        h.Step(30);
        Assert.NotNull(FrontAlert(h));
        // A node's Path includes the Canvas root, which the names given to Get leave out.
        Assert.StartsWith("Canvas/MainScene/alertPanel/", Focused(h)!.Path);
        h.PressBack();
        Assert.True(h.RunUntil(() => FrontAlert(h) == null));
        h.Step(30);
        Assert.Same(tab, Focused(h));
        Assert.False(h.Game.QuitRequested);
    }

    /// <summary>
    /// Finds the last alert that is neither destroyed nor closed, or null when there is none.
    /// Alerts on their way out can still be children of the panel and are passed over.
    /// </summary>
    private static Node? FrontAlert(AppHarness h)
    {
        var panel = h.Get("MainScene/alertPanel");
        return panel.Children.LastOrDefault(n => !n.IsDestroyed && n.GetBehaviour<MyAlert>() is { isClosed: false });
    }

    [Fact]
    public async Task Gate_AnsweredWithArrowsAndEnter_RunsTheAction_EscapeClosesIt()
    {
        var h = await HomeAsync();
        h.Enter();
        await using var _h = h;
        var runs = 0;
        Cubby.Platform.Game.Current = h.Game;
        Assert.True(ParentGate.ask(() => runs++));
        h.Step(30);
        var gate = ParentGate.current!;
        Press(h, Key.Tab);
        // The answer is read from the gate's own question and entered digit by digit: for 42 the
        // keys are key4 and key2, then ok.
        foreach (var digit in gate.question.answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            h.Game.Navigator.Focus(gate.Node.Find("Bg/key" + digit));
            Press(h, Key.Enter);
        }
        h.Game.Navigator.Focus(gate.Node.Find("Bg/ok"));
        Press(h, Key.Enter);
        h.Step(30);
        Assert.Equal(1, runs);
        Assert.Null(ParentGate.current);

        // A second gate, closed by Escape: the counter has to stay at 1, because only a right
        // answer may run the action.
        Cubby.Platform.Game.Current = h.Game;
        Assert.True(ParentGate.ask(() => runs++));
        h.Step(30);
        Press(h, Key.Tab);
        Assert.StartsWith(ParentGate.current!.Node.Path + "/", Focused(h)!.Path);
        h.PressBack();
        h.Step(30);
        Assert.Null(ParentGate.current);
        Assert.Equal(1, runs);
    }
}
