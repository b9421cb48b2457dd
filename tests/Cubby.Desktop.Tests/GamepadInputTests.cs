/*
 * Drives GamepadInput with a fake pad and a made-up clock, so presses, repeats and wake-up times
 * can be checked without hardware or waiting. A test changes the sets in FakePads, calls Read with
 * a time in seconds, and looks at the key presses and releases that Keys logged. GamepadInput
 * keeps the held buttons between reads, so the times passed to one instance must run forward. The
 * last test puts the real GameWindowApp in place of the log and follows a press through to focus
 * and clicks.
 */
using System.Numerics;
using Cubby.Desktop.Window;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using Cubby.Platform.Testing;

namespace Cubby.Desktop.Tests;

/// <summary>A pad read by the window's input layer: its buttons become the app's keys.</summary>
public class GamepadInputTests
{
    /// <summary>
    /// The pad's state is whatever the test last put in the two sets. IsDown doesn't look at
    /// Connected, so a test must add the pad there as well for its buttons to count.
    /// </summary>
    private sealed class FakePads : IGamepadSource
    {
        public readonly HashSet<(int Pad, PadButton Button)> Down = [];
        public readonly HashSet<int> Connected = [];
        public int Slots => 4;
        public bool IsAvailable(int pad) => Connected.Contains(pad);
        public bool IsDown(int pad, PadButton button) => Down.Contains((pad, button));
    }

    /// <summary>
    /// Logs "+Key" for a press and "-Key" for a release in the order they arrive; the other window
    /// events do nothing here.
    /// </summary>
    private sealed class Keys : IWindowApp
    {
        public List<string> Log { get; } = [];
        public void KeyDown(Key key) => Log.Add("+" + key);
        public void KeyUp(Key key) => Log.Add("-" + key);
        public void Resize(WindowFit fit) { }
        public void PointerDown(Vector2 canvas) { }
        public void PointerMove(Vector2 canvas) { }
        public void PointerUp(Vector2 canvas) { }
        public void Wheel(Vector2 canvas, float notches) { }
        public void TextInput(string text) { }
        public void FocusChanged(bool focused) { }
        public void CloseRequested() { }
        public bool Finished => false;
        public void Update() { }
        public void Draw(IRenderer renderer) { }
    }

    [Theory]
    [InlineData(PadButton.Up, "Up")]
    [InlineData(PadButton.Down, "Down")]
    [InlineData(PadButton.Left, "Left")]
    [InlineData(PadButton.Right, "Right")]
    [InlineData(PadButton.A, "Enter")]
    [InlineData(PadButton.B, "Escape")]
    [InlineData(PadButton.Start, "Space")]
    public void Button_PressedAndReleased_IsTheKeysPressAndRelease(PadButton button, string key)
    {
        // Pad 1 rather than 0 shows that a pad outside the first slot is read too.
        var pads = new FakePads { Connected = { 1 } };
        var input = new GamepadInput(pads);
        var app = new Keys();
        pads.Down.Add((1, button));
        // Read returns whether it passed anything on to the app: true for the press and the
        // release, false while nothing changes.
        Assert.True(input.Read(app, 0));
        Assert.False(input.Read(app, 0.01));            // held, not yet repeating: nothing new
        pads.Down.Clear();
        Assert.True(input.Read(app, 0.02));
        Assert.Equal(["+" + key, "-" + key], app.Log);
    }

    [Fact]
    public void DPad_Held_RepeatsAfterADelay_OtherButtonsDoNot()
    {
        var pads = new FakePads { Connected = { 0 } };
        var input = new GamepadInput(pads);
        var app = new Keys();
        pads.Down.Add((0, PadButton.Down));
        pads.Down.Add((0, PadButton.A));
        input.Read(app, 0);
        input.Read(app, GamepadInput.RepeatDelaySeconds - 0.01);
        input.Read(app, GamepadInput.RepeatDelaySeconds);
        input.Read(app, GamepadInput.RepeatDelaySeconds + GamepadInput.RepeatSeconds);
        // A long stall repeats once, not once for each repeat it missed.
        input.Read(app, GamepadInput.RepeatDelaySeconds + 10);
        // Five reads: the first gives both presses, the second comes 0.01 s too early for a
        // repeat, and the other three each repeat Down once. Enter appears a single time, and
        // there is no release because the buttons stay down.
        Assert.Equal(["+Down", "+Enter", "+Down", "+Down", "+Down"], app.Log);
    }

    [Fact]
    public void NoPad_NeverWakesTheLoop_APadWakesItSoonAndAtTheNextRepeat()
    {
        var pads = new FakePads();
        var input = new GamepadInput(pads);
        var app = new Keys();
        // NextRead answers from what the last Read saw, so a read comes before each question, also
        // after the pad is connected.
        input.Read(app, 5);
        Assert.Equal(double.PositiveInfinity, input.NextRead(5));
        pads.Connected.Add(2);
        input.Read(app, 5);
        Assert.Equal(5 + GamepadInput.ReadSeconds, input.NextRead(5), 6);
        pads.Down.Add((2, PadButton.Left));
        input.Read(app, 6);
        // Held: read again by the repeat at the latest (the regular read is sooner).
        Assert.True(input.NextRead(6) <= 6 + GamepadInput.ReadSeconds);
        // Asked half a read interval before the repeat is due, the regular read would come half an
        // interval after it. The repeat is sooner, so it sets the time.
        Assert.Equal(6 + GamepadInput.RepeatDelaySeconds, input.NextRead(6 + GamepadInput.RepeatDelaySeconds - GamepadInput.ReadSeconds / 2), 6);
    }

    [Fact]
    public void Unfocused_PadIsNotHeard_AndAHeldButtonLetsGo()
    {
        var pads = new FakePads { Connected = { 0 } };
        var input = new GamepadInput(pads);
        var app = new Keys();
        pads.Down.Add((0, PadButton.Right));
        input.Read(app, 0);
        // Losing focus sends the release though the button is still down in FakePads; otherwise
        // the app would be left with a key that stays pressed.
        input.Read(app, 1, focused: false);
        pads.Down.Add((0, PadButton.A));
        input.Read(app, 2, focused: false);
        Assert.Equal(["+Right", "-Right"], app.Log);
    }

    [Fact]
    public void Pad_ThroughTheWindowApp_MovesTheFocusAndPressesWithA()
    {
        var h = new HeadlessGame(draw: false);
        var app = new GameWindowApp(h.Game);
        var clicked = new List<string>();
        foreach (var (name, x) in new[] { ("left", -300f), ("right", 300f) })
        {
            var b = h.Root.Add(new Button(name) { SizeDelta = new Vector2(200, 120), AnchoredPosition = new Vector2(x, 0) });
            b.Clicked += () => clicked.Add(name);
        }
        h.Step();
        var pads = new FakePads { Connected = { 0 } };
        var input = new GamepadInput(pads);
        var t = 0.0;
        // One full tap. The pad is read once while the button is down, so the tap can't turn into
        // a repeat, and the game then steps before the test looks at the result.
        void Press(PadButton button)
        {
            pads.Down.Add((0, button));
            input.Read(app, t += 0.05);
            pads.Down.Clear();
            input.Read(app, t += 0.05);
            h.Step();
        }

        Press(PadButton.Right);                           // the first press shows the ring
        Assert.Equal("left", h.Game.Navigator.Focused?.Name);
        Press(PadButton.Right);
        Assert.Equal("right", h.Game.Navigator.Focused?.Name);
        // A becomes Enter, which clicks the button that has the focus, here "right".
        Press(PadButton.A);
        Assert.Equal(["right"], clicked);
    }
}
