/*
 * Checks tasks owned by scene nodes, written as iterators or as async routines, and the frame
 * clock they run on. A task runs to its first wait inside StartTask; after that it moves on only
 * when the headless game steps a frame, also when another thread completed what it waited for. It
 * ends with its owner's place in the hierarchy. Tests log from inside the routines and compare the
 * log after chosen steps, so both the order and the frame of each resumption are pinned. The last
 * class drives FrameTime by a manual clock, with no game at all.
 */
using System.Collections;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class TaskTests
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly List<string> _log = [];

    /// <summary>
    /// Logs one entry before each wait and an "end" entry once resumed after the last, so it takes
    /// count frames after the start to finish. With count 2: a0 at the start, a1 on the first
    /// frame, aend on the second.
    /// </summary>
    private IEnumerator Steps(string tag, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{tag}{i}");
            yield return null;
        }
        _log.Add($"{tag}end");
    }

    [Fact]
    public void StartTask_RunsToFirstWaitAtOnce_ThenOneStepPerFrame()
    {
        var owner = _h.Root.Add(new Node("owner"));
        var t = owner.StartTask(Steps("a", 2))!;
        Assert.Equal(["a0"], _log);
        _h.Step();
        Assert.Equal(["a0", "a1"], _log);
        _h.Step();
        Assert.Equal(["a0", "a1", "aend"], _log);
        Assert.False(t.IsRunning);
    }

    /// <summary>
    /// A task depends on the whole line of ancestors being active, so switching off or destroying
    /// the parent must end it just as the owner's own change does.
    /// </summary>
    [Theory]
    [InlineData("deactivate owner")]
    [InlineData("deactivate parent")]
    [InlineData("destroy owner")]
    [InlineData("destroy parent")]
    public void Task_EndsWhenOwnerLeavesHierarchy_AndDoesNotComeBack(string what)
    {
        var parent = _h.Root.Add(new Node("parent"));
        var owner = parent.Add(new Node("owner"));
        var t = owner.StartTask(Steps("a", 100))!;
        _h.Step();
        switch (what)
        {
            case "deactivate owner": owner.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy owner": owner.Destroy(); break;
            default: parent.Destroy(); break;
        }
        // Checked before another Step: the task ends within the call itself and not at the next
        // frame.
        Assert.False(t.IsRunning);
        // Switches both nodes on again, as either may be the one turned off. Activity coming back
        // must not revive the ended task, so the log stays as it was.
        if (!owner.IsDestroyed) { owner.SetActive(true); parent.SetActive(true); }
        _h.Step(3);
        Assert.Equal(["a0", "a1"], _log);
    }

    /// <summary>
    /// Refusal means null and no code run: not even the part before the first wait, which StartTask
    /// would otherwise run at once.
    /// </summary>
    [Fact]
    public void StartTask_OnInactiveNode_IsRefused()
    {
        var owner = _h.Root.Add(new Node("owner"));
        owner.SetActive(false);
        Assert.Null(owner.StartTask(Steps("a", 1)));
        Assert.Empty(_log);
    }

    [Fact]
    public void Seconds_ScaledWaitStopsAtTimeScaleZero_RealSecondsGoOn()
    {
        var owner = _h.Root.Add(new Node("owner"));
        // In expressions this local function hides the type of the same name, hence Tasks.Wait in
        // the calls below.
        IEnumerator Wait(string tag, Wait w) { yield return w; _log.Add(tag); }
        _h.Step();
        owner.StartTask(Wait("scaled", Tasks.Wait.Seconds(0.5)));
        owner.StartTask(Wait("real", Tasks.Wait.RealSeconds(0.5)));
        _h.Advance(0.25);
        _h.Game.Time.TimeScale = 0;
        // A real second passes with scaled time standing still at 0.25 s: enough for the real
        // wait, nothing for the scaled one.
        _h.Advance(1);
        Assert.Equal(["real"], _log);
        _h.Game.Time.TimeScale = 1;
        // Scaled time reaches 0.45 s, still short of 0.5; the next 0.1 s takes it past. The time
        // before the pause must therefore still count.
        _h.Advance(0.2);
        Assert.Equal(["real"], _log);
        _h.Advance(0.1);
        Assert.Equal(["real", "scaled"], _log);
    }

    [Fact]
    public void Seconds_ResumesInFirstFrameAtOrPastTheTime()
    {
        var owner = _h.Root.Add(new Node("owner"));
        double? resumedAt = null;
        IEnumerator R() { yield return Tasks.Wait.Seconds(0.1); resumedAt = _h.Game.Time.Time; }
        _h.Step();
        owner.StartTask(R());
        // Four frames of 0.02 s make 0.08 s, short of 0.1; the fifth reaches it.
        _h.Step(4, 0.02);
        Assert.Null(resumedAt);
        _h.Step(1, 0.02);
        Assert.NotNull(resumedAt);
    }

    [Fact]
    public void WaitForTaskUntilAndNested_ResumeInOrder()
    {
        var owner = _h.Root.Add(new Node("owner"));
        var flag = false;
        var inner = owner.StartTask(Steps("in", 2))!;
        IEnumerator Outer()
        {
            yield return inner;
            _log.Add("after inner");
            yield return Tasks.Wait.Until(() => flag);
            _log.Add("after flag");
            yield return Steps("nested", 1);
            _log.Add("done");
        }
        owner.StartTask(Outer());
        // Two frames finish the inner task and the third leaves room for the waiter to notice. The
        // flag is still false, so the log must stop at "after inner".
        _h.Step(3);
        Assert.Contains("after inner", _log);
        Assert.DoesNotContain("after flag", _log);
        flag = true;
        // Until, then the nested iterator run as part of this task, then "done": the full order is
        // compared at the end, not the frame of each entry.
        _h.Step(3);
        Assert.Equal(["in0", "in1", "inend", "after inner", "after flag", "nested0", "nestedend", "done"], _log);
    }

    [Fact]
    public void StopTask_ByName_StopsOnlyThatName()
    {
        var owner = _h.Root.Add(new Node("owner"));
        owner.StartTask(Steps("a", 10), "fade");
        owner.StartTask(Steps("b", 10), "other");
        // Both tasks have already logged their first entry inside StartTask, so a0 is expected;
        // the stop only prevents a1.
        owner.StopTask("fade");
        Assert.False(owner.IsTaskRunning("fade"));
        Assert.True(owner.IsTaskRunning("other"));
        _h.Step();
        Assert.Equal(["a0", "b0", "b1"], _log);
    }

    [Fact]
    public void ThrowingTask_EndsAlone()
    {
        var owner = _h.Root.Add(new Node("owner"));
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var bad = owner.StartTask(Bad())!;
        var good = owner.StartTask(Steps("g", 3))!;
        // The throw happens in the first of these frames and must not escape from Step. After two
        // frames the good task has logged g0 to g2 and still waits once more, so it counts as
        // running.
        _h.Step(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
    }

    [Fact]
    public async Task WaitForBackgroundTask_ResumesOnMainThreadAfterCompletion()
    {
        var owner = _h.Root.Add(new Node("owner"));
        var tcs = new TaskCompletionSource<int>();
        // Managed thread ids are positive, so -1 means not resumed yet.
        var thread = -1;
        IEnumerator R() { yield return tcs.Task; thread = Environment.CurrentManagedThreadId; }
        owner.StartTask(R());
        _h.Step(2);
        Assert.Equal(-1, thread);
        await Task.Run(() => tcs.SetResult(1));
        // Read after the await, because the test itself may continue on another thread. The thread
        // that calls Step is the one the routine must resume on.
        var main = Environment.CurrentManagedThreadId;
        _h.Step();
        Assert.Equal(main, thread);
    }

    [Fact]
    public async Task MainThreadQueue_WorkFromOtherThread_RunsAtNextFrame()
    {
        var ran = 0;
        // Awaiting the enqueue proves the work is in the queue before the next check, so a count
        // of 0 there means it waits for a frame.
        await Task.Run(() => _h.Game.MainThread.Enqueue(() => ran++));
        Assert.Equal(0, ran);
        _h.Step();
        Assert.Equal(1, ran);
    }
}

