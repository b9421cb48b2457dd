using System.Numerics;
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

    /// <summary>The app's default window: 1280x720 without multisampling.</summary>
    public WindowRun()
    {
        _window = new DesktopWindow(1280, 720);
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
        $"buffers={_run.Backend.AllocatedBuffers} threads={System.Diagnostics.Process.GetCurrentProcess().Threads.Count} " +
        $"managed={GC.GetTotalMemory(false) / 1048576.0:F1}MB";

    public void Dispose()
    {
        _run.Dispose();
        _window.Dispose();
    }

    private sealed class SteppedApp(GameWindowApp app, Func<bool> step) : WindowAppDecorator(app)
    {
        private bool _done;

        public override bool Finished => _done || Inner.Finished;

        public override void Update()
        {
            Inner.Update();
            _done |= step();
        }
    }
}
