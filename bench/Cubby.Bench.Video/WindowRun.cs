using System.Numerics;
using Cubby.App;
using Cubby.Desktop.Window;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;

namespace Cubby.Bench.Video;

/// <summary>
/// The app's player in a real window on the display, drawn by the desktop's own loop and renderer: what a
/// user's machine pays to show a video. One per process (raylib has one window).
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly DesktopWindow _window;
    private readonly PlayerRun _run;

    public WindowRun(bool msaa)
    {
        _window = new DesktopWindow(1280, 720, msaa: msaa);
        _run = new PlayerRun("http://127.0.0.1:9", _window.Renderer);
        _run.Backend.FrameArrived = _run.Game.RequestFrame;
    }

    public PlayerRun Player => _run;

    /// <summary>Runs the window's loop for <paramref name="seconds"/>, or until <paramref name="step"/> (called after every update) says done.</summary>
    public RunReport Run(double seconds, Func<bool>? step = null) =>
        _window.Run(new SteppedApp(new GameWindowApp(_run.Game), step ?? (() => false)), new RunLimits { Seconds = seconds });

    /// <summary>What is still alive: players, GPU textures, threads, managed heap.</summary>
    public string Leftovers() =>
        $"players={_run.Backend.LiveComponents} textures={_window.Renderer.LiveResources} " +
        $"buffers={_run.Backend.Buffers.Allocated} threads={System.Diagnostics.Process.GetCurrentProcess().Threads.Count} " +
        $"managed={GC.GetTotalMemory(false) / 1048576.0:F1}MB";

    public void Dispose()
    {
        _run.Dispose();
        _window.Dispose();
    }

    private sealed class SteppedApp(GameWindowApp app, Func<bool> step) : IWindowApp
    {
        private bool _done;

        public bool Finished => _done || app.Finished;
        public void Resize(WindowFit fit) => app.Resize(fit);
        public void PointerDown(Vector2 canvas) => app.PointerDown(canvas);
        public void PointerMove(Vector2 canvas) => app.PointerMove(canvas);
        public void PointerUp(Vector2 canvas) => app.PointerUp(canvas);
        public void Wheel(Vector2 canvas, float notches) => app.Wheel(canvas, notches);
        public void KeyDown(Key key) => app.KeyDown(key);
        public void KeyUp(Key key) => app.KeyUp(key);
        public void TextInput(string text) => app.TextInput(text);
        public void FocusChanged(bool focused) => app.FocusChanged(focused);
        public void CloseRequested() => app.CloseRequested();
        public void Draw(IRenderer renderer) => app.Draw(renderer);
        // Forwarded, or the window would draw every display frame instead of when the app asks.
        public bool NeedsDraw => app.NeedsDraw;
        public double NextUpdateDelay => app.NextUpdateDelay;
        public void SetWake(Action? wake) => app.SetWake(wake);

        public void Update()
        {
            app.Update();
            _done |= step();
        }
    }
}
