using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Cubby.Platform.Tasks;

/// <summary>
/// What an async task routine awaits: <c>await scope.NextFrame()</c>, <c>await scope.Seconds(0.5)</c>,
/// <c>await scope.Until(() => ready)</c>. Awaiting any other task resumes on the main thread in a later
/// frame. When the owner ends, the routine is simply never resumed again.
/// </summary>
public sealed class TaskScope
{
    private readonly AsyncRoutine _routine;

    internal TaskScope(AsyncRoutine routine) => _routine = routine;

    public FrameAwaitable NextFrame() => new(_routine, null);

    public FrameAwaitable Seconds(double seconds) => new(_routine, Wait.Seconds(seconds));

    public FrameAwaitable RealSeconds(double seconds) => new(_routine, Wait.RealSeconds(seconds));

    public FrameAwaitable Until(Func<bool> condition) => new(_routine, Wait.Until(condition));
}

public readonly struct FrameAwaitable(AsyncRoutine routine, Wait? wait)
{
    public FrameAwaiter GetAwaiter() => new(routine, wait);
}

public readonly struct FrameAwaiter(AsyncRoutine routine, Wait? wait) : INotifyCompletion
{
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => routine.Resume(continuation, wait);

    public void GetResult() { }
}

/// <summary>Runs an async routine as a task step by step: each frame, the continuations that are due run on the main thread.</summary>
public sealed class AsyncRoutine : IEnumerator
{
    private readonly Func<TaskScope, Task> _start;
    private readonly Context _context;
    private readonly Pending _pending;
    private Task? _task;
    private Game? _game;

    public AsyncRoutine(Func<TaskScope, Task> start)
    {
        _start = start;
        _context = new Context(this);
        _pending = new Pending(this);
    }

    /// <summary>What the task waits for between steps: whichever of the routine's waits ends first.</summary>
    public object? Current => _pending;

    internal void Resume(Action continuation, Wait? wait)
    {
        // Start a timed wait's clock now, not at the next frame's check.
        if (wait != null && (_game ??= Game.Current) is { } game) wait.IsDone(game);
        _context.Waiting.Add((continuation, wait));
    }

    public bool MoveNext()
    {
        _game ??= Game.Current;
        _pending.Frame = _game?.Time.FrameCount ?? 0;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            if (_task == null) _task = _start(new TaskScope(this));
            else RunDue();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (!_task.IsCompleted) return true;
        if (_task.IsFaulted) throw _task.Exception!.GetBaseException();
        return false;
    }

    private void RunDue()
    {
        // Work posted from other threads (awaited tasks finishing) first, then waits that are over.
        var n = _context.Posted.Count;
        while (n-- > 0 && _context.Posted.TryDequeue(out var posted)) posted();
        var waiting = _context.Waiting.ToArray();
        _context.Waiting.Clear();
        foreach (var (continuation, wait) in waiting)
        {
            if (wait == null || (_game != null && wait.IsDone(_game))) continuation();
            else _context.Waiting.Add((continuation, wait));
        }
    }

    public void Reset() => throw new NotSupportedException();

    // Steps the routine once a frame at most, and only asks for the frames its waits need.
    private sealed class Pending(AsyncRoutine routine) : Wait
    {
        public long Frame { get; set; }

        internal override bool IsDone(Game game) => game.Time.FrameCount > Frame;

        internal override void Schedule(Game game)
        {
            if (!routine._context.Posted.IsEmpty) game.RequestNextUpdate();
            foreach (var (_, wait) in routine._context.Waiting)
            {
                if (wait == null) game.RequestNextUpdate();
                else wait.Schedule(game);
            }
        }
    }

    private sealed class Context(AsyncRoutine routine) : SynchronizationContext
    {
        public ConcurrentQueue<Action> Posted { get; } = new();

        public List<(Action Continuation, Wait? Wait)> Waiting { get; } = [];

        // Awaited work finishes on another thread: wake the loop to resume the routine.
        public override void Post(SendOrPostCallback d, object? state)
        {
            Posted.Enqueue(() => d(state));
            routine._game?.RequestUpdate();
        }

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("no blocking calls on the main thread");

        public override SynchronizationContext CreateCopy() => this;
    }
}
