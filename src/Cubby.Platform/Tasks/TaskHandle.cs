using System.Collections;

namespace Cubby.Platform.Tasks;

/// <summary>One running routine of an owner node. It ends when the routine returns, throws, is stopped,
/// or when its owner is deactivated or destroyed.</summary>
public sealed class TaskHandle
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private Task? _watched;

    internal TaskHandle(Scene.Node owner, IEnumerator routine, string? name, object? starter)
    {
        Owner = owner;
        Name = name;
        Starter = starter;
        _stack.Push(routine);
    }

    public Scene.Node Owner { get; }

    public string? Name { get; }

    /// <summary>The behaviour (or node) that started the task.</summary>
    internal object? Starter { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The frame of the last step, so a task started during a frame is not stepped twice in it.</summary>
    internal long LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // A task waiting for this one resumes in the next frame.
        Owner.Game?.RequestNextUpdate();
    }

    /// <summary>Runs the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Step(Game? game)
    {
        if (!IsRunning) return false;
        if (_waiting != null && game != null && !IsWaitOver(_waiting, game))
        {
            Schedule(_waiting, game);
            return true;
        }
        _waiting = null;
        try
        {
            while (IsRunning && _stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                if (yielded != null && game != null && IsWaitOver(yielded, game)) continue;
                _waiting = yielded;
                if (game != null) Schedule(yielded, game);
                return IsRunning;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"task {Name ?? "(unnamed)"} of {Owner.Name}", ex);
        }
        Stop();
        return false;
    }

    // The loop sleeps until some task's wait may be over: a timed wait names its time, a task of .NET
    // wakes the loop when it completes, a wait for another task is woken by that task's end.
    private void Schedule(object? wait, Game game)
    {
        switch (wait)
        {
            case Wait w:
                w.Schedule(game);
                break;
            case TaskHandle:
                break;
            case Task task:
                if (_watched == task) break;
                _watched = task;
                task.ContinueWith(_ => game.RequestUpdate(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
            default:
                game.RequestNextUpdate();
                break;
        }
    }

    private static bool IsWaitOver(object wait, Game game) => wait switch
    {
        Wait w => w.IsDone(game),
        TaskHandle other => !other.IsRunning,
        Task task => task.IsCompleted,
        _ => true,
    };
}
