using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Input;

/// <summary>
/// Moves a focus through what a tap can reach, for a keyboard or a game pad: the arrows go to the nearest
/// widget that way on the screen, Tab and Shift+Tab in reading order, Enter presses the focused widget
/// exactly as a tap would. A widget takes part when a tap at its middle would reach it: it is shown,
/// enabled and not covered (a dialog's dim layer covers everything behind it, so the focus stays in the
/// dialog). The ring shows after the first key and hides when the pointer is used. Escape stays the back key.
/// </summary>
public sealed class FocusNavigator
{
    private readonly Game _game;
    private readonly List<Node> _returnTo = [];
    private readonly List<(Node Owner, Key[] Keys)> _reserved = [];
    private FocusRing? _ring;
    private Node? _focused;
    private Node? _screen;
    private Vector2 _retryDirection;
    private Node? _activating;
    private RectF? _lastBounds;
    private Node? _lastParent;

    internal FocusNavigator(Game game) => _game = game;

    /// <summary>The widget the keys act on; null before the first key of a screen.</summary>
    public Node? Focused => _focused;

    /// <summary>Whether the ring is shown (after a key, until the pointer is used).</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The ring's colour and the thin light edge around it that keeps it visible on any picture.</summary>
    public Color RingColor { get; set; } = Color.FromHex("#33958C");

    public Color RingEdgeColor { get; set; } = Color.White;

    /// <summary>How far the ring stands off the widget's edge, and how thick it is (canvas units).</summary>
    public float RingGap { get; set; } = 9;

    public float RingWidth { get; set; } = 5;

    /// <summary>Raised when the focus moves to another widget (or to none).</summary>
    public event Action<Node?>? Moved;

    /// <summary>
    /// Whether a key is the navigator's rather than the focused text field's. A field keeps its editing keys
    /// while the ring is on it (or hidden); with the ring elsewhere (a key of an on-screen keyboard that leaves
    /// the field its focus) the navigation keys move the ring, and the typing still goes to the field.
    /// </summary>
    internal bool Takes(Key key, ITextInputHandler? text)
    {
        if (key is not (Key.Up or Key.Down or Key.Left or Key.Right or Key.Tab or Key.Enter)) return false;
        if (IsReserved(key)) return false;
        if (text == null) return true;
        if (RingVisible && _focused != null && _focused != text as Node && IsReachable(_focused)) return true;
        // Tab goes on in the screen's reading order, from field to field and past them.
        if (key == Key.Tab) return true;
        return !text.KeepsKey(key);
    }

    /// <summary>
    /// Leaves keys to a screen while its node is shown (the player's left and right seek); the focus
    /// moves with the others.
    /// </summary>
    public void Reserve(Node owner, params Key[] keys) => _reserved.Add((owner, keys));

    private bool IsReserved(Key key)
    {
        _reserved.RemoveAll(r => r.Owner.IsDestroyed);
        foreach (var (owner, keys) in _reserved)
            if (owner.ActiveInHierarchy && Array.IndexOf(keys, key) >= 0) return true;
        return false;
    }

    internal void KeyDown(Key key)
    {
        var wasShown = RingVisible;
        Validate();
        if (_focused == null)
        {
            Show(Initial());
            return;
        }
        // The first arrow or Enter only shows where the focus is; Tab goes on at once, as in any form.
        if (!wasShown)
        {
            Show(_focused);
            if (key != Key.Tab) return;
        }
        switch (key)
        {
            case Key.Up: Move(new Vector2(0, -1)); break;
            case Key.Down: Move(new Vector2(0, 1)); break;
            case Key.Left: Move(new Vector2(-1, 0)); break;
            case Key.Right: Move(new Vector2(1, 0)); break;
            case Key.Tab: Step(_game.Input.IsKeyDown(Key.Shift) ? -1 : 1); break;
            case Key.Enter: Activate(); break;
        }
    }

    /// <summary>The pointer was used: the ring goes until the next key.</summary>
    internal void PointerUsed()
    {
        _retryDirection = Vector2.Zero;
        if (!RingVisible) return;
        RingVisible = false;
        _ring?.Hide();
    }

    /// <summary>Puts the focus on a widget (shown when the ring is).</summary>
    public void Focus(Node? node)
    {
        if (node == _focused) return;
        _focused = node;
        if (node != null) ScrollIntoView(node);
        // Reaching a text field by keys is tapping it: it takes the typing, as in any form.
        if (node is TextField { IsFocused: false } field && RingVisible) Press(field);
        else if (node != null) _game.Input.KeysMovedTo(node);
        Moved?.Invoke(node);
        if (RingVisible && node != null) Ring.Follow(node, animate: true);
    }

