/*
 * Checks how window events reach the game through GameWindowApp, and when the AfterFirstFrame
 * wrapper runs its action. The tests play the window's part: they call the app's event methods
 * directly, then step a HeadlessGame to let a frame process them. Input and focus are looked at
 * after a step, while closing and quitting are expected to show without one.
 */
using System.Numerics;
using Cubby.Desktop.Window;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Testing;

namespace Cubby.Desktop.Tests;

public class WindowAppTests
{
    [Fact]
    public void Focus_ReportedBetweenFrames_ReachesHandlersInTheNextFrameOncePerChange()
    {
        var h = new HeadlessGame();
        var app = new GameWindowApp(h.Game);
        var seen = new List<bool>();
        h.Game.FocusChanged += f => seen.Add(f);
        // A handler that throws must not stop the frame or keep later changes from being reported;
        // Step is expected to return normally.
        h.Game.FocusChanged += _ => throw new InvalidOperationException("a broken handler");

        app.FocusChanged(false);
        Assert.Empty(seen);
        h.Step();
        // The game already counts as unfocused after the first step, so this repeat must not add
        // an entry to the list.
        app.FocusChanged(false);   // no change
        app.FocusChanged(true);
        h.Step();

        Assert.Equal([false, true], seen);
        Assert.True(h.Game.IsFocused);
    }

    [Fact]
    public void Quitting_RunsEveryHandlerOnceEvenWhenOneFails()
    {
        var h = new HeadlessGame();
        var runs = 0;
        // Registered before the counting handler, so the count also proves that the failure does
        // not cut off the handlers after it.
        h.Game.Quitting += () => throw new InvalidOperationException("first handler fails");
        h.Game.Quitting += () => runs++;

        h.Game.NotifyQuitting();
        // The second notification must do nothing: a count of 2 would mean the handlers ran again.
        h.Game.NotifyQuitting();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void Window_ClosedOrAppQuit_FinishesTheRun()
    {
        // Three independent apps, one for each way to finish: the window's close request, the
        // game's own Quit and a cancelled token. Sharing one would let the first reason hide the
        // others.
        var closed = new GameWindowApp(new HeadlessGame().Game);
        var quit = new HeadlessGame();
        var quitting = new GameWindowApp(quit.Game);
        using var cts = new CancellationTokenSource();
        var interrupted = new GameWindowApp(new HeadlessGame().Game, cts.Token);

        Assert.False(closed.Finished);
        closed.CloseRequested();
        quit.Game.Quit();
        cts.Cancel();

        Assert.True(closed.Finished);
        Assert.True(quitting.Finished);
        Assert.True(interrupted.Finished);
    }

    [Fact]
    public void Mouse_PressAndRelease_ClicksTheButtonUnderIt()
    {
        var h = new HeadlessGame(1024, 768);
        var clicks = 0;
        h.Game.Screens.Register("S", s =>
        {
            var b = s.Add(new Button("b") { SizeDelta = new Vector2(100, 100) });
            b.Clicked += () => clicks++;
        });
        h.LoadScreen("S");
        var app = new GameWindowApp(h.Game);
        var fit = new WindowFit(1024, 768);
        app.Resize(fit);

        // The window's centre is the canvas centre, where the button sits.
        var centre = fit.WindowToCanvas(new Vector2(512, 384));
        app.PointerDown(centre);
        app.PointerUp(centre);
        h.Step();
        // A press near the window's corner misses the button, so the count stays at 1.
        var corner = fit.WindowToCanvas(new Vector2(5, 5));
        app.PointerDown(corner);
        app.PointerUp(corner);
        h.Step();

        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(1024, 768), h.Game.ScreenSize);
    }

    [Fact]
    public void Escape_FromTheWindow_IsTheBackKeyOnRelease()
    {
        var h = new HeadlessGame();
        var app = new GameWindowApp(h.Game);

        app.KeyDown(Key.Escape);
        h.Step();
        // Sampled now because the input state changes with the next step; pressing the key alone
        // must not count as a release.
        var releasedEarly = h.Game.Input.WasKeyReleased(Key.Escape);
        app.KeyUp(Key.Escape);
        h.Step();

        Assert.False(releasedEarly);
        Assert.True(h.Game.Input.WasKeyReleased(Key.Escape));
    }

    [Fact]
    public void AfterFirstFrame_RunsOnceAtTheUpdateAfterTheFirstDrawnFrame()
    {
        var inner = new CountingApp();
        var runs = new List<(int Updates, int Draws)>();
        // The action notes the inner app's counters as it runs, so the recorded pair shows exactly
        // when that was: (1, 1) means after one update and one draw, with the second update not
        // yet passed on.
        var app = new AfterFirstFrame(inner, () => runs.Add((inner.Updates, inner.Draws)));

        app.Update();   // the first frame's update: nothing is on the screen yet
        Assert.Empty(runs);
        app.Draw(null!);
        Assert.Empty(runs);
        app.Update();
        app.Draw(null!);
        app.Update();

        // Before the second update reaches the app, and never again.
        Assert.Equal([(1, 1)], runs);
        // The wrapper must pass on every call, including the update at which the action ran.
        Assert.Equal((3, 2), (inner.Updates, inner.Draws));
    }

    /// <summary>
    /// Counts updates and draws and ignores everything else. Draw never touches its renderer, which
    /// is why the test can pass null.
    /// </summary>
    private sealed class CountingApp : IWindowApp
    {
        public int Updates { get; private set; }
        public int Draws { get; private set; }
        public bool Finished => false;
        public void Update() => Updates++;
        public void Draw(Cubby.Platform.Graphics.IRenderer renderer) => Draws++;
        public void Resize(WindowFit fit) { }
        public void PointerDown(Vector2 canvas) { }
        public void PointerMove(Vector2 canvas) { }
        public void PointerUp(Vector2 canvas) { }
        public void Wheel(Vector2 canvas, float notches) { }
        public void KeyDown(Key key) { }
        public void KeyUp(Key key) { }
        public void TextInput(string text) { }
        public void FocusChanged(bool focused) { }
        public void CloseRequested() { }
    }
}
