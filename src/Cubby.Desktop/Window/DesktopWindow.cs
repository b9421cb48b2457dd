using System.Diagnostics;
using System.Numerics;
using System.Text;
using Cubby.Desktop.Graphics;
using Cubby.Platform.Input;
using Raylib_cs;

namespace Cubby.Desktop.Window;

/// <summary>How long a run lasts and what it leaves behind (scripted runs, screenshots, benchmarks).</summary>
internal sealed record RunLimits
{
    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the window to this PNG at the end of the run, then stop.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds to run before the screenshot.</summary>
    public double ScreenshotAfter { get; init; } = 3;

    /// <summary>Frame rate cap; 0 runs as fast as the machine allows (benchmarks).</summary>
    public int? TargetFps { get; init; }

    /// <summary>Stop after this many seconds.</summary>
    public double? Seconds { get; init; }

    /// <summary>Seconds at the start that the timing report leaves out (loading, first rasterization).</summary>
    public double WarmUpSeconds { get; init; }
}

/// <summary>
/// Frame timing gathered during a run, after the warm-up. Work is input, update and draw submission;
/// a frame is everything up to the next frame, presenting (and the GPU catching up) included.
/// </summary>
internal sealed record RunReport(int Frames, int MeasuredFrames, double MeasuredSeconds, Stats Work, Stats Frame)
{
    public double FramesPerSecond => MeasuredSeconds > 0 ? MeasuredFrames / MeasuredSeconds : 0;

    public override string ToString() =>
        $"{MeasuredFrames} frames in {MeasuredSeconds:0.00} s: {FramesPerSecond:0.0} fps; frame {Frame}; work {Work}";
}

internal readonly record struct Stats(double MeanMs, double MedianMs, double P95Ms, double MaxMs)
{
    public static Stats Of(List<double> ms)
    {
        if (ms.Count == 0) return default;
        var sorted = ms.Order().ToArray();
        return new Stats(sorted.Average(), sorted[sorted.Length / 2], sorted[(int)((sorted.Length - 1) * 0.95)], sorted[^1]);
    }

    public override string ToString() => $"mean {MeanMs:0.00} ms, median {MedianMs:0.00} ms, p95 {P95Ms:0.00} ms, max {MaxMs:0.00} ms";
}

/// <summary>
/// The raylib window and its one plain loop: pump input into the app, update, draw through the
/// renderer, present. Owns the renderer, so every texture is unloaded before the GL context goes.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Cubby";

    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Tab, Key.Tab, false),
    ];

    private Vector2 _lastMouse = new(float.NaN);
    private bool _focused;
    private bool _closing;
    private readonly ScreenSaverInhibitor _screenSaver;

    /// <param name="msaa">Multisampling smooths the edges of turned shapes; software GL pays dearly for it.</param>
    public DesktopWindow(int width = 1280, int height = 720, bool hidden = false, bool msaa = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the app's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _focused = Raylib.IsWindowFocused();
        Renderer = new RaylibRenderer();
        _screenSaver = ScreenSaverInhibitor.Start();
    }

    public RaylibRenderer Renderer { get; }

    public WindowFit Fit => new(
        new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()),
        new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    public unsafe void SetIcon(int size, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Runs the app until it finishes, the window closes or a limit is reached.</summary>
    public RunReport Run(IWindowApp app, RunLimits limits)
    {
        Raylib.SetTargetFPS(limits.TargetFps ?? RefreshRate());
        var fit = Fit;
        Renderer.Resize(fit);
        app.Resize(fit);
        if (!_focused) app.FocusChanged(false);
        var work = new List<double>(1024);
        var whole = new List<double>(1024);
        var started = Raylib.GetTime();
        var frames = 0;
        double? measuredFrom = null;
        var measuredFrames = 0;
        var previousFrame = Stopwatch.GetTimestamp();
        while (!app.Finished)
        {
            if (Raylib.WindowShouldClose() && !_closing)
            {
                _closing = true;
                app.CloseRequested();
            }
            var frameStart = Stopwatch.GetTimestamp();
            var now = Fit;
            if (now != fit)
            {
                fit = now;
                Renderer.Resize(fit);
                app.Resize(fit);
            }
            Pump(app, fit);
            app.Update();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Renderer.BeginFrame(fit);
            app.Draw(Renderer);
            Renderer.EndFrame();
            frames++;
            var elapsed = Raylib.GetTime() - started;
            var shoot = limits.ScreenshotPath != null &&
                        (elapsed >= limits.ScreenshotAfter || (limits.Frames is { } n && frames >= n));
            if (shoot) Screenshot(limits.ScreenshotPath!);
            var workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            Raylib.EndDrawing();
            Renderer.CollectReleased();
            var end = Stopwatch.GetTimestamp();
            if (elapsed >= limits.WarmUpSeconds)
            {
                measuredFrom ??= Raylib.GetTime();
                measuredFrames++;
                work.Add(workMs);
                whole.Add(Stopwatch.GetElapsedTime(previousFrame, end).TotalMilliseconds);
            }
            previousFrame = end;

            if (shoot || (limits.Frames is { } max && frames >= max) || elapsed >= limits.Seconds) break;
            if (_closing && app.Finished) break;
        }
        var measured = measuredFrom is { } from ? Raylib.GetTime() - from : 0;
        return new RunReport(frames, measuredFrames, measured, Stats.Of(work), Stats.Of(whole));
    }

    /// <summary>Writes the back buffer (what this frame drew) to a PNG.</summary>
    public static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _screenSaver.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    private void Pump(IWindowApp app, WindowFit fit)
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            app.FocusChanged(focused);
        }

        var mouse = fit.WindowToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) app.PointerDown(mouse);
        else if (mouse != _lastMouse) app.PointerMove(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) app.PointerUp(mouse);
        _lastMouse = mouse;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) app.Wheel(mouse, wheel);

        foreach (var (rl, key, repeats) in Keys)
        {
            if (Raylib.IsKeyPressed(rl) || (repeats && Raylib.IsKeyPressedRepeat(rl))) app.KeyDown(key);
            if (Raylib.IsKeyReleased(rl)) app.KeyUp(key);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();

        // Characters arrive composed by the input method (Korean syllables included).
        Span<char> buffer = stackalloc char[2];
        var text = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (new Rune(c).TryEncodeToUtf16(buffer, out var written)) text.Append(buffer[..written]);
        }
        if (text.Length > 0) app.TextInput(text.ToString());
    }

    private static void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's video mode, so switching is instant and safe.
        Raylib.ToggleBorderlessWindowed();
    }

    private static int RefreshRate()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 30 and <= 360 ? rate : 60;
    }
}
