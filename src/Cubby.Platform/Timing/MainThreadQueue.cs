using System.Collections.Concurrent;

namespace Cubby.Platform.Timing;

/// <summary>
/// Work handed over from other threads (player events, finished downloads); run at the start of the next frame.
/// Enqueue is safe from any thread; everything else happens on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Called after each enqueue, on the enqueuing thread (the game wakes its loop).</summary>
    internal Action? Enqueued { get; set; }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
        Enqueued?.Invoke();
    }

    public int Count => _pending.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        for (var n = _pending.Count; n > 0 && _pending.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception ex) { onError(ex); }
        }
    }
}