public class AsyncTaskTests
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly List<string> _log = [];

    [Fact]
    public void AsyncRoutine_FramesAndSeconds_ResumeLikeIterators()
    {
        var owner = _h.Root.Add(new Node("owner"));
        _h.Step();
        owner.StartTask(async s =>
        {
            _log.Add("start");
            await s.NextFrame();
            _log.Add("frame");
            await s.Seconds(0.5);
            _log.Add("seconds");
        });
        Assert.Equal(["start"], _log);
        _h.Step();
        Assert.Equal(["start", "frame"], _log);
        // 0.45 s is short of the half second counted from the previous frame; the further 0.1 s
        // passes it.
        _h.Advance(0.45);
        Assert.Equal(2, _log.Count);
        _h.Advance(0.1);
        Assert.Equal(["start", "frame", "seconds"], _log);
    }

    [Fact]
    public async Task AsyncRoutine_AwaitingBackgroundWork_ResumesOnMainThreadInAFrame()
    {
        var owner = _h.Root.Add(new Node("owner"));
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? thread = null;
        owner.StartTask(async s =>
        {
            var v = await Task.Run(async () => await gate.Task);
            thread = Environment.CurrentManagedThreadId;
            _log.Add($"got {v}");
        });
        // The continuation is handed to the main thread, which is woken for it; a busy machine may take
        // a while to get there, so wait for the wake rather than a fixed time.
        var posted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before the gate opens, so the wake cannot slip by unheard.
        _h.Game.FrameRequested += () => posted.TrySetResult();
        gate.SetResult(7);
        // WhenAny returns the task that finished first, so Assert.Same fails when the ten-second
        // limit wins instead of hanging the run.
        Assert.Same(posted.Task, await Task.WhenAny(posted.Task, Task.Delay(TimeSpan.FromSeconds(10))));
        // Being posted is not being run: the routine's code waits for the Step below.
        Assert.Empty(_log);
        var main = Environment.CurrentManagedThreadId;
        _h.Step();
        Assert.Equal(["got 7"], _log);
        Assert.Equal(main, thread);
    }

    [Fact]
    public void AsyncRoutine_OwnerDestroyed_NeverResumes()
    {
        var owner = _h.Root.Add(new Node("owner"));
        // Continuations run inline: SetResult has posted the resumption before it returns.
        var gate = new TaskCompletionSource();
        var handle = owner.StartTask(async s =>
        {
            await gate.Task;
            _log.Add("after");
        })!;
        _h.Step();
        owner.Destroy();
        gate.SetResult();
        _h.Step(3);
        Assert.Empty(_log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void AsyncRoutine_Throwing_EndsAndIsLogged()
    {
        var owner = _h.Root.Add(new Node("owner"));
        var lines = new List<string>();
        // The sink is shared by the whole process, so the earlier one is kept and put back in the
        // finally, even if an assertion fails.
        var old = Log.SetSink(lines.Add);
        try
        {
            var handle = owner.StartTask(async s => { await s.NextFrame(); throw new InvalidOperationException("boom"); }, "bad")!;
            _h.Step(2);
            Assert.False(handle.IsRunning);
        }
        finally { Log.SetSink(old); }
        // The line must name the task, its owner and the error, so that a failure can be traced to
        // its node.
        Assert.Contains(lines, l => l.Contains("bad") && l.Contains("owner") && l.Contains("boom"));
    }
}

public class FrameTimeTests
{
    /// <summary>
    /// A stall of 3 s counts as 0.25 s, and the time scale is applied after the clamp: 0.25 * 0.5 =
    /// 0.125. The first BeginFrame sets the starting point and counts as a frame too, hence 2.
    /// </summary>
    [Fact]
    public void RealClockStall_IsClampedAndScaled()
    {
        var clock = new Timing.ManualClock();
        var time = new Timing.FrameTime(clock) { TimeScale = 0.5 };
        time.BeginFrame();
        clock.Advance(3);
        time.BeginFrame();
        Assert.Equal(0.25, time.UnscaledDeltaTime, 6);
        Assert.Equal(0.125, time.DeltaTime, 6);
        Assert.Equal(2, time.FrameCount);
    }
}
