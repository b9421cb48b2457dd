using System.Numerics;
using System.Text;
using Cubby.Desktop.Graphics;
using Cubby.Desktop.Host;
using Cubby.Platform.Input;
using Cubby.Platform.Timing;
using Raylib_cs;

namespace Cubby.Desktop.Window;

/// <summary>
/// The raylib window and its frame loop. The loop sleeps until something is due: an event of the window
/// (input, a resize, a request to paint again), a wake from another thread, or the time the app named
/// for its next update. It draws only frames the app says changed, so a still screen costs nothing and
/// the window keeps its last picture. Input comes from GLFW's callbacks in the order it happened; where
/// they cannot be reached it falls back to sampling raylib's states once a frame. Owns the renderer, so
/// every texture is unloaded before the GL context goes.
/// </summary>
public sealed class DesktopWindow : IDisposable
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
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.LeftShift, Key.Shift, false),
        (KeyboardKey.RightShift, Key.Shift, false),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Space, Key.Space, false),
    ];

    private static readonly Dictionary<int, (Key Key, bool Repeats)> KeysByCode = Keys.ToDictionary(k => (int)k.Raylib, k => (k.Key, k.Repeats));

    /// <summary>Mesa's software renderer (llvmpipe) reads its rasterizer thread count here when the GL context is made.</summary>
    internal const string SoftwareRendererThreadsVariable = "LP_NUM_THREADS";

    internal const int DefaultSoftwareRendererThreads = 8;

    private static bool _fallbackLogged;
    private static bool _preeditLogged;

    private Vector2 _lastMouse = new(float.NaN);
    private bool _focused;
    private bool _closing;
    private bool _redraw = true;
    private bool _polled;
    private WindowFit _fit;
    private double _lastRefill = double.NegativeInfinity;
    private readonly ScreenSaverInhibitor _screenSaver;
    private readonly GlfwEvents? _events;
    private readonly XimPreedit? _preedit;
    private readonly CompositionOrder _order;
    private readonly StringBuilder _text = new();
    private readonly GamepadInput _pads = new(new RaylibGamepads());

    /// <param name="msaa">Multisampling smooths the edges of turned shapes; software GL pays dearly for it.</param>
    /// <param name="queueEvents">False samples raylib's input states once a frame, as the fallback does.</param>
    /// <param name="softwareRendererThreads">Rasterizer threads of Mesa's software renderer (0: on this thread); null takes one per core, up to eight.</param>
    public DesktopWindow(int width = 1280, int height = 720, bool hidden = false, bool msaa = false, bool queueEvents = true, int? softwareRendererThreads = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Mesa starts a thread per core. Past eight they cost more in waking than they save: a playing
        // video took a third more CPU on fifteen than on eight, while eight still scroll a 1080p grid at
        // 88 fps (one thread: 16). Hardware drivers ignore it; the user's variable wins.
        var threads = softwareRendererThreads ?? Math.Min(Environment.ProcessorCount, DefaultSoftwareRendererThreads);
        NativeEnvironment.SetDefault(SoftwareRendererThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        StartTrace.Mark("window asked for");
        Raylib.InitWindow(width, height, Title);
        StartTrace.Mark("window open");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the app's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _focused = Raylib.IsWindowFocused();
        Renderer = new RaylibRenderer();
        _screenSaver = ScreenSaverInhibitor.Start();
        _order = new CompositionOrder();
        if (!queueEvents)
        {
            EventsSampledBecause = "asked to sample";
            return;
        }
        _events = GlfwEvents.TryInstall(out var why);
        if (_events == null) EventsSampledBecause = why;
        if (_events == null && !_fallbackLogged)
        {
            _fallbackLogged = true;
            HostLog.Info($"window events are sampled once a frame (short taps may be lost): {why}");
        }
        if (_events == null) return;
        var named = LinuxHostSystem.InputMethodOf(Environment.GetEnvironmentVariable("XMODIFIERS")) != null;
        _preedit = XimPreedit.TryInstall(_events, named, out var imWhy);
        if (_preedit is not { ShowsComposition: true } && named && !_preeditLogged)
        {
            _preeditLogged = true;
            HostLog.Info($"text being composed is not shown in the app: {imWhy}");
        }
        // Unseen, a composition may be under way at any Enter.
        _order = new CompositionOrder { Unseen = _preedit is { ShowsComposition: false } };
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>The audio device whose music streams the loop refills while the app sleeps (the app's update refills them too).</summary>
    public Audio.RaylibAudioDevice? Streams { get; set; }

    /// <summary>Whether input arrives as a queue of events (false: sampled once a frame).</summary>
    public bool QueuesEvents => _events != null;

    /// <summary>Why input is sampled instead of queued (GLFW's hook could not be installed); null while it is queued.</summary>
    public string? EventsSampledBecause { get; }

    /// <summary>Whether the input method's text being composed reaches the app.</summary>
    public bool ShowsComposition => _preedit is { ShowsComposition: true };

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
        var fps = limits.TargetFps ?? RefreshRate();
        Raylib.SetTargetFPS(fps);
        var wake = new WakePolicy(fps > 0 ? 1.0 / fps : 0, limits.Continuous);
        app.SetWake(_events != null ? _events.Wake : null);
        app.SetCommitComposition(_preedit != null ? _preedit.Commit : null, unseen: _preedit is { ShowsComposition: false });
        try
        {
            return Loop(app, limits, wake);
        }
        finally
        {
            app.SetWake(null);
            app.SetCommitComposition(null, unseen: false);
        }
    }

    private RunReport Loop(IWindowApp app, RunLimits limits, WakePolicy wake)
    {
        Begin(app);
        var started = Raylib.GetTime();
        var deadlines = new RunDeadlines(limits, started);
        var timings = new FrameTimings(started, limits.WarmUpSeconds);
        while (!app.Finished)
        {
            var refillAt = RefillDue;
            // An Enter held for the input method's commit goes by its deadline at the latest.
            var until = Math.Min(Math.Min(wake.SleepUntil(app.NextUpdateDelay), refillAt), Math.Min(deadlines.Next, _order.Deadline));
            // A pad sends no window events: while one is connected the loop wakes to read it.
            until = Math.Min(until, _pads.NextRead(Raylib.GetTime()));
            if (!limits.Continuous) Sleep(until);
            var input = ReadWindow(app);
            var now = Raylib.GetTime();
            if (now >= refillAt) Refill(now);
            // Woken early (an event that is not input, a spurious wake): back to sleep.
            if (!wake.ShouldUpdate(now, app.NextUpdateDelay, _redraw || input || deadlines.Reached(now) || _closing)) continue;
            Update(app, now, wake, timings);
            var shoot = deadlines.Shoots(now, timings.Updates);
            if (wake.ShouldDraw(app.NeedsDraw, _redraw || shoot)) Draw(app, shoot ? limits.ScreenshotPath : null, timings);
            if (deadlines.Ends(now, timings.Updates, shoot) || (_closing && app.Finished)) break;
        }
        return timings.Report(Raylib.GetTime());
    }

    // The app learns the window's size and focus as the run starts, and its first frame is drawn.
    private void Begin(IWindowApp app)
    {
        _fit = Fit;
        Renderer.Resize(_fit);
        app.Resize(_fit);
        if (!_focused) app.FocusChanged(false);
        _redraw = true;
        _polled = false;
        _lastRefill = double.NegativeInfinity;
    }

    // Music plays on while nothing else is due: its buffers are topped up without a frame.
    private double RefillDue => Streams is { Streaming: true } ? _lastRefill + Audio.RaylibAudioDevice.StreamRefillSeconds : double.PositiveInfinity;

    private void Refill(double now)
    {
        Streams!.Update();
        _lastRefill = now;
    }

    // Waits for the next event or until the given time, then lets raylib read the window (size, close, focus).
    private void Sleep(double until)
    {
        var polled = _polled;
        _polled = false;
        if (_events != null)
        {
            var left = until - Raylib.GetTime();
            if (!_redraw && _events.Queue.Count == 0 && left > 0) _events.Wait(left);
            Raylib.PollInputEvents();
            return;
        }
        // Sampling: raylib's pressed states last from one poll to the next, and a drawn frame has polled already.
        if (polled) return;
        var rest = until - Raylib.GetTime();
        if (rest > 0) Raylib.WaitTime(Math.Min(rest, 1.0 / 30));
        Raylib.PollInputEvents();
    }

    // Hands the app what the window saw: a request to close, a new size, input; true when input came.
    private bool ReadWindow(IWindowApp app)
    {
        if (Raylib.WindowShouldClose() && !_closing)
        {
            _closing = true;
            app.CloseRequested();
        }
        var fit = Fit;
        if (fit != _fit)
        {
            _fit = fit;
            Renderer.Resize(fit);
            app.Resize(fit);
            _redraw = true;
        }
        var input = Pump(app, _fit);
        return _pads.Read(app, Raylib.GetTime(), _focused) | input;
    }

    private void Update(IWindowApp app, double now, WakePolicy wake, FrameTimings timings)
    {
        timings.UpdateStarts(now);
        // The app's update tops the music streams up too.
        _lastRefill = now;
        app.Update();
        wake.Updated(now, app.NextUpdateDelay);
    }

    private void Draw(IWindowApp app, string? screenshotPath, FrameTimings timings)
    {
        _redraw = false;
        Raylib.BeginDrawing();
        ColourClear.Clear(Raylib_cs.Color.Black);
        Renderer.BeginFrame(_fit);
        app.Draw(Renderer);
        Renderer.EndFrame();
        if (screenshotPath != null) Screenshot(screenshotPath);
        timings.WorkDone();
        // Presents, waits out the frame rate and polls the window (the callbacks fill the queue).
        Raylib.EndDrawing();
        StartTrace.FirstFrame();
        _polled = true;
        Renderer.CollectReleased();
        timings.Presented();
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
        _preedit?.Dispose();
        _events?.Dispose();
        _screenSaver.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    // Hands the window's input to the app; true when any came.
    private bool Pump(IWindowApp app, WindowFit fit) => _events != null ? Drain(app, fit, _events.Queue) : Sample(app, fit);

    /// <summary>
    /// Hands queued events to the app in order: a press and release within one frame stay a tap, and an
    /// Enter pressed mid-composition goes after the text the input method commits for it.
    /// </summary>
    internal bool Drain(IWindowApp app, WindowFit fit, WindowEventQueue queue, double? now = null)
    {
        var events = _order.Pass(queue.Drain(), now ?? Raylib.GetTime());
        foreach (var e in events)
        {
            if (e.Kind != WindowEventKind.Char) FlushText(app);
            switch (e.Kind)
            {
                case WindowEventKind.ButtonDown when e.Code == 0:
                    app.PointerDown(fit.WindowToCanvas(e.Position));
                    break;
                case WindowEventKind.ButtonUp when e.Code == 0:
                    app.PointerUp(fit.WindowToCanvas(e.Position));
                    break;
                case WindowEventKind.CursorMove:
                    app.PointerMove(fit.WindowToCanvas(e.Position));
                    break;
                case WindowEventKind.Scroll when e.Amount != 0:
                    app.Wheel(fit.WindowToCanvas(e.Position), e.Amount);
                    break;
                case WindowEventKind.KeyDown when e.Code == (int)KeyboardKey.F11:
                    ToggleFullScreen();
                    break;
                case WindowEventKind.KeyDown or WindowEventKind.KeyRepeat when KeysByCode.TryGetValue(e.Code, out var k):
                    if (e.Kind == WindowEventKind.KeyDown || k.Repeats) app.KeyDown(k.Key);
                    break;
                case WindowEventKind.KeyUp when KeysByCode.TryGetValue(e.Code, out var k):
                    app.KeyUp(k.Key);
                    break;
                case WindowEventKind.Char:
                    AppendText(e.Code);
                    break;
                case WindowEventKind.Focus when (e.Code != 0) != _focused:
                    _focused = e.Code != 0;
                    app.FocusChanged(_focused);
                    break;
                case WindowEventKind.Refresh:
                    _redraw = true;
                    break;
                case WindowEventKind.Composition:
                    app.Composition(e.Text ?? "");
                    break;
            }
        }
        FlushText(app);
        return events.Count > 0;
    }

    private bool Sample(IWindowApp app, WindowFit fit)
    {
        var any = false;
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            app.FocusChanged(focused);
            any = true;
        }

        var mouse = fit.WindowToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            app.PointerDown(mouse);
            any = true;
        }
        else if (mouse != _lastMouse)
        {
            app.PointerMove(mouse);
            any = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            app.PointerUp(mouse);
            any = true;
        }
        _lastMouse = mouse;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            app.Wheel(mouse, wheel);
            any = true;
        }

        foreach (var (rl, key, repeats) in Keys)
        {
            if (Raylib.IsKeyPressed(rl) || (repeats && Raylib.IsKeyPressedRepeat(rl)))
            {
                app.KeyDown(key);
                any = true;
            }
            if (Raylib.IsKeyReleased(rl))
            {
                app.KeyUp(key);
                any = true;
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullScreen();
            any = true;
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) AppendText(c);
        any |= _text.Length > 0;
        FlushText(app);
        return any;
    }

    // Characters arrive composed by the input method (Korean syllables included).
    private void AppendText(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !Rune.IsValid(codepoint)) return;
        Span<char> buffer = stackalloc char[2];
        if (new Rune(codepoint).TryEncodeToUtf16(buffer, out var written)) _text.Append(buffer[..written]);
    }

    private void FlushText(IWindowApp app)
    {
        if (_text.Length == 0) return;
        app.TextInput(_text.ToString());
        _text.Clear();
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
