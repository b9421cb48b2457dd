namespace Cubby.Platform.Scene;

/// <summary>
/// Logic attached to a node (a screen controller, a singleton, a fitting rule). It hears the node's
/// lifecycle and may start tasks on it; it dies with the node.
/// </summary>
public abstract class Behaviour
{
    private bool _started;

    /// <summary>The node carrying this behaviour; set before <see cref="Awake"/>.</summary>
    public Node Node { get; internal set; } = null!;

    public string Name => Node.Name;

    public Game? Game => Node.Game;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Called once when added to the node.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called before the first update the behaviour receives.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDestroy() { }

    internal void RunUpdate()
    {
        if (!_started)
        {
            _started = true;
            Start();
        }
        Update();
    }

    public Tasks.TaskHandle? StartTask(System.Collections.IEnumerator routine, string? name = null) =>
        Node.StartTask(routine, name, this);

    public Tasks.TaskHandle? StartTask(Func<Tasks.TaskScope, Task> routine, string? name = null) =>
        Node.StartTask(new Tasks.AsyncRoutine(routine), name, this);

    public void StopTask(string name) => Node.StopTask(name);

    /// <summary>Stops the tasks this behaviour started, leaving those of others on the same node.</summary>
    public void StopAllTasks() => Node.StopTasksOf(this);
}

public partial class Node
{
    private List<Behaviour>? _behaviours;

    public IReadOnlyList<Behaviour> Behaviours => (IReadOnlyList<Behaviour>?)_behaviours ?? [];

    /// <summary>Attaches a behaviour: it awakes at once and is enabled when the node is active.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Node != null) throw new InvalidOperationException("behaviour already attached");
        behaviour.Node = this;
        (_behaviours ??= []).Add(behaviour);
        try
        {
            behaviour.Awake();
            if (_activeInHierarchy && !behaviour.IsDestroyed) behaviour.OnEnable();
        }
        catch (Exception ex) { Log.Error($"{Name} {typeof(T).Name}", ex); }
        return behaviour;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T? GetBehaviour<T>() where T : class
    {
        if (_behaviours == null) return null;
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>The behaviour of this type on this node or the nearest ancestor.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetBehaviour<T>() is { } t) return t;
        return null;
    }

    public void RemoveBehaviour(Behaviour behaviour)
    {
        if (_behaviours == null || !_behaviours.Remove(behaviour)) return;
        StopTasksOf(behaviour);
        try
        {
            if (_activeInHierarchy) behaviour.OnDisable();
            behaviour.OnDestroy();
        }
        catch (Exception ex) { Log.Error($"{Name} {behaviour.GetType().Name}", ex); }
        behaviour.IsDestroyed = true;
    }

    internal void UpdateBehaviours()
    {
        if (_behaviours == null) return;
        for (var i = 0; i < _behaviours.Count && _activeInHierarchy && !IsDestroyed; i++)
        {
            var b = _behaviours[i];
            try { b.RunUpdate(); }
            catch (Exception ex) { Log.Error($"{Name} {b.GetType().Name}", ex); }
        }
    }

    internal void LateUpdateBehaviours()
    {
        if (_behaviours == null) return;
        for (var i = 0; i < _behaviours.Count && _activeInHierarchy && !IsDestroyed; i++)
        {
            var b = _behaviours[i];
            try { b.LateUpdate(); }
            catch (Exception ex) { Log.Error($"{Name} {b.GetType().Name}", ex); }
        }
    }

    private void EnableBehaviours() => ForEachBehaviour(b => b.OnEnable(), "enable");

    private void DisableBehaviours() => ForEachBehaviour(b => b.OnDisable(), "disable");

    private void DestroyBehaviours()
    {
        ForEachBehaviour(b => { b.OnDestroy(); b.IsDestroyed = true; }, "destroy");
    }

    private void ForEachBehaviour(Action<Behaviour> action, string what)
    {
        if (_behaviours == null) return;
        foreach (var b in _behaviours.ToArray())
        {
            try { action(b); }
            catch (Exception ex) { Log.Error($"{Name} {b.GetType().Name} {what}", ex); }
        }
    }
}
