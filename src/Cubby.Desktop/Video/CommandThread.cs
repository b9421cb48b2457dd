using System.Collections.Concurrent;

namespace Cubby.Desktop.Video;

/// <summary>
/// Runs libvlc calls one after another on a thread of their own, so that the frame loop only enqueues them:
/// stopping and replacing a source block for as long as libvlc needs to join its threads. A command that
/// throws goes to <c>failed</c>, which turns it into the component's error: a silent failure would leave the
/// player black.
/// </summary>
internal sealed class CommandThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Action<Exception> _failed;
    private readonly Thread _thread;

    public CommandThread(string name, Action<Exception> failed)
    {
        _failed = failed;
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
                try
                {
                    _failed(e);
                }
                catch (Exception)
                {
                    // The failure handler only logs and posts; nothing is left to tell.
                }
            }
        }
        _queue.Dispose();
    }
}
