/*
 * Tests moving the focus by keys through the game's FocusNavigator. Most tests build the button
 * grid, press a key once to bring up the ring, place the focus with Nav.Focus and then check where
 * the next key takes it. That first press matters, because a key pressed while the ring is hidden
 * only shows it and does nothing else. The buttons write their pointer events into the _clicks
 * list, which shows whether a key really pressed something. Layout changes need a step before the
 * navigator is asked about them.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

/// <summary>The keys' focus over a small screen: a 3 x 2 grid of buttons, a field, a list and a dialog.</summary>
public class FocusNavigatorTests
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly List<string> _clicks = [];

    private FocusNavigator Nav => _h.Game.Navigator;

    private string? Focused => Nav.Focused?.Name;

    /// <summary>
    /// Logs after calling the base method, so whatever a Clicked handler writes comes before the
    /// "click" line.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : Button(name)
    {
        public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); log.Add(Name + " down"); }
        public override void OnPointerUp(PointerEvent e) { base.OnPointerUp(e); log.Add(Name + " up"); }
        public override void OnPointerClick(PointerEvent e) { base.OnPointerClick(e); log.Add(Name + " click"); }
    }

    // Design points (Y down) of a node's top-left corner.
    private static T At<T>(T node, float x, float y, float w = 120, float h = 80) where T : Node
    {
        // Anchor and pivot are both the parent's and node's top-left corner. Anchored positions
        // count upwards, hence the minus: y 300 becomes -300, and the node covers 300 to 380 at
        // the default height.
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(x, -y);
        node.SizeDelta = new Vector2(w, h);
        return node;
    }

    private Button Add(Node parent, string name, float x, float y, float w = 120, float h = 80)
    {
        var b = At(parent.Add(new Recorder(name, _clicks)), x, y, w, h);
        // Adds a second kind of entry, "clicked", for the button's own event, next to those
        // Recorder writes for raw pointer calls.
        b.Clicked += () => _clicks.Add(name + " clicked");
        return b;
    }

    // a b c
    // d e f    (e is wider and lower: the nearest below b and c's neighbour to the left is still e)
    private Node Grid()
    {
        // The sizes matter to the tests below: e covers x 280 to 480 and y 320 to 400, f starts at
        // x 520, and the top row ends at y 180.
        var screen = At(_h.Root.Add(new Node("screen")), 0, 0, 1280, 720);
        Add(screen, "a", 100, 100);
        Add(screen, "b", 300, 100);
        Add(screen, "c", 500, 100);
        Add(screen, "d", 100, 300);
        Add(screen, "e", 280, 320, 200);
        Add(screen, "f", 520, 300);
        _h.Step();
        return screen;
    }

    /// <summary>
    /// Sends press and release before a single step, as a quick key stroke. Shift goes down before
    /// the key and up after it, so it is held for the whole stroke.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        if (shift) _h.Game.Input.KeyDown(Key.Shift);
        _h.Game.Input.KeyDown(key);
        _h.Game.Input.KeyUp(key);
        if (shift) _h.Game.Input.KeyUp(Key.Shift);
        _h.Step();
    }

    [Fact]
    public void FirstKey_ShowsTheRingOnTheFirstWidgetWithoutActing()
    {
        Grid();
        Assert.False(Nav.RingVisible);
        Press(Key.Enter);
        Assert.True(Nav.RingVisible);
        Assert.Equal("a", Focused);
        // Enter was used on purpose: had the first key also acted, "a" would have been pressed.
        Assert.Empty(_clicks);
        var ring = _h.Get("FocusRing");
        Assert.True(ring.ActiveInHierarchy);
        Assert.Equal(_h.Root.ChildCount - 1, ring.SiblingIndex);          // drawn above everything
    }

    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("b", Key.Right, "c")]
    [InlineData("c", Key.Right, "c")]     // nothing further: it stays
    [InlineData("a", Key.Down, "d")]
    [InlineData("b", Key.Down, "e")]
    [InlineData("c", Key.Down, "f")]
    [InlineData("f", Key.Left, "e")]
    [InlineData("e", Key.Left, "d")]
    [InlineData("e", Key.Up, "b")]
    [InlineData("d", Key.Up, "a")]
    [InlineData("a", Key.Up, "a")]
    [InlineData("d", Key.Right, "e")]
    public void Arrow_GoesToTheNearestWidgetThatWay(string from, Key key, string to)
    {
        var screen = Grid();
        // Uses up the key that only shows the ring, so that the arrow below really moves the
        // focus.
        Press(Key.Tab);
        Nav.Focus(screen.Find(from));
        Press(key);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Tab_GoesInReadingOrderAndWraps_ShiftTabBack()
    {
        Grid();
        Press(Key.Tab);
        var seen = new List<string?> { Focused };
        // The first Tab stopped on "a", so six more pass the other five and wrap round to it.
        // Although e lies 20 units lower than d and f, it is still read as part of their row.
        for (var i = 0; i < 6; i++)
        {
            Press(Key.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(["a", "b", "c", "d", "e", "f", "a"], seen);
        Press(Key.Tab, shift: true);
        Assert.Equal("f", Focused);
    }

    [Fact]
    public void Enter_PressesTheWidgetAsATapDoes()
    {
        var screen = Grid();
        Press(Key.Tab);
        Nav.Focus(screen.Find("e"));
        Press(Key.Enter);
        // A copy is needed, because the same list is cleared and filled again by the tap.
        var byKey = _clicks.ToList();
        _clicks.Clear();
        _h.Tap("screen/e");
        Assert.Equal(_clicks, byKey);
        Assert.Equal(["e down", "e up", "e clicked", "e click"], byKey);
    }

    [Fact]
    public void Candidates_LeaveOutHiddenDisabledFadedAndOptedOutWidgets()
    {
        var screen = Grid();
        ((Button)screen.Find("a")!).Interactable = false;
        // From here each widget is excluded in a different way: not active, fully faded and opted
        // out, after a first one that is not interactable.
        screen.Find("b")!.SetActive(false);
        screen.Find("c")!.Alpha = 0;
        screen.Find("d")!.Navigable = false;
        _h.Step();
        Assert.Equal(["e", "f"], Nav.Candidates().Select(n => n.Name));
    }

    [Fact]
    public void Dialog_TrapsTheFocus_AndItGoesBackToTheOpenerWhenItCloses()
    {
        var screen = Grid();
        Press(Key.Tab);
        Nav.Focus(screen.Find("e"));
        // A dialog: a dim layer over the whole canvas that takes the taps, with two buttons.
        var dialog = At(_h.Root.Add(new Button("dialog")), 0, 0, 1280, 720);
        Add(dialog, "yes", 400, 500);
        Add(dialog, "no", 700, 500);
        _h.Step();
        // The focus moved by itself when the dialog appeared; no key was pressed since.
        Assert.Equal("yes", Focused);
        Assert.Equal(["yes", "no"], Nav.Candidates().Select(n => n.Name));
        // Three steps between two buttons go to "no", "yes" and "no" again, so the focus went
        // round inside the dialog.
        for (var i = 0; i < 3; i++) Press(Key.Tab);
        Assert.Equal("no", Focused);
        Press(Key.Up);
        Assert.Equal("no", Focused);                                      // nothing behind the dialog
        dialog.Destroy();
        // The navigator sees that the dialog is gone only in a step, and then returns to the
        // widget that had the focus before.
        _h.Step();
        Assert.Equal("e", Focused);
    }

    [Fact]
    public void Widget_TurnedOffByItsOwnPress_TheNearestTakesTheFocus()
    {
        var screen = Grid();
        var c = (Button)screen.Find("c")!;
        c.Clicked += () => c.Interactable = false;                     // "동의" becomes "동의 완료"
        Press(Key.Tab);
        Nav.Focus(c);
        Press(Key.Enter);
        _h.Step();
        // The gap from c to b is 80 units, against 120 down to f. Moving the grid's buttons could
        // change which one is nearest.
        Assert.Equal("b", Focused);                                       // the nearest, beside it
    }

    [Fact]
    public void Ring_AfterItsGlide_TheScreenSleepsAgain()
    {
        Grid();
        Press(Key.Tab);
        Press(Key.Right);
        var glide = _h.RunAsWindow(0.5);
        Assert.InRange(glide.Drawn, 5, 31);                               // it glides, then stands still
        // Neither count rises in thirty seconds, so a resting ring costs no work, and the infinite
        // delay below says the same to a window's loop.
        Assert.Equal((0, 0), _h.RunAsWindow(30));
        Assert.True(double.IsPositiveInfinity(_h.Game.NextUpdateDelay));
    }

    [Fact]
    public void Pointer_HidesTheRing_TheNextKeyShowsItWhereItWas()
    {
        Grid();
        Press(Key.Tab);
        Press(Key.Right);
        Assert.Equal("b", Focused);
        // An empty spot, so the tap presses nothing and only hides the ring.
        _h.TapAt(new Vector2(1000, 650));
        Assert.False(Nav.RingVisible);
        Assert.False(_h.Get("FocusRing").ActiveInHierarchy);
        // From b this would go to c, but with the ring hidden the key only brings it back.
        Press(Key.Right);
        Assert.True(Nav.RingVisible);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void TextField_KeepsItsCaretKeysAndTyping_UpAndDownLeaveIt()
    {
        var screen = Grid();
        var field = At(screen.Add(new TextField("field")), 100, 500, 400, 80);
        _h.Step();
        Press(Key.Tab);
        Nav.Focus(field);
        Assert.True(field.IsFocused);                                     // reached by keys, it takes the typing
        _h.Type("ab");
        // The field uses Left for its caret, going back between "a" and "b", so the "x" lands
        // there and the focus stays.
        Press(Key.Left);
        _h.Type("x");
        Assert.Equal("axb", field.Value);
        Assert.Equal("field", Focused);
        Press(Key.Up);
        // The field's centre is at x 300. That of e is 80 away from it and that of d 140, and e
        // also reaches lower.
        Assert.Equal("e", Focused);                                       // the nearest above, best in line
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void OnScreenKeyboard_ArrowsMoveAcrossItsKeys_WhileTheFieldKeepsTheTyping()
    {
        var screen = Grid();
        var field = At(screen.Add(new TextField("field")), 100, 460, 400, 60);
        var keyboard = At(screen.Add(new KeepsFocus("keyboard")), 600, 440, 400, 200);
        // The positions are relative to the keyboard, so k1 starts at x 600 and k2 at x 740 on the
        // screen.
        Add(keyboard, "k1", 0, 0);
        Add(keyboard, "k2", 140, 0);
        _h.Step();
        Press(Key.Tab);
        Nav.Focus(field);
        // From here the two kinds of focus differ: the navigator is on a key while typed text
        // still goes to the field.
        Nav.Focus(keyboard.Find("k1"));
        Assert.True(field.IsFocused);
        Press(Key.Right);
        Assert.Equal("k2", Focused);
        // Enter presses the key under the ring and does not submit the field, which would have
        // ended its editing.
        Press(Key.Enter);
        Assert.Contains("k2 clicked", _clicks);
        Assert.True(field.IsFocused);
        _h.Type("z");
        Assert.Equal("z", field.Value);
    }

    /// <summary>
    /// The marker stands on the container, and the plain buttons inside it are covered by it too.
    /// </summary>
    private sealed class KeepsFocus(string name) : Node(name), IKeepsTextFocus;

    [Fact]
    public void List_ScrollsTheFocusedCellIntoView()
    {
        var list = At(_h.Root.Add(new ScrollView("list") { Movement = ScrollMovement.Clamped }), 100, 100, 300, 300);
        list.Content.SizeDelta = new Vector2(0, 1000);
        for (var i = 0; i < 10; i++) Add(list.Content, "cell" + i, 10, i * 100 + 10, 280, 80);
        _h.Step();
        Press(Key.Tab);
        Assert.Equal("cell0", Focused);
        // Cell 6 covers 610 to 690 in the content and the list is 300 high, so it can be seen
        // whole only after scrolling by at least 390.
        for (var i = 0; i < 6; i++) Press(Key.Down);
        Assert.Equal("cell6", Focused);
        var cell = _h.Get("list/Viewport/Content/cell6").DesignBounds;
        var view = list.Viewport.DesignBounds;
        Assert.True(cell.Top >= view.Top && cell.Bottom <= view.Bottom, $"{cell} not inside {view}");
    }

    [Fact]
    public void ReservedKeys_GoToTheScreen_NotTheFocus()
    {
        var screen = Grid();
        // Only these two keys are taken from the navigator for this screen: Right leaves the focus
        // on "a", while Down still moves it.
        Nav.Reserve(screen, Key.Left, Key.Right);
        Press(Key.Tab);
        Press(Key.Right);
        Assert.Equal("a", Focused);
        Press(Key.Down);
        Assert.Equal("d", Focused);
    }

    [Fact]
    public void ScreenChange_StartsOnTheFirstWidgetOfTheNewScreen()
    {
        _h.Game.Screens.Register("one", root => Add(root, "first", 600, 600));
        // "second" lies further right but higher up, so it comes first in reading order.
        _h.Game.Screens.Register("two", root => { Add(root, "second", 900, 100); Add(root, "third", 100, 400); });
        _h.LoadScreen("one");
        Press(Key.Tab);
        Assert.Equal("first", Focused);
        _h.LoadScreen("two");
        // Gives the navigator a step to notice the new screen; the focus then moves without
        // another key.
        _h.Step();
        Assert.Equal("second", Focused);
    }
}
