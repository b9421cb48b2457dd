/*
 * Checks how window input and wakes reach an app. Each test does its window work inside gl.Run and
 * uses the shared gl.Window, so a test that shows the window must hide it again. One test fills a
 * WindowEventQueue by hand and drains it once; the others call Run on the window while a second
 * task sends input or wakes the loop. In all of them Recorder stands between window and app,
 * logging each call before passing it on to the game, if there is one. Its events let the second
 * task wait for the loop, and its Finished property ends the run.
 */
using System.Diagnostics;
using System.Numerics;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using Raylib_cs;

namespace Cubby.Desktop.Tests;

/// <summary>
/// The window's input as a queue of events: in the order they came, however short, and through the real
/// window with input faked by the X server's test extension (xdotool), while the loop sleeps between events.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowEventTests(RaylibThread gl)
{
    [WindowFact]
    public void Queue_DrainedInOneFrame_ReachesTheAppInOrder()
    {
        var app = new Recorder();
        var queue = new WindowEventQueue();
        var at = new Vector2(100, 50);
        // The order and the gaps both matter. The two Chars in a row come out as one "text a한",
        // and the Backspace after them ends that text, so "b" starts a new one. A repeat of Escape
        // is dropped, but a repeat of Backspace counts as another key press.
        WindowEvent[] events =
        [
            new(WindowEventKind.CursorMove, at),
            new(WindowEventKind.ButtonDown, at, 0),
            new(WindowEventKind.ButtonUp, at, 0),
            new(WindowEventKind.ButtonDown, at, 1),   // the right button is not a finger
            new(WindowEventKind.KeyDown, at, (int)KeyboardKey.Escape),
            new(WindowEventKind.KeyRepeat, at, (int)KeyboardKey.Escape),
            new(WindowEventKind.KeyUp, at, (int)KeyboardKey.Escape),
            new(WindowEventKind.Char, at, 'a'),
            new(WindowEventKind.Char, at, 0xD55C),    // a Korean syllable, composed by the input method
            new(WindowEventKind.KeyDown, at, (int)KeyboardKey.Backspace),
            new(WindowEventKind.KeyRepeat, at, (int)KeyboardKey.Backspace),
            new(WindowEventKind.Char, at, 'b'),
            new(WindowEventKind.KeyDown, at, (int)KeyboardKey.Space),
            new(WindowEventKind.KeyDown, at, (int)KeyboardKey.A),  // no key of the app's
            new(WindowEventKind.Scroll, at, 0, 2),
        ];
        foreach (var e in events) queue.Add(e);

        var any = gl.Run(() => gl.Window.Drain(app, new WindowFit(640, 360), queue));

        Assert.True(any);
        Assert.Equal(0, queue.Count);
        // A window 360 units high shows a canvas 720 high, so (100, 50) becomes (200, 100).
        // Formatting the expected lines from the same vector keeps them equal to the log's text.
        var p = new WindowFit(640, 360).WindowToCanvas(at);
        Assert.Equal(
        [
            $"move {p}", $"down {p}", $"up {p}", "key Escape", "keyup Escape", "text a한", "key Backspace", "key Backspace",
            "text b", "key Space", $"wheel {p} 2",
        ], app.Log);
    }

    [WindowFact]
    public void QuickTapsAndKeys_ThroughTheRealWindow_AllArriveInOrderAndClick()
    {
        var clicks = 0;
        var log = gl.Run(() =>
        {
            var window = gl.Window;
            Assert.True(window.QueuesEvents);
            // The window has to be on screen for xdotool's pointer and keys to reach it; the
            // finally block hides it again even when an assertion throws.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            try
            {
                var clock = new RaylibClock();
                var game = new Game(clock, window.Renderer, new NullAudioDevice(clock));
                game.Screens.Register("S", s =>
                {
                    var b = s.Add(new Button("b"));
                    // The button fills its parent, so the taps hit it without any layout numbers
                    // here.
                    b.Stretch();
                    b.Clicked += () => clicks++;
                });
                game.LoadScreen("S");
                // "keyup Tab" is the last thing the script causes, so the run ends only after all
                // the earlier input has been logged.
                var recorder = new Recorder(new GameWindowApp(game)) { StopAfter = "keyup Tab" };
                // xdotool moves in screen coordinates, so the point (320, 180) inside the window
                // is shifted by the window's position.
                var origin = Raylib.GetWindowPosition();
                var (x, y) = ((int)origin.X + 320, (int)origin.Y + 180);
                // Taps of 0 ms (press and release in one go), then keys and typing, while the loop sleeps.
                var driver = Task.Run(() =>
                {
                    // Input sent before the first frame could arrive before the button has been
                    // shown, so the script holds back until Drawn is set.
                    recorder.Drawn.Wait(TimeSpan.FromSeconds(10));
                    // Two moves, so that one of them moves the pointer wherever it was; the taps come once it is seen.
                    Xdotool($"mousemove {x + 1} {y}");
                    Xdotool($"mousemove {x} {y}");
                    recorder.Moved.Wait(TimeSpan.FromSeconds(10));
                    for (var i = 0; i < 5; i++) Xdotool("click 1");
                    Xdotool("key Escape");
                    Xdotool("type ab");
                    Xdotool("key space Tab");
                });
                // The time limit is only a backstop: the run normally ends through StopAfter.
                window.Run(recorder, new RunLimits { Seconds = 20 });
                // Rethrows whatever failed on the other task, such as a bad exit code from
                // xdotool, which would otherwise go unnoticed.
                driver.GetAwaiter().GetResult();
                return recorder.Log;
            }
            finally
            {
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            }
        });

        // Moves are left out because their number varies, and positions are cut off: "down <200,
        // 100>" becomes "down". Keys and text keep their second word. A typed space is logged as
        // "text" and two spaces, which splits into an empty second word and gives "text " in the
        // list below.
        var significant = log.Where(l => !l.StartsWith("move", StringComparison.Ordinal)).Select(l => l.Split(' ')[0] + (l.StartsWith("key", StringComparison.Ordinal) || l.StartsWith("text", StringComparison.Ordinal) ? " " + l.Split(' ')[1] : "")).ToList();
        Assert.Equal(
        [
            "down", "up", "down", "up", "down", "up", "down", "up", "down", "up",
            "key Escape", "keyup Escape", "text a", "text b", "key Space", "text ", "keyup Space", "key Tab", "keyup Tab",
        ], significant);
        Assert.Equal(5, clicks);
    }

    /// <summary>
    /// The test compares against "a frame" literally and treats any other string as main-thread
    /// work, so a new case needs its own branch there.
    /// </summary>
    public static TheoryData<string> WakesFromAnotherThread() => ["a frame", "main-thread work"];

    [WindowTheory]
    [MemberData(nameof(WakesFromAnotherThread))]
    public void WakeFromAnotherThread_WhileTheLoopSleepsWithNothingDue_IsServedAtOnce(string wake)
    {
        var (updatesAfterStill, served) = gl.Run(() =>
        {
            var clock = new RaylibClock();
            var game = new Game(clock, gl.Window.Renderer, new NullAudioDevice(clock));
            game.Screens.Register("S", s => s.Add(new Text("label", "still")));
            game.LoadScreen("S");
            var ran = false;
            var asked = false;
            var recorder = new Recorder(new GameWindowApp(game));
            // The frame case needs both the request and a draw after it; the other case needs only
            // the queued action to have run.
            recorder.Until = () => wake == "a frame" ? asked && recorder.Draws > 0 : ran;
            var updatesWhenStill = 0;
            // A decoded video frame or a finished download, once the screen has settled: drawn, nothing due.
            var other = Task.Run(() =>
            {
                recorder.Settled.Wait(TimeSpan.FromSeconds(10));
                // The count is taken before the wake, so that the difference returned below covers
                // only what the wake caused.
                updatesWhenStill = Volatile.Read(ref recorder.Updates);
                // Must come before asked is set: otherwise a draw from the start of the run would
                // satisfy Until without the requested frame.
                recorder.Draws = 0;
                if (wake == "a frame")
                {
                    asked = true;
                    game.RequestFrame();
                }
                else
                {
                    game.MainThread.Enqueue(() => ran = true);
                }
            });
            gl.Window.Run(recorder, new RunLimits { Seconds = 10 });
            // Waiting here makes sure updatesWhenStill has been written before it is read on the
            // next line.
            other.GetAwaiter().GetResult();
            return (Volatile.Read(ref recorder.Updates) - updatesWhenStill, recorder.EndedItself);
        });

        // Served at once: the wake ended the run, not its time limit (which would also serve it, late).
        Assert.True(served, "the wake waited for the run's time limit");
        // One wake costs one update. A higher number would mean that the loop kept turning instead
        // of going back to sleep.
        Assert.Equal(1, updatesAfterStill);
    }

    /// <summary>
    /// Runs one xdotool command and waits for it to exit, so commands go out in the order they are
    /// called. The string is split at spaces, so no single argument may contain one. A non-zero
    /// exit code fails the test.
    /// </summary>
    private static void Xdotool(string command)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in command.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Writes down what the window hands over; sleeps between events (never asks for a frame itself).</summary>
    private sealed class Recorder(IWindowApp? inner = null) : IWindowApp
    {
        public List<string> Log { get; } = [];

        public string? StopAfter { get; init; }

        public Func<bool>? Until { get; set; }

        /// <summary>
        /// A field and not a property, because Interlocked and Volatile need a reference to it.
        /// </summary>
        public int Updates;

        /// <summary>
        /// Volatile because the waking task resets it while the loop's thread counts draws.
        /// </summary>
        public volatile int Draws;

        /// <summary>Set once the screen has been drawn and the app has nothing due.</summary>
        public ManualResetEventSlim Settled { get; } = new();

        public ManualResetEventSlim Drawn { get; } = new();

        public ManualResetEventSlim Moved { get; } = new();

        /// <summary>Whether the loop saw the app finished (rather than stopping at its limit).</summary>
        public bool EndedItself { get; private set; }

        /// <summary>
        /// Reading this has a side effect: the first true answer sets EndedItself, which then stays
        /// set. With neither StopAfter nor Until given it is false, and only the run's limits end
        /// the loop.
        /// </summary>
        public bool Finished
        {
            get
            {
                var finished = (StopAfter != null && Log.Contains(StopAfter)) || (Until?.Invoke() ?? false);
                if (finished) EndedItself = true;
                return finished;
            }
        }

        public bool NeedsDraw => inner?.NeedsDraw ?? false;

        /// <summary>
        /// Without an inner app nothing is ever due, so the loop has no reason of its own to wake.
        /// </summary>
        public double NextUpdateDelay => inner?.NextUpdateDelay ?? double.PositiveInfinity;

        /// <summary>
        /// Has to be passed on: the wake action is what lets the game rouse the sleeping loop from
        /// another thread.
        /// </summary>
        public void SetWake(Action? wake) => inner?.SetWake(wake);

        public void Resize(WindowFit fit) => inner?.Resize(fit);

        public void PointerDown(Vector2 canvas) { Log.Add($"down {canvas}"); inner?.PointerDown(canvas); }

        public void PointerMove(Vector2 canvas) { Log.Add($"move {canvas}"); inner?.PointerMove(canvas); Moved.Set(); }

        public void PointerUp(Vector2 canvas) { Log.Add($"up {canvas}"); inner?.PointerUp(canvas); }

        public void Wheel(Vector2 canvas, float notches) { Log.Add($"wheel {canvas} {notches}"); inner?.Wheel(canvas, notches); }

        public void KeyDown(Key key) { Log.Add($"key {key}"); inner?.KeyDown(key); }

        public void KeyUp(Key key) { Log.Add($"keyup {key}"); inner?.KeyUp(key); }

        public void TextInput(string text) { Log.Add($"text {text}"); inner?.TextInput(text); }

        public void FocusChanged(bool focused) => inner?.FocusChanged(focused);

        public void CloseRequested() => inner?.CloseRequested();

        public void Update()
        {
            Interlocked.Increment(ref Updates);
            inner?.Update();
            // Checked after the inner update, which may itself ask for a frame or a later update.
            // Drawn is required so that a game that has not been shown yet doesn't count as
            // settled.
            if (Drawn.IsSet && !NeedsDraw && double.IsPositiveInfinity(NextUpdateDelay)) Settled.Set();
        }

        public void Draw(IRenderer renderer)
        {
            Draws++;
            inner?.Draw(renderer);
            // Set only after the inner app has drawn, so a waiting task knows that the first frame
            // is complete.
            Drawn.Set();
            if (double.IsPositiveInfinity(NextUpdateDelay)) Settled.Set();
        }
    }
}
