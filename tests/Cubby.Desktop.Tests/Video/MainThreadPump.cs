using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Stands in for the frame loop: actions posted from any thread run on the test thread when pumped.</summary>
public sealed class MainThreadPump
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs queued actions every few milliseconds until <paramref name="done"/> holds; false on timeout.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Pump();
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Keeps pumping for a while (to see that nothing more arrives).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Pump()
    {
        while (_queue.TryDequeue(out var action)) action();
    }
}
