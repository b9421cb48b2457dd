using System.Numerics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Input;

/// <summary>
/// Turns raw pointer and key input into events on nodes. The backend (or a test) reports input at any
/// time during a frame; it is routed at the start of the next frame, on the main thread.
/// </summary>
public sealed class InputRouter
{
    private readonly Game _game;
    private readonly Queue<Action> _pending = new();
    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressedThisFrame = [];
    private readonly HashSet<Key> _releasedThisFrame = [];
    private readonly List<Key> _typedThisFrame = [];

    internal InputRouter(Game game) => _game = game;

    /// <summary>How far (canvas units) a press moves before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The first pointer's last position on the canvas (Y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The node that receives typed text, if any.</summary>
    public ITextInputHandler? Focus { get; private set; }

    public void PointerDown(int id, Vector2 position) => _pending.Enqueue(() => Down(id, position));

    public void PointerMove(int id, Vector2 position) => _pending.Enqueue(() => Move(id, position));

    public void PointerUp(int id, Vector2 position) => _pending.Enqueue(() => Up(id, position));

    /// <summary>Mouse wheel at a canvas point.</summary>
    public void Scroll(Vector2 position, Vector2 lines) => _pending.Enqueue(() =>
    {
        _game.Navigator.PointerUsed();
        var e = Pointer(0);
        e.ScrollDelta = lines;
        Send<IScrollHandler>(_game.Raycast(position), h => h.OnScroll(e));
        e.ScrollDelta = Vector2.Zero;
    });

    public void KeyDown(Key key) => _pending.Enqueue(() =>
    {
        if (_down.Add(key)) _pressedThisFrame.Add(key);
        _typedThisFrame.Add(key);
        if (_game.Navigator.Takes(key, Focus)) _game.Navigator.KeyDown(key);
        // Shift only changes what Tab does; a field must not take it for an editing key.
        else if (key != Key.Shift) Focus?.OnKey(key);
    });

    public void KeyUp(Key key) => _pending.Enqueue(() =>
    {
        if (_down.Remove(key)) _releasedThisFrame.Add(key);
    });

    /// <summary>Typed characters (already composed by the system input method, Korean included).</summary>
    public void TextInput(string text)
    {
        // The commit asked for goes ahead of the input that waits for it.
        if (_awaitingCommit) _commitTexts.Enqueue(text);
        else _pending.Enqueue(() => (Focus ?? _committing)?.OnTextInput(text));
    }

    /// <summary>The system input method's text being composed, shown by the focused field until it commits.</summary>
    public void Composition(string text) => _pending.Enqueue(() => Focus?.OnComposition(text));

    /// <summary>
    /// Raised when a field that shows the input method's composition must have it now (its focus goes, a
    /// button is about to act): the backend asks the input method to commit, and the committed text still
    /// goes to that field.
    /// </summary>
    public event Action? CommitRequested;

    /// <summary>How long input waits for a commit asked for (an input method that commits nothing on request).</summary>
    public const double CommitWaitSeconds = 0.3;

    /// <summary>The wait where nobody knows whether anything is being composed (an input method that keeps it to itself).</summary>
    public const double UnseenCommitWaitSeconds = 0.1;

    /// <summary>
    /// Whether an input method composes where the app cannot see it: a field then asks for a commit whenever
    /// its focus goes, since a syllable may be under way.
    /// </summary>
    public bool CompositionUnseen { get; set; }

    private readonly Queue<string> _commitTexts = new();
    private ITextInputHandler? _committing;
    private bool _awaitingCommit;
    private double _commitDeadline;

    /// <summary>
    /// Asks the input method to commit what it composes for <paramref name="handler"/>. Until its text comes
    /// (or <see cref="CommitWaitSeconds"/> pass) the input after it waits: the press that took the focus
    /// is often followed at once by the release that clicks a button, which must see the whole word.
    /// </summary>
    public void RequestCommit(ITextInputHandler handler, bool unseen = false)
    {
        _committing = handler;
        if (CommitRequested == null) return;
        _awaitingCommit = true;
        _commitDeadline = _game.Time.UnscaledTime + (unseen ? UnseenCommitWaitSeconds : CommitWaitSeconds);
        CommitRequested.Invoke();
    }

