using System.Collections;
using Cubby.Platform.Tasks;

namespace Cubby.Platform.Scene;

public partial class Node
{
    private List<TaskHandle>? _tasks;

    /// <summary>
    /// Starts a routine owned by this node. It runs at once up to its first wait, then resumes once per
    /// frame after this node's update. Deactivating or destroying the node ends it; reactivating does
    /// not bring it back. A node that is not active cannot start tasks (null is returned and logged).
    /// </summary>
    public TaskHandle? StartTask(IEnumerator routine, string? name = null) => StartTask(routine, name, this);

    /// <summary>
    /// Starts an async routine owned by this node: it awaits <see cref="TaskScope"/> waits or other tasks
    /// and always resumes on the main thread, once per frame at most; it ends with its owner like any task.
    /// </summary>
    public TaskHandle? StartTask(Func<TaskScope, Task> routine, string? name = null) => StartTask(new AsyncRoutine(routine), name, this);

    internal TaskHandle? StartTask(IEnumerator routine, string? name, object starter)
    {
        if (IsDestroyed || !_activeInHierarchy)
        {
            Log.Info($"task {name ?? "(unnamed)"} not started: {Name} is not active");
            return null;
        }
        var task = new TaskHandle(this, routine, name, starter);
        var game = Game;
        task.LastStepFrame = game?.Time.FrameCount ?? -1;
        (_tasks ??= []).Add(task);
        task.Step(game);
        return task;
    }

    /// <summary>Stops every task started under <paramref name="name"/>.</summary>
    public void StopTask(string name)
    {
        if (_tasks == null) return;
        foreach (var t in _tasks)
            if (t.Name == name) t.Stop();
    }

    public void StopAllTasks()
    {
        if (_tasks == null) return;
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }

    internal void StopTasksOf(object starter)
    {
        if (_tasks == null) return;
        foreach (var t in _tasks)
            if (t.Starter == starter) t.Stop();
    }

    public bool IsTaskRunning(string name) => _tasks?.Exists(t => t.IsRunning && t.Name == name) ?? false;

    public int RunningTaskCount => _tasks?.Count(t => t.IsRunning) ?? 0;

    internal void StepTasks(Game game)
    {
        if (_tasks == null || _tasks.Count == 0) return;
        var frame = game.Time.FrameCount;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!_activeInHierarchy || IsDestroyed) return;
            if (t.LastStepFrame == frame) continue;
            t.LastStepFrame = frame;
            t.Step(game);
        }
        _tasks?.RemoveAll(t => !t.IsRunning);
    }
}