    // A field took the typing (a tap, its own Tab): the keys' focus goes with it.
    internal void TextFocusMoved(Node node)
    {
        // A key of an on-screen keyboard pressed by Enter hands the typing back to its field: the ring stays on the key.
        if (_focused == node || (_activating != null && _activating != node)) return;
        _focused = node;
        Moved?.Invoke(node);
    }

    /// <summary>What the keys can reach now, in reading order (top to bottom, each row left to right).</summary>
    public List<Node> Candidates()
    {
        var found = new List<(Node Node, RectF Bounds)>();
        Collect(_game.Root, found);
        return FocusGeometry.ReadingOrder(found);
    }

    /// <summary>Whether a tap at the widget's middle would reach it (or, scrolled out of its list, the list is reachable).</summary>
    public bool IsReachable(Node node)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy || !IsTappable(node) || !Shown(node)) return false;
        var bounds = node.DesignBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || Covers(bounds)) return false;
        var visible = VisiblePart(node, bounds, out var list);
        if (visible.Width > 0.5f && visible.Height > 0.5f) return ReachedAt(visible.Center) == node;
        // Scrolled out of its list: reachable when the list is, and scrolled into view when focused.
        return list != null && list.Viewport.ActiveInHierarchy && ReachesInto(list);
    }

    // Keeps the focus on something reachable and the ring on it, once per frame while the ring shows.
    internal void EndFrame()
    {
        if (_game.Screen != _screen)
        {
            _screen = _game.Screen;
            _returnTo.Clear();
            _lastBounds = null;
            _lastParent = null;
            if (_focused is { IsDestroyed: true }) _focused = null;
        }
        if (!RingVisible) return;
        if (_retryDirection != Vector2.Zero)
        {
            // A list scrolled for the last move: its new cells are laid out now.
            var d = _retryDirection;
            _retryDirection = Vector2.Zero;
            if (_focused != null && IsReachable(_focused)) MoveTo(d, scrollLists: false);
        }
        Validate();
        if (_focused == null) Focus(Initial());
        if (_focused != null) Ring.Follow(_focused, animate: true);
        else Ring.Hide();
        Ring.SetAsLastSibling();
    }

    private FocusRing Ring
    {
        get
        {
            if (_ring is { IsDestroyed: false }) return _ring;
            _ring = new FocusRing(this);
            _game.MakePersistent(_ring);
            return _ring;
        }
    }

    private void Show(Node? node)
    {
        RingVisible = true;
        if (node == null) return;
        var moved = node != _focused;
        Focus(node);
        if (!moved) _game.Input.KeysMovedTo(node);
        Ring.Follow(node, animate: false);
        Ring.SetAsLastSibling();
    }

    // The focused widget went (destroyed, hidden) or was covered (a dialog opened over it).
    private void Validate()
    {
        if (_focused != null && IsReachable(_focused))
        {
            _lastBounds = _focused.DesignBounds;
            _lastParent = _focused.Parent;
            return;
        }
        var lost = _focused;
        _focused = null;
        // Still there and enabled but out of reach: a dialog covers it, and it has the focus back when that closes.
        var covered = lost is { IsDestroyed: false, ActiveInHierarchy: true } && IsTappable(lost) && Shown(lost);
        if (covered && !_returnTo.Contains(lost!)) _returnTo.Add(lost!);
        // A dialog closed: the focus goes back to what opened it.
        for (var i = _returnTo.Count - 1; i >= 0; i--)
        {
            var n = _returnTo[i];
            if (n.IsDestroyed) { _returnTo.RemoveAt(i); continue; }
            if (!IsReachable(n)) break;
            _returnTo.RemoveAt(i);
            _focused = n;
            Moved?.Invoke(n);
            return;
        }
        // It went or turned off (a button done with, a list refilled): the nearest one takes over.
        if (lost != null && !covered && _lastBounds is { } was && _lastParent is { IsDestroyed: false, ActiveInHierarchy: true })
        {
            var nearest = Candidates().MinBy(c => Vector2.DistanceSquared(c.DesignBounds.Center, was.Center));
            if (nearest != null)
            {
                _focused = nearest;
                Moved?.Invoke(nearest);
            }
        }
    }

    // The first widget in reading order; in a dialog opened over the screen, its first field (a form starts there).
    private Node? Initial()
    {
        var all = Candidates();
        return (_returnTo.Count > 0 ? all.FirstOrDefault(n => n is TextField) : null) ?? all.FirstOrDefault();
    }

    private void Step(int by)
    {
        var all = Candidates();
        if (all.Count == 0) return;
        var i = _focused == null ? -1 : all.IndexOf(_focused);
        var next = i < 0 ? (by > 0 ? 0 : all.Count - 1) : ((i + by) % all.Count + all.Count) % all.Count;
        Focus(all[next]);
    }

    private void Move(Vector2 direction) => MoveTo(direction, scrollLists: true);

    private void MoveTo(Vector2 direction, bool scrollLists)
    {
        if (_focused == null) return;
        var from = _focused.DesignBounds;
        Node? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in Candidates())
        {
            if (c == _focused) continue;
            var score = FocusGeometry.Score(from, c.DesignBounds, direction);
            if (score < bestScore) { best = c; bestScore = score; }
        }
        // Past the last laid-out cell of a list that goes on: scroll it and look again next frame.
        if (scrollLists && Enclosing(_focused) is { } list && list.CanScroll(direction)
            && (best == null || Enclosing(best) != list) && !Contains(list.Viewport.DesignBounds, best))
        {
            list.ScrollBy(direction, MathF.Abs(direction.X) > 0 ? from.Width : from.Height);
            _retryDirection = direction;
            return;
        }
        if (best != null) Focus(best);
    }

    private static bool Contains(RectF view, Node? n) => n != null && view.Overlaps(n.DesignBounds);

    private void Activate()
    {
        if (_focused == null || !IsReachable(_focused)) return;
        Ring.Press();
        Press(_focused);
    }

    private void Press(Node node)
    {
        _activating = node;
        try { _game.Input.Activate(node); }
        finally { _activating = null; }
    }

    private void ScrollIntoView(Node node)
    {
        for (var list = Enclosing(node); list != null; list = Enclosing(list))
            list.ScrollIntoView(node, RingGap + RingWidth);
    }

    private static ScrollView? Enclosing(Node node)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
            if (p is ScrollView s) return s;
        return null;
    }

    private void Collect(Node node, List<(Node, RectF)> found)
    {
        if (!node.ActiveInHierarchy || !node.BlocksRaycasts || !node.Navigable || node is FocusRing) return;
        if (node.Alpha <= 0.01f) return;
        if (IsTappable(node) && IsReachable(node)) found.Add((node, node.DesignBounds));
        for (var i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), found);
    }

    private static bool IsTappable(Node node) => node switch
    {
        Button b => b.Interactable,
        TextField f => f.Interactable,
        _ => node is IPointerClickHandler || node.GetBehaviour<IPointerClickHandler>() != null,
    };

    // Drawn at all: every node up the tree is shown and not faded out, and none opts out of the keys.
    private static bool Shown(Node node)
    {
        var alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.BlocksRaycasts || !n.Navigable) return false;
            alpha *= n.Alpha;
        }
        return alpha > 0.01f;
    }

    // A surface that catches taps all over the screen (a dialog's dim layer) is not a widget to focus.
    private bool Covers(RectF bounds)
    {
        var canvas = _game.CanvasSize;
        return bounds.Width * bounds.Height > 0.5f * canvas.X * canvas.Y;
    }

    // The part of the node inside every clipping parent, and the nearest list holding it.
    private static RectF VisiblePart(Node node, RectF bounds, out ScrollView? list)
    {
        list = null;
        var visible = bounds;
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (list == null && p is ScrollView s) list = s;
            if (p.ClipChildren) visible = visible.Intersect(p.DesignBounds);
        }
        return visible;
    }

    private bool ReachesInto(ScrollView list)
    {
        var view = VisiblePart(list.Viewport, list.Viewport.DesignBounds, out _);
        if (view.Width <= 0.5f || view.Height <= 0.5f) return false;
        for (var n = _game.Raycast(view.Center); n != null; n = n.Parent)
            if (n == list) return true;
        return false;
    }

    // The widget a tap at this canvas point would press.
    private Node? ReachedAt(Vector2 point)
    {
        for (var n = _game.Raycast(point); n != null; n = n.Parent)
            if (n is IPointerClickHandler || n.GetBehaviour<IPointerClickHandler>() != null) return n;
        return null;
    }
}
