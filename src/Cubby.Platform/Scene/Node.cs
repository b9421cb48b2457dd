namespace Cubby.Platform.Scene;

/// <summary>
/// A named object of the scene graph: parent and children, an active flag, a layout rectangle,
/// behaviours, tasks and tweens that live and die with it.
/// </summary>
public partial class Node
{
    private readonly List<Node> _children = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal Game? _game;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public bool IsDestroyed { get; private set; }

    /// <summary>The game this node's tree is attached to; null while detached.</summary>
    public Game? Game
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (n._game != null) return n._game;
            return null;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active. A detached tree counts from its own top.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        var shown = _activeInHierarchy;
        RefreshActive();
        // Shown or hidden: the picture changes (a node under a hidden parent changes nothing).
        if (shown != _activeInHierarchy) Game?.MarkChanged();
    }

    /// <summary>Appends <paramref name="child"/> (detaching it from its old parent) and returns it.</summary>
    public T Add<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Adds several children in order.</summary>
    public Node AddRange(params Node[] children)
    {
        foreach (var c in children) c.SetParent(this);
        return this;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null detaches it); <paramref name="index"/> -1 appends.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become its own descendant");
        // It leaves one picture and may join another.
        Changed();
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        RefreshActive();
        Changed();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        var old = list.IndexOf(this);
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        if (list.IndexOf(this) != old) Changed();
    }

    /// <summary>Draws this node above its siblings (and hit-tests it first).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a path of child names ("Viewport/Content/Video"), inactive ones included;
    /// null when any step is missing.
    /// </summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public T? Find<T>(string path) where T : Node => Find(path) as T;

    /// <summary>The first descendant (breadth first) with this name.</summary>
    public Node? FindDeep(string name, bool includeInactive = true)
    {
        var queue = new Queue<Node>(_children);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            if (n.Name == name) return n;
            foreach (var c in n._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>All descendants of a type, depth first, in drawing order.</summary>
    public IEnumerable<T> Descendants<T>() where T : Node
    {
        foreach (var c in _children)
        {
            if (c is T t) yield return t;
            foreach (var d in c.Descendants<T>()) yield return d;
        }
    }

    /// <summary>Slash-separated names from the top of the tree, for logs.</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Destroys every child, keeping this node.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count) _children[i].Destroy();
    }

    /// <summary>
    /// Destroys this node and its subtree at once: behaviours hear about it, tasks stop, tweens on it are
    /// cancelled and it leaves its parent. Destroying twice does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var game = Game;
        if (_activeInHierarchy) game?.MarkChanged();
        DestroyTree(game);
        Parent?._children.Remove(this);
        Parent = null;
        game?.Forget(this);
    }

    private void DestroyTree(Game? game)
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].DestroyTree(game);
        if (_activeInHierarchy) NotifyDeactivated();
        IsDestroyed = true;
        StopAllTasks();
        game?.Tweens.Kill(this);
        DestroyBehaviours();
        try { OnDestroyed(); }
        catch (Exception ex) { Log.Error($"{Name} destroy", ex); }
        _children.Clear();
    }

    private void RefreshActive()
    {
        var now = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) NotifyActivated(); else NotifyDeactivated();
        foreach (var c in _children.ToArray()) c.RefreshActive();
    }

    private void NotifyActivated()
    {
        EnableBehaviours();
        try { OnActivated(); }
        catch (Exception ex) { Log.Error($"{Name} activate", ex); }
    }

    private void NotifyDeactivated()
    {
        // Tasks end with their owner's visibility; tweens go on (a delayed show targets a hidden node).
        StopAllTasks();
        DisableBehaviours();
        try { OnDeactivated(); }
        catch (Exception ex) { Log.Error($"{Name} deactivate", ex); }
    }

    /// <summary>Called once per frame while active in hierarchy, before the node's tasks resume.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called once per frame after every node's update.</summary>
    protected internal virtual void LateUpdate() { }

    protected virtual void OnActivated() { }

    protected virtual void OnDeactivated() { }

    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public partial class Node
{
    /// <summary>Kept across screen changes (set through <see cref="Game.MakePersistent"/>).</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>Keeps this top-level node across screen changes.</summary>
    public void MakePersistent() => (Game ?? Game.Current ?? throw new InvalidOperationException("no game")).MakePersistent(this);
}
