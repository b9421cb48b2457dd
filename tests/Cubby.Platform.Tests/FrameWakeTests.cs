/*
 * Drives a headless game through frames and checks two answers: how long the loop may sleep
 * (NextUpdateDelay) and whether the last frame needed drawing (LastFrameNeedsDraw). The
 * constructor builds one screen, a panel with a text, a shape and a picture beside a hidden node,
 * and settles it, so a test starts with nothing pending. A test then makes a change or starts
 * something timed, and either steps single frames or calls RunAsWindow, which gives back the
 * updates and draws of a stretch of time. Bounds on those counts tell sleeping from polling. The
 * last test builds a Game of its own on a manual clock.
 */
using System.Collections;
using System.Numerics;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Skeleton;
using Cubby.Platform.Tasks;
using Cubby.Platform.Testing;
using Cubby.Platform.Timing;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Tests;

/// <summary>When the loop wakes and when it draws: a still scene costs nothing, whatever moves or is due wakes it.</summary>
public class FrameWakeTests
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly Node _panel;
    private readonly Text _label;
    private readonly Shape _box;
    private readonly Picture _picture;
    private readonly Node _hidden;

    public FrameWakeTests()
    {
        _h.Game.Screens.Register("S", s =>
        {
            s.Add(new Node("panel"));
            s.Find("panel")!.Add(new Text("label", "hello"));
            s.Find("panel")!.Add(new Shape("box"));
            s.Find("panel")!.Add(new Picture("picture"));
            s.Add(new Node("hidden")).SetActive(false);
        });
        _h.LoadScreen("S");
        _panel = _h.Get("S/panel");
        _label = _h.Get<Text>("S/panel/label");
        _box = _h.Get<Shape>("S/panel/box");
        _picture = _h.Get<Picture>("S/panel/picture");
        _hidden = _h.Get("S/hidden");
        Settle();
    }

    /// <summary>
    /// Steps until the loop wants to sleep and the last frame had nothing to draw, at most five
    /// times. It gives up silently after the fifth, so a test that relies on stillness has to
    /// assert it.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 5 && (_h.Game.NextUpdateDelay <= 0 || _h.LastFrameNeedsDraw); i++) _h.Step();
    }

    [Fact]
    public void StillScene_AfterItSettles_NeitherUpdatesNorDraws()
    {
        Assert.False(_h.LastFrameNeedsDraw);
        Assert.True(double.IsPositiveInfinity(_h.Game.NextUpdateDelay));

        var (updates, drawn) = _h.RunAsWindow(30);

        Assert.Equal((0, 0), (updates, drawn));
    }

    public static TheoryData<string> Changes() =>
    [
        "alpha", "position", "size", "scale", "rotation", "anchor", "pivot", "deactivate", "add child", "destroy",
        "move to front", "text", "font size", "text colour", "shape colour", "corner radius", "picture colour",
        "sprite", "screen size", "load screen", "clip children",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Change_ToSomethingDrawn_DrawsTheNextFrameOnly(string change)
    {
        Apply(change);

        // Checked before any step, so the change itself must have asked for the frame.
        Assert.Equal(0, _h.Game.NextUpdateDelay);
        _h.Step();
        Assert.True(_h.LastFrameNeedsDraw, change);
        // The frame just drawn makes this step at least once, and up to five frames may pass
        // before drawing has to have stopped.
        Settle();
        Assert.False(_h.LastFrameNeedsDraw, change);
    }

    private void Apply(string change)
    {
        // Each value has to differ from the one the constructor left, such as "hello" becoming
        // "bye": setting an equal value draws nothing, as
        // SameValues_AndChangesToAHiddenNode_DrawNothing checks.
        switch (change)
        {
            case "alpha": _panel.Alpha = 0.5f; break;
            case "position": _panel.AnchoredPosition = new Vector2(10, 0); break;
            case "size": _panel.SizeDelta = new Vector2(300, 200); break;
            case "scale": _panel.Scale = new Vector2(1.1f); break;
            case "rotation": _panel.Rotation = 5; break;
            case "anchor": _panel.AnchorMin = Vector2.Zero; break;
            case "pivot": _panel.Pivot = Vector2.One; break;
            case "deactivate": _label.SetActive(false); break;
            case "add child": _panel.Add(new Node("new")); break;
            case "destroy": _box.Destroy(); break;
            // The label was added to the panel first, so this really changes the order; on the
            // last child it would change nothing.
            case "move to front": _label.SetAsLastSibling(); break;
            case "text": _label.Value = "bye"; break;
            case "font size": _label.FontSize = 40; break;
            case "text colour": _label.Color = Graphics.Color.White; break;
            case "shape colour": _box.Color = Graphics.Color.Black; break;
            case "corner radius": _box.CornerRadius = 12; break;
            case "picture colour": _picture.Color = Graphics.Color.Black; break;
            case "sprite": _picture.Sprite = Sprite.FromPainter(new Vector2(10, 10), (_, _) => { }); break;
            case "screen size": _h.Game.ScreenSize = new Vector2(1920, 1080); break;
            case "load screen": _h.Game.LoadScreen("S"); break;
            case "clip children": _panel.ClipChildren = true; break;
            // A name added to Changes without a case here fails its test instead of passing
            // untried.
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void SameValues_AndChangesToAHiddenNode_DrawNothing()
    {
        _panel.Alpha = 1;
        _panel.AnchoredPosition = _panel.AnchoredPosition;
        _label.Value = "hello";
        _box.Color = _box.Color;
        _panel.SetActive(true);
        _hidden.Alpha = 0.3f;
        _hidden.AnchoredPosition = new Vector2(50, 50);
        _hidden.Add(new Text("t", "unseen"));

        // Steps whatever the delay says, so the two checks judge a frame that has seen all the
        // assignments above. An assignment may wake the loop, but it may not cause a draw or leave
        // it awake.
        _h.Step();

        Assert.False(_h.LastFrameNeedsDraw);
        Assert.True(double.IsPositiveInfinity(_h.Game.NextUpdateDelay));
    }

    [Fact]
    public void Tween_WakesEveryFrameWhileItRuns_ThenTheLoopSleeps()
    {
        _panel.FadeTo(0, 0.5);

        var (updates, drawn) = _h.RunAsWindow(0.5);
        // Half a second at about 60 frames a second is 30 updates, each of which must also draw
        // because the alpha moves.
        Assert.InRange(updates, 28, 31);
        Assert.Equal(updates, drawn);

        var after = _h.RunAsWindow(10);
        // The tween's end may fall just after the first window, so a few updates remain here; ten
        // seconds of polling would give about 600.
        Assert.InRange(after.Updates, 1, 3);
        Assert.Equal(0f, _panel.Alpha);
    }

    /// <summary>
    /// One bone and a one-second clip turning it from 0 to 30 degrees. The track time, the final
    /// rotation and the draw count checked below all follow from these two keys.
    /// </summary>
    private const string Rig = """
    {
      "bones": [ { "name": "root" } ],
      "animations": {
        "nod": { "bones": { "root": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 30 } ] } } }
      }
    }
    """;

    [Theory]
    [InlineData("played before the frame")]
    [InlineData("played by a tween's end, after the rig's update")]
    public void RigTrack_KeepsTheLoopAwakeAndDrawingUntilItEnds_ThenTheLoopSleeps(string when)
    {
        var rig = _panel.Add(new SkeletonGraphic("rig", SkeletonJson.Read(Rig), _ => null));
        // Uses up the frames caused by adding the rig, so the window counts those of the track
        // alone.
        Settle();
        TrackEntry? nod = null;
        if (when == "played before the frame") nod = rig.Play("nod", loop: false);
        else _panel.DelayedCall(0.5, () => nod = rig.Play("nod", loop: false));

        // The delayed case starts its clip half a second in, so its window is half a second
        // longer; both leave 0.2 seconds after the one-second clip ends.
        var (updates, drawn) = _h.RunAsWindow(when == "played before the frame" ? 1.2 : 1.7);

        Assert.True(nod!.TrackTime >= 1, when);
        Assert.Equal(30, rig.Skeleton.FindBone("root")!.Rotation, 1);
        // One second of animation is about 60 draws. The updates may exceed them by six, which
        // leaves room for wakes that draw nothing, such as the delayed call's.
        Assert.InRange(drawn, 58, 66);
        Assert.InRange(updates, drawn, drawn + 6);
        Assert.InRange(_h.RunAsWindow(10).Updates, 0, 2);
    }

    [Fact]
    public void DelayedTween_SleepsThroughItsDelay_AndWakesWhenItStarts()
    {
        // Stays at -1 if the callback never runs, which falls outside the range checked below.
        var called = -1.0;
        var start = _h.Clock.CurrentTime;
        _panel.DelayedCall(2, () => called = _h.Clock.CurrentTime - start);

        var (updates, _) = _h.RunAsWindow(3);

        // May be late by a frame and a half but early only by a rounding error, so waking too soon
        // fails as well.
        Assert.InRange(called, 2 - 1e-6, 2 + HeadlessGame.FrameSeconds * 1.5);
        // Polling through three seconds would take about 180 updates.
        Assert.InRange(updates, 1, 6);
    }

    public static TheoryData<string, double> TimedWaits() => new()
    {
        { "seconds", 5 },
        { "real seconds", 5 },
        { "async seconds", 5 },
        { "nested seconds", 5 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedTask_SleepsUntilItsDueTime_AndResumesThen(string kind, double seconds)
    {
        // Holds a clock time, not a duration, so the start is subtracted in the check.
        var resumed = -1.0;
        var start = _h.Clock.CurrentTime;
        switch (kind)
        {
            case "seconds": _panel.StartTask(After(Wait.Seconds(seconds), () => resumed = _h.Clock.CurrentTime)); break;
            case "real seconds": _panel.StartTask(After(Wait.RealSeconds(seconds), () => resumed = _h.Clock.CurrentTime)); break;
            case "nested seconds": _panel.StartTask(Nested(After(Wait.Seconds(seconds), () => resumed = _h.Clock.CurrentTime))); break;
            case "async seconds":
                _panel.StartTask(async scope =>
                {
                    await scope.Seconds(seconds);
                    resumed = _h.Clock.CurrentTime;
                });
                break;
        }

        var (updates, _) = _h.RunAsWindow(seconds + 2);

        Assert.InRange(resumed - start, seconds - 1e-6, seconds + HeadlessGame.FrameSeconds * 1.5);
        Assert.InRange(updates, 1, 6);
    }

    /// <summary>
    /// The body runs only as the task runner advances it, so the action happens in the update that
    /// resumes the wait, and the time it records is the moment of waking.
    /// </summary>
    private static IEnumerator After(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Nested(IEnumerator inner)
    {
        // Yields the inner routine itself instead of looping over it, so the runner must find the
        // due time of a wait one level down.
        yield return inner;
    }

    [Fact]
    public void ScaledWait_WhileTimeStandsStill_NeverWakesTheLoop()
    {
        // With a scale of 0, scaled time does not advance and the one-second wait never falls due.
        // The loop has to sleep on, not wake to look again.
        _h.Game.Time.TimeScale = 0;
        var resumed = false;
        _panel.StartTask(After(Wait.Seconds(1), () => resumed = true));

        var (updates, _) = _h.RunAsWindow(5);

        Assert.False(resumed);
        Assert.InRange(updates, 0, 2);
    }

    [Fact]
    public void PerFrameWait_UpdatesEveryFrame_WithoutDrawing()
    {
        var polls = 0;
        _panel.StartTask(Poll());

        IEnumerator Poll()
        {
            // Has no end, so the loop is kept awake for the whole window; the routine touches
            // nothing drawn, hence the zero draws.
            while (true)
            {
                polls++;
                yield return null;
            }
        }

        var (updates, drawn) = _h.RunAsWindow(1);

        Assert.InRange(updates, 58, 61);
        Assert.InRange(polls, 58, 62);
        Assert.Equal(0, drawn);
    }

    [Fact]
    public async Task WaitForADotNetTask_SleepsUntilItCompletesOnAnotherThread()
    {
        // Continuations are queued to run elsewhere instead of inside SetResult, so the wake can
        // arrive after the awaited Task.Run has returned. That is why the test then waits up to
        // two seconds for it.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = false;
        var woken = 0;
        // Raised on whichever thread asks for the frame, so the count is raised atomically.
        _h.Game.FrameRequested += () => Interlocked.Increment(ref woken);
        _panel.StartTask(After(source.Task, () => done = true));

        Assert.InRange(_h.RunAsWindow(5).Updates, 0, 2);
        await Task.Run(source.SetResult);
        SpinWait.SpinUntil(() => Volatile.Read(ref woken) > 0, 2000);

        Assert.True(woken > 0);
        Assert.Equal(0, _h.Game.NextUpdateDelay);
        // Completing the task only wakes the loop; the routine's action runs in a later update,
        // which this short window supplies.
        _h.RunAsWindow(0.1);
        Assert.True(done);
    }

    private static IEnumerator After(Task task, Action then)
    {
        yield return task;
        then();
    }

    [Fact]
    public async Task WorkFromAnotherThread_AndAFrameRequest_WakeTheLoop()
    {
        var woken = 0;
        _h.Game.FrameRequested += () => Interlocked.Increment(ref woken);
        var ran = false;

        await Task.Run(() => _h.Game.MainThread.Enqueue(() => ran = true));
        // Exactly one request for one queued action. The count must be 2 after RequestFrame below,
        // so the step in between may not raise another.
        Assert.Equal(1, woken);
        Assert.Equal(0, _h.Game.NextUpdateDelay);
        _h.Step();
        Assert.True(ran);
        // Queued work wakes the loop without a draw, whereas RequestFrame below makes the next
        // frame draw even though nothing changed.
        Assert.False(_h.LastFrameNeedsDraw);

        await Task.Run(_h.Game.RequestFrame);
        Assert.Equal(2, woken);
        _h.Step();
        Assert.True(_h.LastFrameNeedsDraw);
    }

    [Fact]
    public void Input_WakesTheLoop_AndAFocusedFieldsCaretBlinksWithoutPollingEveryFrame()
    {
        var field = _panel.Add(new TextField("field") { SizeDelta = new Vector2(300, 60) });
        // Puts the loop back to sleep after the field is added, so the zero delay below can only
        // come from the pointer.
        Settle();
        _h.Game.Input.PointerDown(0, HeadlessGame.CenterOf(field));
        _h.Game.Input.PointerUp(0, HeadlessGame.CenterOf(field));
        Assert.Equal(0, _h.Game.NextUpdateDelay);
        _h.Step();
        Assert.True(field.IsFocused);

        var (updates, drawn) = _h.RunAsWindow(10);

        // Two turns a second, a frame or two after each to settle.
        Assert.InRange(updates, 18, 66);
        // Ten seconds at two turns a second is 20 draws, with two either way for where the window
        // starts and ends.
        Assert.InRange(drawn, 18, 22);
    }

    [Fact]
    public void DelayedSound_WakesTheLoopWhenItIsDue()
    {
        var source = _panel.AddBehaviour(new AudioSource { Clip = _h.Audio.CreateClip("chime", 1) });
        source.Play(delay: 3);

        // The window ends two frames after the sound is due, so a voice that starts later than
        // that is missed and the test fails.
        var (updates, _) = _h.RunAsWindow(3 + HeadlessGame.FrameSeconds * 2);

        Assert.Single(_h.Audio.Voices);
        Assert.InRange(updates, 1, 6);
    }

    [Fact]
    public void LongSleep_IsTimePassing_NotAStallToClamp()
    {
        // The desktop's stall guard: a frame longer than a quarter second counts as a quarter second.
        var clock = new ManualClock();
        var game = new Game(clock, new NullRenderer(), new NullAudioDevice(clock));
        var node = game.Root.Add(new Node("n"));
        var resumed = -1.0;
        // Lets the new game run its first frame before the wait begins. The second update, after
        // StartTask, lets NextUpdateDelay take the wait into account.
        game.Update();
        node.StartTask(After(Wait.RealSeconds(10), () => resumed = clock.CurrentTime));
        game.Update();

        // Jumps over the whole sleep in one go, so a single update has to see all ten seconds.
        // Counted as a quarter second, the jump would leave the wait unfinished and resumed at -1.
        clock.Advance(game.NextUpdateDelay);
        game.Update();

        Assert.Equal(10, resumed, 3);
    }
}
