using Cubby.Platform.Scene;

namespace Cubby.Platform.Tweens;

/// <summary>
/// A timeline of tweens on one target node. Each added tween starts at the sequence's cursor;
/// <see cref="Then"/> moves the cursor to the end of what was added, so calls read in order:
/// <c>node.FadeTo(1, 0.3).Then().MoveTo(p, 0.5, Easing.OutBack).OnComplete(done)</c>.
/// A tween of one property replaces the running tweens of that property of other sequences on the
/// same target. Sequences advance with scaled time unless <see cref="Unscaled"/>.
/// </summary>
public sealed class TweenSequence
{
    // A loop that slept until a step's start wakes there give or take rounding.
    private const double Epsilon = 1e-6;

    private readonly List<Step> _steps = [];
    private readonly List<Action> _onComplete = [];
    private double _cursor;
    private double _lastEnd;
    private double _elapsed;

    internal TweenSequence(Node target)
    {
        Target = target;
        var game = target.Game ?? Game.Current;
        game?.Tweens.Register(this);
        game?.RequestNextUpdate();
    }

    public Node Target { get; }

    public bool IsPaused { get; private set; }

    public bool IsUnscaled { get; private set; }

    /// <summary>False once it has finished or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public double Duration => _steps.Count == 0 ? _cursor : Math.Max(_cursor, _steps.Max(s => s.Start + s.Length));

    /// <summary>Moves the cursor past everything added so far, plus <paramref name="delay"/> seconds.</summary>
    public TweenSequence Then(double delay = 0)
    {
        _cursor = _lastEnd + delay;
        _lastEnd = _cursor;
        return this;
    }

    /// <summary>Waits before whatever is added next.</summary>
    public TweenSequence Delay(double seconds)
    {
        _cursor = Math.Max(_cursor, _lastEnd) + seconds;
        _lastEnd = _cursor;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> at the cursor.</summary>
    public TweenSequence Call(Action action) => Add(new Step(null, 0, Easing.Linear, null, _ => { }, action));

    public TweenSequence OnComplete(Action action)
    {
        _onComplete.Add(action);
        return this;
    }

    public TweenSequence Unscaled()
    {
        IsUnscaled = true;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Stops here, leaving properties where they are; completion callbacks do not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Jumps to the end: every tween reaches its final value and the callbacks run.</summary>
    public void Complete() => Advance(double.MaxValue / 4);

    /// <summary>
    /// Adds a tween of <paramref name="property"/> (null for none). <paramref name="begin"/> reads the
    /// start value when the tween starts and returns the per-progress setter.
    /// </summary>
    public TweenSequence Add(string? property, double duration, Easing easing, Func<Action<float>> begin)
    {
        Action<float>? apply = null;
        return Add(new Step(property, Math.Max(0, duration), easing, () => apply = begin(), t => apply?.Invoke(t), null));
    }

    private TweenSequence Add(Step step)
    {
        step.Start = _cursor;
        _steps.Add(step);
        _lastEnd = Math.Max(_lastEnd, step.Start + step.Length);
        if (step.Property != null) (Target.Game ?? Game.Current)?.Tweens.ReplaceProperty(this, step.Property);
        return this;
    }

    /// <summary>
    /// Seconds of this sequence's time until it next changes something: 0 while a tween runs, the rest
    /// of a delay before the next step, infinity while paused.
    /// </summary>
    internal double SecondsToNextChange()
    {
        if (!IsActive) return double.PositiveInfinity;
        if (IsPaused) return double.PositiveInfinity;
        var next = Duration - _elapsed;
        foreach (var s in _steps)
        {
            if (s.Finished || s.Cancelled) continue;
            if (s.Start <= _elapsed) return 0;
            next = Math.Min(next, s.Start - _elapsed);
        }
        return Math.Max(0, next);
    }

    internal void CancelProperty(string property)
    {
        foreach (var s in _steps)
            if (s.Property == property && !s.Finished) s.Cancelled = true;
    }

    internal bool HasProperty(string property) => _steps.Exists(s => s.Property == property && !s.Finished && !s.Cancelled);

    /// <summary>Moves the timeline on; returns false once finished or killed.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        _elapsed += dt;
        // Steps in the order they were added; Then() is what puts one after another.
        for (var i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (!IsActive || Target.IsDestroyed) { IsActive = false; return false; }
            if (s.Finished || s.Cancelled || _elapsed < s.Start - Epsilon) continue;
            try
            {
                if (!s.Begun) { s.Begun = true; s.Begin?.Invoke(); }
                var p = s.Length <= 0 ? 1f : (float)Math.Clamp((_elapsed - s.Start) / s.Length, 0, 1);
                s.Apply(Ease.Apply(s.Easing, p));
                if (p >= 1)
                {
                    s.Finished = true;
                    s.Callback?.Invoke();
                }
            }
            catch (Exception ex)
            {
                s.Finished = true;
                Log.Error($"tween of {Target.Name}", ex);
            }
        }
        if (_elapsed < Duration - Epsilon || !IsActive) return IsActive;
        IsActive = false;
        foreach (var a in _onComplete)
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"tween of {Target.Name} complete", ex); }
        }
        return false;
    }

    private sealed class Step(string? property, double length, Easing easing, Action? begin, Action<float> apply, Action? callback)
    {
        public string? Property { get; } = property;
        public double Length { get; } = length;
        public Easing Easing { get; } = easing;
        public Action? Begin { get; } = begin;
        public Action<float> Apply { get; } = apply;
        public Action? Callback { get; } = callback;
        public double Start { get; set; }
        public bool Begun { get; set; }
        public bool Finished { get; set; }
        public bool Cancelled { get; set; }
    }
}
