namespace Cubby.Platform.Tasks;

/// <summary>
/// What a task routine yields. <c>yield return null</c> waits one frame; the rest are built here.
/// A routine may also yield a <see cref="TaskHandle"/> (wait for that task), a
/// <see cref="System.Threading.Tasks.Task"/> (wait until it completes) or another routine (run it inside).
/// </summary>
public abstract class Wait
{
    /// <summary>True once the task may resume.</summary>
    internal abstract bool IsDone(Game game);

    /// <summary>Asks the game for an update by the time this wait may be over (polled waits: the next frame).</summary>
    internal virtual void Schedule(Game game) => game.RequestNextUpdate();

    /// <summary>Waits this many seconds of scaled time (stands still while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Resumes in the first frame where the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    public static Wait Frames(int frames) => new FramesWait(frames);

    private sealed class SecondsWait(double seconds, bool scaled) : Wait
    {
        private double? _end;

        internal override bool IsDone(Game game)
        {
            var now = scaled ? game.Time.Time : game.Time.UnscaledTime;
            _end ??= now + seconds;
            if (now < _end.Value - 1e-9) return false;
            _end = null; // a cached wait can be yielded again
            return true;
        }

        internal override void Schedule(Game game)
        {
            if (_end is not { } end) { game.RequestNextUpdate(); return; }
            if (scaled) game.RequestUpdateAfterScaled(end - game.Time.Time);
            else game.RequestUpdateAt(end);
        }
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        internal override bool IsDone(Game game) => condition() == expected;
    }

    private sealed class FramesWait(int frames) : Wait
    {
        private long? _end;

        internal override bool IsDone(Game game)
        {
            _end ??= game.Time.FrameCount + frames;
            if (game.Time.FrameCount < _end.Value) return false;
            _end = null;
            return true;
        }
    }
}
