/*
 * Drives text fields, sliders and toggles through a HeadlessGame, with taps, keys and typed text
 * but no drawing. xUnit makes a new instance of the class for each test, so each has its own game
 * and nothing carries over. Input goes in through the game's helpers or straight into its Input
 * router, and a step lets layout and focus catch up before the asserts. Much of it concerns
 * composition, the unfinished syllable that a field shows after its committed Value. That can be
 * set on the field itself, as an on-screen keyboard would, or come through the router from an
 * input method.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class FieldTests
{
    private readonly HeadlessGame _h = new(draw: false);

    /// <summary>
    /// Puts a 400 by 80 field in the middle of the 1280 by 720 design, so it covers x 440 to 840
    /// and y 320 to 400, and taps near the corners miss it. A limit of 0 means no limit. The step
    /// lays the field out, so that it can be tapped.
    /// </summary>
    private TextField Field(int limit = 0)
    {
        var f = _h.Root.Add(new TextField("id") { SizeDelta = new(400, 80), CharacterLimit = limit });
        f.Placeholder.Value = "아이디";
        _h.Step();
        return f;
    }

    [Fact]
    public void TapThenType_KoreanGoesInAtCaret_PlaceholderHides()
    {
        var f = Field();
        // The field has no focus yet, so this text must go nowhere.
        _h.Type("안녕");
        Assert.Equal("", f.Value);
        _h.Tap("id");
        _h.Type("안녕");
        // Moves the caret between the two syllables, which is why the next one lands in the
        // middle.
        _h.PressKey(Key.Left);
        _h.Type("하");
        Assert.Equal("안하녕", f.Value);
        Assert.False(f.Placeholder.ActiveSelf);
        // The caret stands after "하": the first two presses delete "하" and "안", and the third
        // finds nothing before the caret and leaves "녕" alone.
        _h.PressKey(Key.Backspace);
        _h.PressKey(Key.Backspace);
        _h.PressKey(Key.Backspace);
        Assert.Equal("녕", f.Value);
        _h.PressKey(Key.End);
        _h.PressKey(Key.Backspace);
        Assert.Equal("", f.Value);
        Assert.True(f.Placeholder.ActiveSelf);
    }

    public static TheoryData<string> OnScreenEnds() => ["Enter", "a tap elsewhere", "a key of the real keyboard"];

    [Theory]
    [MemberData(nameof(OnScreenEnds))]
    public void OnScreenComposition_ShownAtTheCaret_IsCommittedBeforeAnythingActs(string how)
    {
        var f = Field();
        var submitted = "";
        f.Submit += v => submitted = v;
        var ended = 0;
        f.CompositionEnded += () => ended++;
        _h.Tap("id");
        _h.Type("보");
        f.SetComposition("리");
        // Value holds only what is committed, while the label shows the composition joined on at
        // the caret.
        Assert.Equal(("보", "리", "보리"), (f.Value, f.Composition, f.Label.Value));
        Assert.True(f.CompositionMark.ActiveSelf);
        Assert.False(f.Placeholder.ActiveSelf);

        switch (how)
        {
            case "Enter":
                _h.PressKey(Key.Enter);
                // The handler received the whole word, so the composition was committed before
                // Submit was raised.
                Assert.Equal("보리", submitted);
                break;
            // Far outside the field, so this takes the focus away.
            case "a tap elsewhere": _h.TapAt(new Vector2(20, 700)); break;
            default: _h.PressKey(Key.Right); break;
        }

        Assert.Equal(("보리", ""), (f.Value, f.Composition));
        Assert.False(f.CompositionMark.ActiveSelf);
        // Each way of ending raises the event exactly once, with no second call when the focus
        // goes as well.
        Assert.Equal(1, ended);
    }

    [Fact]
    public void OnScreenComposition_ANewValue_DropsIt()
    {
        var f = Field();
        var ended = 0;
        f.CompositionEnded += () => ended++;
        f.SetComposition("ㄱ");

        // Assigning Value throws the composition away instead of committing it, and still raises
        // CompositionEnded.
        f.Value = "";

        Assert.Equal(("", "", 1), (f.Value, f.Composition, ended));
        Assert.True(f.Placeholder.ActiveSelf);
    }

    [Fact]
    public void InputMethodComposition_TheInputMethodsOwnCommitMidWord_AsksForNothing()
    {
        var f = Field();
        var asked = 0;
        _h.Game.Input.CommitRequested += () => asked++;
        _h.Tap("id");
        _h.Game.Input.Composition("볼");
        _h.Step();

        // A vowel after the final: the input method commits "보" and composes "리" (in that order, as fcitx5 does).
        _h.Game.Input.TextInput("보");
        _h.Game.Input.Composition("리");
        _h.Step();

        // The focus never left, so no commit was requested: the committed syllable went into Value
        // and the new composition replaced the old one.
        Assert.Equal((0, "보", "리"), (asked, f.Value, f.Composition));
    }

    [Fact]
    public void InputMethodComposition_IsShownButLeftToTheInputMethod_WhichIsAskedToCommitWhenTheFocusGoes()
    {
        var f = Field();
        var asked = 0;
        _h.Game.Input.CommitRequested += () => asked++;
        _h.Tap("id");
        _h.Type("보");
        _h.Game.Input.Composition("리");
        _h.Step();
        Assert.Equal(("보", "리", "보리"), (f.Value, f.Composition, f.Label.Value));

        // A press on a button: the field loses the focus while the input method still holds "리".
        _h.TapAt(new Vector2(20, 700));
        Assert.Equal(1, asked);
        Assert.False(f.IsFocused);
        // The field stops showing the syllable at once but does not commit it, since the input
        // method still owns it and would otherwise enter it twice.
        Assert.Equal(("보", ""), (f.Value, f.Composition));
        // What it commits in answer still lands in the field; later typing does not.
        _h.Type("리");
        _h.Type("x");
        Assert.Equal("보리", f.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ButtonTappedMidComposition_SeesTheWholeWord_WhetherTheInputMethodCommitsOrDropsIt(bool commits)
    {
        var f = Field();
        // Anchored positions count upwards, so -250 puts the button's centre at y 610, well below
        // the field.
        var button = _h.Root.Add(new Button("go") { SizeDelta = new(200, 100), AnchoredPosition = new(0, -250) });
        var seen = new List<string>();
        button.Clicked += () => seen.Add(f.Value);
        _h.Game.Input.CommitRequested += () => { };
        _h.Tap("id");
        _h.Type("보");
        _h.Game.Input.Composition("리");
        _h.Step();

        // Press and release in one frame, as a quick click comes; the input method answers a frame later.
        var at = HeadlessGame.CenterOf(button);
        _h.Game.Input.PointerDown(0, at);
        _h.Game.Input.PointerUp(0, at);
        _h.Step();
        // The click is held back while the commit is outstanding; otherwise the handler would read
        // "보" without its last syllable.
        Assert.Empty(seen);
        if (commits) _h.Type("리");
        else _h.Advance(InputRouter.CommitWaitSeconds + 0.05);
        _h.Step();

        // One that drops the syllable instead: what the field showed stays in the word.
        Assert.Equal(["보리"], seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnseenComposition_FocusGoing_AsksForACommitOnlyWhereCompositionIsUnseen(bool unseen)
    {
        var f = Field();
        var asked = 0;
        _h.Game.Input.CommitRequested += () => asked++;
        // With this set, the game can't tell whether something is being composed, so it has to ask
        // whenever the focus goes. Without it, no visible composition means no request, and the
        // late "리" is dropped.
        _h.Game.Input.CompositionUnseen = unseen;
        _h.Tap("id");
        _h.Type("보");

        _h.TapAt(new Vector2(20, 700));
        _h.Type("리");

        Assert.Equal(unseen ? 1 : 0, asked);
        Assert.Equal(unseen ? "보리" : "보", f.Value);
    }

    [Fact]
    public void PressOnANodeThatKeepsTheFocus_LeavesTheFieldFocused()
    {
        var f = Field();
        // The pad must be a raycast target to receive the tap at all; otherwise the test would not
        // be pressing on it.
        _h.Root.Add(new KeyPad("pad") { SizeDelta = new(200, 100), AnchoredPosition = new(0, -250), RaycastTarget = true });
        _h.Tap("id");

        _h.Tap("pad");

        Assert.True(f.IsFocused);
    }

    /// <summary>
    /// Adds nothing to a plain node but the marker interface, so that alone must keep the focus in
    /// the field.
    /// </summary>
    private sealed class KeyPad(string name) : Node(name), IKeepsTextFocus
    {
    }

    [Fact]
    public void Enter_SubmitsAndEndsEditing_TapElsewhereEndsToo()
    {
        var f = Field();
        var ends = new List<string>();
        f.EndEdit += ends.Add;
        var submitted = "";
        f.Submit += v => submitted = v;
        _h.Tap("id");
        _h.Type("abc");
        _h.PressKey(Key.Enter);
        Assert.Equal("abc", submitted);
        Assert.False(f.IsFocused);
        _h.Tap("id");
        _h.TapAt(new Vector2(50, 50));
        Assert.False(f.IsFocused);
        // Enter and a tap elsewhere each end editing once, with the value at that moment.
        Assert.Equal(["abc", "abc"], ends);
        _h.Type("x");
        Assert.Equal("abc", f.Value);
    }

    [Fact]
    public void Tab_MovesToNextActiveField_AndWrapsAround()
    {
        var screen = _h.Root.Add(new Cubby.Platform.Scene.Node("dialog"));
        var id = screen.Add(new TextField("id") { AnchoredPosition = new(0, 100) });
        var hidden = screen.Add(new TextField("hidden"));
        // Sits between the other two in the order of adding, so Tab has to skip it both on the way
        // to "pw" and when wrapping back to "id".
        hidden.SetActive(false);
        var pw = screen.Add(new TextField("pw") { AnchoredPosition = new(0, -100) });
        _h.Step();
        id.Focus();
        _h.PressKey(Key.Tab);
        Assert.True(pw.IsFocused);
        Assert.False(id.IsFocused);
        _h.PressKey(Key.Tab);
        Assert.True(id.IsFocused);
        _h.Type("a");
        Assert.Equal("a", id.Value);
    }

    [Fact]
    public void Limit_AndControlCharacters_AreRespected()
    {
        var f = Field(limit: 3);
        _h.Tap("id");
        // Four syllables against a limit of three: the first three stay and the last is cut off.
        _h.Type("가나다라");
        _h.Type("\t\u0001");
        Assert.Equal("가나다", f.Value);
        f.MaskCharacter = '*';
        f.Value = "12";
        // The mask changes only what the label shows, one character for each one in Value.
        Assert.Equal("**", f.Label.Value);
    }

    [Fact]
    public void Slider_PressJumpsDragFollowsClamped()
    {
        var s = _h.Root.Add(new Slider("seek") { SizeDelta = new(400, 40), MaxValue = 1000 });
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        _h.Step();
        // The slider covers x 440 to 840, so a press at 740 is 300 of 400 along, or 750 of 1000.
        // The drag to 140 is left of the track and clamps to 0, and the one to 490 gives 50 of
        // 400, or 125.
        _h.PointerDown(new Vector2(640 + 100, 360));
        Assert.Equal(750, s.Value, 1);
        _h.PointerMove(new Vector2(640 - 500, 360));
        _h.PointerMove(new Vector2(640 - 150, 360));
        _h.PointerUp(new Vector2(640 - 150, 360));
        Assert.Equal(125, s.Value, 1);
        Assert.Equal(0, seen.Min());
        Assert.Equal(0.125f, s.Fill.AnchorMax.X, 3);
        s.SetValueWithoutNotify(500);
        // The last value reported is still 125, so the silent change to 500 raised no event.
        Assert.Equal(125, seen[^1], 1);
    }

    [Fact]
    public void SliderInsideScrollView_DragMovesSliderNotList()
    {
        var list = _h.Root.Add(new ScrollView("list") { SizeDelta = new(600, 600) });
        // Much taller than the list, so there is room to scroll and an unmoved content means that
        // the slider kept the drag.
        list.Content.SizeDelta = new Vector2(0, 2000);
        var s = list.Content.Add(new Slider("s") { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), AnchoredPosition = new(0, -300), SizeDelta = new(400, 40) });
        _h.Step();
        var c = HeadlessGame.CenterOf(s);
        _h.Drag(c, c + new Vector2(100, -100));
        Assert.Equal(0, list.Content.AnchoredPosition.Y);
        // The drag starts at the middle, 0.5, and goes 100 of 400 units to the right, adding 0.25.
        Assert.Equal(0.75f, s.Value, 2);
    }

    [Fact]
    public void Toggles_InGroup_OneOnAtATime()
    {
        var group = new ToggleGroup();
        var a = _h.Root.Add(new Toggle("a") { SizeDelta = new(100, 100), AnchoredPosition = new(-200, 0), Group = group });
        var b = _h.Root.Add(new Toggle("b") { SizeDelta = new(100, 100), AnchoredPosition = new(200, 0), Group = group });
        a.CheckMark = a.Add(new Picture("check"));
        a.IsOn = true;
        _h.Tap("b");
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.CheckMark.ActiveSelf);
        _h.Tap("b");
        // A tap on the toggle that is already on leaves it on, so the group always keeps a choice
        // until AllowSwitchOff is set.
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        _h.Tap("b");
        Assert.False(b.IsOn);
    }
}
