using Cubby.Platform.Scene;

namespace Cubby.Platform.Tweens;

/// <summary>All running tween sequences of a game, advanced once per frame after the update pass.
/// Tweens run on hidden targets too (a delayed show targets a hidden node); destroying the target ends them.</summary>
public sealed class TweenManager
{
    private readonly List<TweenSequence> _running = [];
    private readonly List<TweenSequence> _added = [];

    public int Count => _running.Count(s => s.IsActive) + _added.Count(s => s.IsActive);

    internal void Register(TweenSequence sequence) => _added.Add(sequence);

    internal void ReplaceProperty(TweenSequence owner, string property)
    {
        foreach (var s in _running) if (s != owner && s.Target == owner.Target) s.CancelProperty(property);
        foreach (var s in _added) if (s != owner && s.Target == owner.Target) s.CancelProperty(property);
    }

    /// <summary>Kills every sequence on <paramref name="target"/> without completing it.</summary>
    public void Kill(Node target)
    {
        foreach (var s in _running) if (s.Target == target) s.Kill();
        foreach (var s in _added) if (s.Target == target) s.Kill();
    }

    public void Pause(Node target)
    {
        foreach (var s in All()) if (s.Target == target) s.Pause();
    }

    public void Resume(Node target)
    {
        foreach (var s in All()) if (s.Target == target) s.Resume();
    }

    public bool IsTweening(Node target) => All().Any(s => s.IsActive && s.Target == target);

    public bool IsTweening(Node target, string property) =>
        All().Any(s => s.IsActive && s.Target == target && s.HasProperty(property));

    private IEnumerable<TweenSequence> All() => _running.Concat(_added);

    /// <summary>Asks the game for the next frame while a tween runs, or for the end of the soonest delay.</summary>
    internal void Schedule(Game game)
    {
        if (_added.Exists(s => s.IsActive && !s.IsPaused))
        {
            game.RequestNextUpdate();
            return;
        }
        foreach (var s in _running)
        {
            var wait = s.SecondsToNextChange();
            if (wait <= 0)
            {
                game.RequestNextUpdate();
                return;
            }
            if (double.IsPositiveInfinity(wait)) continue;
            if (s.IsUnscaled) game.RequestUpdateAt(game.Time.UnscaledTime + wait);
            else game.RequestUpdateAfterScaled(wait);
        }
    }

    internal void Update(double scaledDelta, double unscaledDelta)
    {
        // Sequences created during this update start counting next frame.
        _running.AddRange(_added);
        _added.Clear();
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsActive) s.Advance(s.IsUnscaled ? unscaledDelta : scaledDelta);
        }
        _running.RemoveAll(s => !s.IsActive);
    }
}