    /// <summary>Whether input waits for the next frame.</summary>
    public bool HasPending => _pending.Count > 0 || _commitTexts.Count > 0;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasKeyPressed(Key key) => _pressedThisFrame.Contains(key);

    /// <summary>How many times the key went down this frame, a held key's repeats included.</summary>
    public int TimesPressed(Key key)
    {
        var n = 0;
        foreach (var k in _typedThisFrame)
            if (k == key) n++;
        return n;
    }

    /// <summary>True during the frame in which the key went up (the back key acts on release).</summary>
    public bool WasKeyReleased(Key key) => _releasedThisFrame.Contains(key);

    public bool IsPointerDown(int id = 0) => _pointers.TryGetValue(id, out var e) && e.IsPressed;

    public void SetFocus(ITextInputHandler? handler)
    {
        if (Focus == handler) return;
        var old = Focus;
        Focus = handler;
        if (handler != null) _committing = null;
        old?.OnFocusLost();
        if (handler is Node node) _game.Navigator.TextFocusMoved(node);
    }

    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
        _typedThisFrame.Clear();
        if (_commitTexts.Count > 0)
        {
            while (_commitTexts.Count > 0)
            {
                var text = _commitTexts.Dequeue();
                try { (Focus ?? _committing)?.OnTextInput(text); }
                catch (Exception ex) { Log.Error("input", ex); }
            }
            // The commit has come: later typing without a focus goes nowhere again.
            _awaitingCommit = false;
            _committing = null;
        }
        if (_awaitingCommit && _game.Time.UnscaledTime >= _commitDeadline)
        {
            _awaitingCommit = false;
            try { _committing?.OnCommitMissed(); }
            catch (Exception ex) { Log.Error("input", ex); }
            _committing = null;
        }
        while (_pending.Count > 0 && !_awaitingCommit)
        {
            var a = _pending.Dequeue();
            try { a(); }
            catch (Exception ex) { Log.Error("input", ex); }
        }
    }

    private PointerEvent Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEvent(id);
        return e;
    }

    private void Down(int id, Vector2 pos)
    {
        var e = Pointer(id);
        if (id == 0) PointerPosition = pos;
        e.Position = e.PressPosition = pos;
        e.Delta = Vector2.Zero;
        e.IsPressed = true;
        e.IsDragging = false;
        e.EligibleForClick = true;
        e.Hit = _game.Raycast(pos);
        UpdateHover(e);
        _game.Navigator.PointerUsed();
        LeaveTextFocus(e.Hit);

        e.PressTarget = Send<IPointerDownHandler>(e.Hit, h => h.OnPointerDown(e)) ?? FindNode<IPointerClickHandler>(e.Hit);
        e.DragTarget = FindNode<IDragHandler>(e.Hit);
        if (e.DragTarget != null) Send<IInitializePotentialDragHandler>(e.DragTarget, h => h.OnInitializePotentialDrag(e));
    }

    // A press elsewhere takes the focus from a text field.
    private void LeaveTextFocus(Node? at)
    {
        var textTarget = Find<ITextInputHandler>(at, out _);
        if (Focus != null && textTarget != Focus && Find<IKeepsTextFocus>(at, out _) == null) SetFocus(null);
    }

    /// <summary>The keys' focus moved to a widget: a text field elsewhere lets go of the typing, as a press there would make it.</summary>
    internal void KeysMovedTo(Node node) => LeaveTextFocus(node);

    /// <summary>
    /// Presses and releases a widget the way a tap at its middle does (the same handlers in the same order),
    /// so whatever a tap does, Enter does. The mouse's own pointer state is left as it is.
    /// </summary>
    internal void Activate(Node target)
    {
        var at = target.DesignBounds.Center;
        var e = new PointerEvent(0) { Position = at, PressPosition = at, IsPressed = true, EligibleForClick = true, Hit = target };
        LeaveTextFocus(target);
        var press = Send<IPointerDownHandler>(target, h => h.OnPointerDown(e)) ?? FindNode<IPointerClickHandler>(target);
        e.IsPressed = false;
        if (press is { IsDestroyed: false }) Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
        var click = FindNode<IPointerClickHandler>(target);
        if (press != null && press == click && !press.IsDestroyed && press.ActiveInHierarchy)
            Send<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        // No finger stays over it (unless the mouse really is).
        var mouseOver = _pointers.TryGetValue(0, out var mouse) && mouse.Hovered.Contains(target);
        if (!target.IsDestroyed && !mouseOver) Invoke<IPointerExitHandler>(target, h => h.OnPointerExit(e));
    }

    private void Move(int id, Vector2 pos)
    {
        var e = Pointer(id);
        if (id == 0) PointerPosition = pos;
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.Hit = _game.Raycast(pos);
        if (e.IsPressed || id == 0) UpdateHover(e);
        if (!e.IsPressed || e.DragTarget == null) return;
        if (!e.IsDragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            Send<IBeginDragHandler>(e.DragTarget, h => h.OnBeginDrag(e));
            // The drag belongs to someone else (a list under a button): the press ends without a click.
            if (e.PressTarget != null && e.PressTarget != e.DragTarget)
            {
                Send<IPointerUpHandler>(e.PressTarget, h => h.OnPointerUp(e));
                e.EligibleForClick = false;
                e.PressTarget = null;
            }
        }
        if (e.IsDragging && e.DragTarget is { IsDestroyed: false }) Send<IDragHandler>(e.DragTarget, h => h.OnDrag(e));
    }

    private void Up(int id, Vector2 pos)
    {
        var e = Pointer(id);
        if (!e.IsPressed) return;
        if (id == 0) PointerPosition = pos;
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.Hit = _game.Raycast(pos);
        var press = e.PressTarget;
        if (press is { IsDestroyed: false }) Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
        var click = FindNode<IPointerClickHandler>(e.Hit);
        if (press != null && press == click && e.EligibleForClick && !press.IsDestroyed && press.ActiveInHierarchy)
            Send<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        if (e.IsDragging && e.DragTarget is { IsDestroyed: false })
            Send<IEndDragHandler>(e.DragTarget, h => h.OnEndDrag(e));
        e.IsPressed = false;
        e.IsDragging = false;
        e.PressTarget = e.DragTarget = null;
        // A finger leaves the screen on release; only the mouse keeps hovering.
        if (id != 0) e.Hit = null;
        UpdateHover(e);
    }

    // Exit the old chain up to the common ancestor, enter the new one below it.
    private void UpdateHover(PointerEvent e)
    {
        var chain = new List<Node>();
        for (var n = e.Hit; n != null; n = n.Parent) chain.Add(n);
        foreach (var old in e.Hovered.ToArray())
        {
            if (chain.Contains(old) && !old.IsDestroyed) continue;
            e.Hovered.Remove(old);
            if (!old.IsDestroyed) Invoke<IPointerExitHandler>(old, h => h.OnPointerExit(e));
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            if (e.Hovered.Contains(n)) continue;
            e.Hovered.Add(n);
            Invoke<IPointerEnterHandler>(n, h => h.OnPointerEnter(e));
        }
    }

    private static Node? FindNode<T>(Node? from) where T : class
    {
        Find<T>(from, out var node);
        return node;
    }

    private static T? Find<T>(Node? from, out Node? node) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
        {
            if (n is T t) { node = n; return t; }
            if (n.GetBehaviour<T>() is { } b) { node = n; return b; }
        }
        node = null;
        return null;
    }

    // Sends to the nearest handler at or above the node; returns the node that handled it.
    private static Node? Send<T>(Node? from, Action<T> send) where T : class
    {
        var h = Find<T>(from, out var node);
        if (h == null) return null;
        try { send(h); }
        catch (Exception ex) { Log.Error($"{node!.Name} {typeof(T).Name}", ex); }
        return node;
    }

    // Sends to this node only (enter and exit go to each node of the chain).
    private static void Invoke<T>(Node node, Action<T> send) where T : class
    {
        try
        {
            if (node is T t) send(t);
            else if (node.GetBehaviour<T>() is { } b) send(b);
        }
        catch (Exception ex) { Log.Error($"{node.Name} {typeof(T).Name}", ex); }
    }
}
