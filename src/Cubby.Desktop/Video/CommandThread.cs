using System.Collections.Concurrent;

namespace Cubby.Desktop.Video;

/// <summary>
/// Runs libvlc calls one after another on a thread of their own, so that the frame loop only enqueues them:
/// stopping and replacing a source block for as long as libvlc needs to join its threads.
/// </summary>
internal sealed class CommandThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Action<string> _log;
    private readonly Thread _thread;

    public CommandThread(string name, Action<string> log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public void Post(Action action)
    {
        if (!_queue.IsAddingCompleted) _queue.Add(action);
    }

    /// <summary>True when called from this thread (for assertions and tests).</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Lets the queued commands finish, then ends the thread; does not wait.</summary>
    public void Dispose() => _queue.CompleteAdding();

    /// <summary>Waits for the thread to end (shutdown paths and tests only, never the frame loop).</summary>
    public bool Join(TimeSpan timeout) => _thread.Join(timeout);

    private void Run()
    {
        foreach (var action in _queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log($"video command failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _queue.Dispose();
    }
}
