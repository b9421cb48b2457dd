using System.Numerics;
using Cubby.Platform.Audio;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Timing;
using Cubby.Platform.Tweens;

namespace Cubby.Platform;

/// <summary>
/// The running app on the platform: the canvas root, the current screen, objects that outlive screens,
/// the frame loop and the services every node reaches (time, input, tweens, templates, audio).
/// One frame: queued main-thread work, input, update (behaviours, node, its tasks), tweens, late update,
/// a pending screen change, audio; then <see cref="Draw"/>.
/// </summary>
public sealed partial class Game
{
    public const float DesignWidth = 1280, DesignHeight = 720;

    private static readonly AsyncLocal<Game?> CurrentGame = new();
    private readonly List<Scene.Node> _frameNodes = [];
    private readonly Stack<Scene.Node> _walk = new();
    private string? _pendingScreen;
    private Vector2 _screenSize = new(DesignWidth, DesignHeight);

    public Game(IClock clock, IRenderer renderer, IAudioDevice audio)
    {
        Clock = clock;
        Renderer = renderer;
        AudioDevice = audio;
        Time = new FrameTime(clock);
        Sounds = new SoundLibrary(audio);
        Input = new InputRouter(this);
        Navigator = new FocusNavigator(this);
        MainThread.Enqueued = RequestUpdate;
        Root = new Scene.Node("Canvas") { _game = this };
        Root.Stretch();
        Current = this;
    }

    /// <summary>The game whose frame runs on this flow of control (set by the constructor and by each frame).</summary>
    public static Game? Current { get => CurrentGame.Value; set => CurrentGame.Value = value; }

    /// <summary>What the app running on this game keeps for itself (its context); the platform never looks inside.</summary>
    public object? Context { get; set; }

    public IClock Clock { get; }

    public IRenderer Renderer { get; }

    public IAudioDevice AudioDevice { get; }

    public FrameTime Time { get; }

    public InputRouter Input { get; }

    /// <summary>The keys' focus: arrows, Tab and Enter across what a tap can reach.</summary>
    public FocusNavigator Navigator { get; }

