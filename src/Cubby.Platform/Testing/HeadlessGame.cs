using System.Numerics;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Timing;

namespace Cubby.Platform.Testing;

/// <summary>
/// Drives a game without a window: a manual clock, a null renderer and a silent audio device.
/// Tests read like a script: build, Step(), Tap("Panel/ok"), Advance(0.5), assert.
/// </summary>
public sealed class HeadlessGame
{
    public const double FrameSeconds = 1.0 / 60;

    public HeadlessGame(float screenWidth = 1280, float screenHeight = 720, bool draw = true)
    {
        Clock = new ManualClock();
        Renderer = new NullRenderer();
        Audio = new NullAudioDevice(Clock);
        Game = new Game(Clock, Renderer, Audio) { ScreenSize = new Vector2(screenWidth, screenHeight) };
        // A test that steps one long frame means it: no stall protection here.
        Game.Time.MaxDelta = double.MaxValue;
        DrawFrames = draw;
    }

    public ManualClock Clock { get; }

    public NullRenderer Renderer { get; }

    public NullAudioDevice Audio { get; }

    public Game Game { get; }

    /// <summary>Whether each step also draws (text and shapes rasterize then).</summary>
    public bool DrawFrames { get; set; }

    public Node Root => Game.Root;

    /// <summary>Frames so far that the window would have drawn (something changed or a frame was asked for).</summary>
    public int FramesNeedingDraw { get; private set; }

    /// <summary>Whether the window would draw the frame just stepped.</summary>
    public bool LastFrameNeedsDraw => Game.NeedsDraw;

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Game.Update();
            if (Game.NeedsDraw) FramesNeedingDraw++;
            if (DrawFrames) Game.Draw();
        }
    }

    /// <summary>
    /// Lets time pass as the desktop loop does, through the same <see cref="WakePolicy"/>: an update only when
    /// the game says one is due (never sooner than a frame after the last), nothing while it waits for events.
    /// No input comes. Returns the updates run and the frames that would have been drawn.
    /// </summary>
    public (int Updates, int Drawn) RunAsWindow(double seconds)
    {
        var end = Clock.CurrentTime + seconds;
        var wake = new WakePolicy(FrameSeconds, continuous: false, Clock.CurrentTime, Game.NextUpdateDelay);
        var updates = 0;
        var drawn = 0;
        while (true)
        {
            // Nothing but the game's own schedule wakes a loop that gets no input.
            var at = wake.SleepUntil(Game.NextUpdateDelay);
            if (at > end + 1e-9)
            {
                Clock.CurrentTime = end;
                return (updates, drawn);
            }
            Clock.CurrentTime = Math.Max(Clock.CurrentTime, at);
            if (!wake.ShouldUpdate(Clock.CurrentTime, Game.NextUpdateDelay, eventCame: false)) continue;
            Game.Update();
            updates++;
            wake.Updated(Clock.CurrentTime, Game.NextUpdateDelay);
            if (!wake.ShouldDraw(Game.NeedsDraw)) continue;
            drawn++;
            FramesNeedingDraw++;
            if (DrawFrames) Game.Draw();
        }
    }

    /// <summary>Lets this much time pass in frames of at most <paramref name="frame"/> seconds.</summary>
    public void Advance(double seconds, double frame = FrameSeconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(frame, left);
            Step(1, dt);
            left -= dt;
        }
    }

    /// <summary>Steps until the condition holds; false when <paramref name="timeoutSeconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var frames = (int)Math.Ceiling(timeoutSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Paints the canvas on the CPU and writes it as a PNG of the window's size.</summary>
    public void SaveScreenshot(string path, Graphics.Color? background = null)
    {
        using var r = new SkiaRenderer((int)Game.ScreenSize.X, (int)Game.ScreenSize.Y);
        if (background is { } b) r.Clear(b);
        Game.Draw(r);
        r.SavePng(path);
    }

    public void LoadScreen(string name)
    {
        Game.LoadScreen(name);
        Step();
    }

    public Node? Find(string path) => Game.Find(path);

    public Node Get(string path) => Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    public T Get<T>(string path) where T : Node => Get(path) as T ?? throw new InvalidOperationException($"{path} is not a {typeof(T).Name}");

    /// <summary>The canvas point (Y down) at the centre of a node's rectangle.</summary>
    public static Vector2 CenterOf(Node node) => node.LocalToDesign(node.Rect.Center);

    /// <summary>Presses and releases the first pointer on the centre of the object at <paramref name="path"/>.</summary>
    public void Tap(string path, int pointer = 0) => TapAt(CenterOf(Get(path)), pointer);

    public void TapAt(Vector2 point, int pointer = 0)
    {
        Game.Input.PointerDown(pointer, point);
        Step();
        Game.Input.PointerUp(pointer, point);
        Step();
    }

    public void PointerDown(Vector2 point, int pointer = 0)
    {
        Game.Input.PointerDown(pointer, point);
        Step();
    }

    public void PointerMove(Vector2 point, int pointer = 0)
    {
        Game.Input.PointerMove(pointer, point);
        Step();
    }

    public void PointerUp(Vector2 point, int pointer = 0)
    {
        Game.Input.PointerUp(pointer, point);
        Step();
    }

    /// <summary>Drags from one canvas point to another in <paramref name="steps"/> moves over <paramref name="seconds"/>, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, double seconds = 0.2, bool release = true)
    {
        Game.Input.PointerDown(0, from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Game.Input.PointerMove(0, Vector2.Lerp(from, to, i / (float)steps));
            Step(1, seconds / steps);
        }
        if (!release) return;
        Game.Input.PointerUp(0, to);
        Step();
    }

    /// <summary>Drags from the centre of the object at <paramref name="path"/> by <paramref name="delta"/> (canvas units, Y down).</summary>
    public void Drag(string path, Vector2 delta, int steps = 10, double seconds = 0.2)
    {
        var from = CenterOf(Get(path));
        Drag(from, from + delta, steps, seconds);
    }

    /// <summary>Presses and releases the back key (Escape).</summary>
    public void PressBack()
    {
        Game.Input.KeyDown(Key.Escape);
        Step();
        Game.Input.KeyUp(Key.Escape);
        Step();
    }

    public void Type(string text)
    {
        Game.Input.TextInput(text);
        Step();
    }

    public void PressKey(Key key)
    {
        Game.Input.KeyDown(key);
        Game.Input.KeyUp(key);
        Step();
    }
}