    public TweenManager Tweens { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public ScreenRegistry Screens { get; } = new();

    public TemplateRegistry Templates { get; } = new();

    public Drawing.SpriteRegistry Sprites { get; } = new();

    /// <summary>Sounds by resource path, decoded by <see cref="AudioDevice"/>.</summary>
    public SoundLibrary Sounds { get; }

    /// <summary>The canvas: 720 units high, as wide as the window's aspect ratio makes it.</summary>
    public Scene.Node Root { get; }

    /// <summary>The root node of the current screen; null before the first screen loads.</summary>
    public Scene.Node? Screen { get; private set; }

    public string? ScreenName => Screen?.Name;

    /// <summary>Raised after a new screen was built (its name).</summary>
    public event Action<string>? ScreenLoaded;

    /// <summary>Set when something asked the app to end (the desktop closes the window then).</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The window's size in pixels; the backend sets it on every resize.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value.X <= 0 || value.Y <= 0 || value == _screenSize) return;
            _screenSize = value;
            MarkChanged();
        }
    }

    /// <summary>Canvas size in layout units: 720 high and 720 x aspect wide (1280 on a 16:9 window).</summary>
    public Vector2 CanvasSize => new(DesignHeight * _screenSize.X / _screenSize.Y, DesignHeight);

    internal RectF CanvasRectCentered => new(-CanvasSize.X / 2, -CanvasSize.Y / 2, CanvasSize.X, CanvasSize.Y);

    internal Matrix3x2 RootTranslation => Matrix3x2.CreateTranslation(CanvasSize / 2);

    /// <summary>Replaces the current screen by the named one at the end of this frame.</summary>
    public void LoadScreen(string name) => _pendingScreen = name;

    /// <summary>Adds a top-level object that survives screen changes (a singleton's carrier).</summary>
    public Scene.Node CreatePersistent(string name)
    {
        var node = new Scene.Node(name);
        MakePersistent(node);
        return node;
    }

    /// <summary>Moves a node to the top level and keeps it across screen changes.</summary>
    public void MakePersistent(Scene.Node node)
    {
        if (node.Parent != Root) node.SetParent(Root);
        node.IsPersistent = true;
    }

    /// <summary>
    /// Finds an object by path. The first name is looked for among the top-level objects, then anywhere
    /// (breadth first); the rest of the path goes down from there. Inactive objects are found too.
    /// </summary>
    public Scene.Node? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var first = Root.Find(parts[0]) ?? Root.FindDeep(parts[0]);
        if (first == null) return null;
        return parts.Length == 1 ? first : first.Find(parts[1]);
    }

    /// <summary>Runs one frame of logic. Draw separately with <see cref="Draw"/>.</summary>
    public void Update()
    {
        Current = this;
        BeginSchedule();
        Time.BeginFrame();
        MainThread.RunPending(ex => Log.Error("main thread queue", ex));
        Input.BeginFrame();

        Collect();
        foreach (var n in _frameNodes)
        {
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            n.UpdateBehaviours();
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            try { n.Update(); }
            catch (Exception ex) { Log.Error($"{n.Name} update", ex); }
            n.StepTasks(this);
        }

        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        foreach (var n in _frameNodes)
        {
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            n.LateUpdateBehaviours();
            if (n.IsDestroyed || !n.ActiveInHierarchy) continue;
            try { n.LateUpdate(); }
            catch (Exception ex) { Log.Error($"{n.Name} late update", ex); }
        }
        _frameNodes.Clear();

        if (_pendingScreen != null)
        {
            var name = _pendingScreen;
            _pendingScreen = null;
            ApplyScreen(name);
        }
        Navigator.EndFrame();
        AudioDevice.Update();
        EndSchedule();
    }

    /// <summary>One frame: update, then draw.</summary>
    public void Frame()
    {
        Update();
        Draw();
    }

    // Active nodes in tree order; a node added during the frame waits for the next one.
    private void Collect()
    {
        _frameNodes.Clear();
        _walk.Push(Root);
        while (_walk.Count > 0)
        {
            var n = _walk.Pop();
            if (!n.ActiveInHierarchy) continue;
            _frameNodes.Add(n);
            for (var i = n.ChildCount - 1; i >= 0; i--) _walk.Push(n.GetChild(i));
        }
    }

    private void ApplyScreen(string name)
    {
        if (!Screens.TryGet(name, out var build))
        {
            Log.Info($"no screen named {name}");
            return;
        }
        for (var i = Root.ChildCount - 1; i >= 0; i--)
        {
            var c = Root.GetChild(i);
            if (!c.IsPersistent) c.Destroy();
        }
        var screen = new Scene.Node(name);
        screen.Stretch();
        screen.SetParent(Root, 0);
        Screen = screen;
        MarkChanged();
        try
        {
            build(screen);
            ScreenLoaded?.Invoke(name);
        }
        catch (Exception ex) { Log.Error($"screen {name}", ex); }
    }

    /// <summary>The topmost node under a canvas point (Y down) that takes the pointer, or null.</summary>
    public Scene.Node? Raycast(Vector2 design) => Hit(Root, new Vector2(design.X, DesignHeight - design.Y), RootTranslation);

    // p is in canvas layout space (Y up); matrices are carried down instead of rebuilt per node.
    private static Scene.Node? Hit(Scene.Node node, Vector2 p, in Matrix3x2 parentWorld)
    {
        if (!node.ActiveInHierarchy || !node.BlocksRaycasts) return null;
        var world = node.Parent == null ? parentWorld : node.LocalMatrix * parentWorld;
        var inside = Contains(node.Rect, world, p);
        if (!node.ClipChildren || inside)
        {
            for (var i = node.ChildCount - 1; i >= 0; i--)
                if (Hit(node.GetChild(i), p, world) is { } h) return h;
        }
        return node.RaycastTarget && inside ? node : null;
    }

    private static bool Contains(RectF r, in Matrix3x2 world, Vector2 p)
    {
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        var q = Vector2.Transform(p, inv);
        return q.X >= r.Left && q.X <= r.Right && q.Y >= r.Top && q.Y <= r.Bottom;
    }

    /// <summary>Draws the canvas through the renderer. Returns the number of draw calls.</summary>
    public int Draw() => Draw(Renderer);

    /// <summary>Draws the canvas through another renderer (a headless screenshot).</summary>
    public int Draw(IRenderer renderer)
    {
        var ctx = new DrawContext(renderer);
        renderer.SetBlend(BlendMode.Alpha);
        DrawNode(ctx, Root, RootTranslation, 1f, null);
        return ctx.DrawCalls;
    }

    private static void DrawNode(DrawContext ctx, Scene.Node node, in Matrix3x2 parentWorld, float parentAlpha, RectF? clip)
    {
        if (!node.ActiveInHierarchy) return;
        var alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.001f) return;
        var world = node.Parent == null ? parentWorld : node.LocalMatrix * parentWorld;
        // Inside a clipping view, what lies wholly outside it is not drawn (nor rasterized).
        if (clip is not { } c || Bounds(node.Rect, world).Overlaps(c))
        {
            try { node.Draw(ctx, world, alpha); }
            catch (Exception ex) { Log.Error($"{node.Name} draw", ex); }
        }
        if (node.ChildCount == 0) return;
        var childClip = clip;
        if (node.ClipChildren)
        {
            var own = Bounds(node.Rect, world);
            childClip = clip is { } outer ? outer.Intersect(own) : own;
            ctx.Renderer.PushClip(own);
        }
        for (var i = 0; i < node.ChildCount; i++) DrawNode(ctx, node.GetChild(i), world, alpha, childClip);
        if (node.ClipChildren) ctx.Renderer.PopClip();
    }

    // A layout rectangle's axis-aligned bounds on the canvas, Y down.
    private static RectF Bounds(RectF r, in Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(r.Left, r.Top), world);
        var b = Vector2.Transform(new Vector2(r.Right, r.Top), world);
        var c = Vector2.Transform(new Vector2(r.Left, r.Bottom), world);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), world);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(minX, DesignHeight - maxY, maxX - minX, maxY - minY);
    }

    internal void Forget(Scene.Node node)
    {
        if (Screen == node) Screen = null;
    }
}
