namespace Cubby.Platform.Skeleton;

/// <summary>
/// Plays animations of one rig on numbered tracks. A new animation on a busy track mixes in from the old one
/// over the rig's mix time; queued animations follow when the current one completes. Tracks are applied in
/// order over the setup pose, so a pose is a function of the tracks' times alone.
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = [];

    public SkeletonData Data { get; } = data;

    public float TimeScale { get; set; } = 1;

    /// <summary>Raised when any track's animation completes a play (every loop of a looping one).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised for the keyed events of the animations as their times pass.</summary>
    public event Action<TrackEntry, string>? Event;

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Whether any track still changes the pose (a looping track always does; a finished one-shot does not).</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var t in _tracks)
                if (t != null && (t.Loop || t.MixingFrom != null || t.Next != null || t.TrackTime < t.Animation.Duration)) return true;
            return false;
        }
    }

    /// <summary>Plays an animation by name at once, mixing from what the track played; null when the rig has no such animation.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (!Data.Animations.TryGetValue(name, out var animation))
        {
            Log.Info($"skeleton: no animation {name}");
            return null;
        }
        while (_tracks.Count <= track) _tracks.Add(null);
        var entry = new TrackEntry(track, animation, loop);
        Start(track, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the track's current one: <paramref name="delay"/> seconds after it starts, or,
    /// when not above 0, that far from its end (0 = when it completes).
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0)
    {
        var current = GetCurrent(track);
        if (current == null) return SetAnimation(track, name, loop);
        if (!Data.Animations.TryGetValue(name, out var animation))
        {
            Log.Info($"skeleton: no animation {name}");
            return null;
        }
        var last = current;
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(track, animation, loop)
        {
            StartAt = delay > 0 ? delay : MathF.Max(0, last.Animation.Duration + delay),
        };
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (track < _tracks.Count) _tracks[track] = null;
    }

    public void ClearTracks() => _tracks.Clear();

    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            Advance(entry, delta);
            var next = entry.Next;
            if (next != null && entry.TrackTime >= next.StartAt)
            {
                var over = entry.TrackTime - next.StartAt;
                Start(i, next);
                Advance(next, over);
            }
        }
    }

    /// <summary>Sets the skeleton to the pose of the tracks and computes its world matrices.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry == null) continue;
            if (entry.MixingFrom is { } from)
            {
                var alpha = entry.MixDuration <= 0 ? 1 : MathF.Min(1, entry.MixTime / entry.MixDuration);
                AnimationApply.Apply(from.Animation, skeleton, from.AnimationTime, 1);
                AnimationApply.ReleaseUnkeyed(from.Animation, entry.Animation, skeleton, alpha);
                AnimationApply.Apply(entry.Animation, skeleton, entry.AnimationTime, alpha);
            }
            else
            {
                AnimationApply.Apply(entry.Animation, skeleton, entry.AnimationTime, 1);
            }
        }
        skeleton.UpdateWorldTransform();
    }

    private void Start(int track, TrackEntry entry)
    {
        var old = _tracks[track];
        if (old != null)
        {
            var mix = Data.MixFor(old.Animation.Name, entry.Animation.Name);
            if (mix > 0)
            {
                // Mixing from a mix: start from where the old one stood, not from what it was leaving.
                old.MixingFrom = null;
                old.Next = null;
                entry.MixingFrom = old;
                entry.MixDuration = mix;
            }
        }
        _tracks[track] = entry;
    }

    private void Advance(TrackEntry entry, float delta)
    {
        var before = entry.TrackTime;
        entry.TrackTime += delta;
        if (entry.MixingFrom is { } from)
        {
            from.TrackTime += delta;
            entry.MixTime += delta;
            if (entry.MixTime >= entry.MixDuration) entry.MixingFrom = null;
        }
        Fire(entry, before, entry.TrackTime);
    }

    private void Fire(TrackEntry entry, float before, float after)
    {
        var d = entry.Animation.Duration;
        var events = entry.Animation.Events;
        if (!entry.Loop || d <= 0)
        {
            foreach (var e in events)
                if (e.Time >= before && (e.Time < after || (e.Time >= d && after >= d && before < d))) RaiseEvent(entry, e.Name);
            if (before < d && after >= d || d <= 0 && before == 0 && after > 0) RaiseComplete(entry);
            return;
        }
        var loopsBefore = (int)MathF.Floor(before / d);
        var loopsAfter = (int)MathF.Floor(after / d);
        for (var loop = loopsBefore; loop <= loopsAfter; loop++)
        {
            var lo = loop == loopsBefore ? before - loop * d : 0;
            var hi = loop == loopsAfter ? after - loop * d : d;
            foreach (var e in events)
                if (e.Time >= lo && e.Time < hi) RaiseEvent(entry, e.Name);
            if (loop < loopsAfter) RaiseComplete(entry);
        }
    }

    private void RaiseEvent(TrackEntry entry, string name)
    {
        entry.RaiseEvent(name);
        Event?.Invoke(entry, name);
    }

    private void RaiseComplete(TrackEntry entry)
    {
        entry.RaiseComplete();
        Complete?.Invoke(entry);
    }
}

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry(int track, Animation animation, bool loop)
{
    public int Track { get; } = track;

    public Animation Animation { get; } = animation;

    public bool Loop { get; } = loop;

    /// <summary>Seconds since this entry started.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The time within the animation: wrapped for a looping one, held at the end for a one-shot.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    public TrackEntry? MixingFrom { get; internal set; }

    public float MixDuration { get; internal set; }

    public float MixTime { get; internal set; }

    public TrackEntry? Next { get; internal set; }

    /// <summary>The previous entry's track time at which this queued entry starts.</summary>
    internal float StartAt { get; init; }

    /// <summary>Raised when the animation reaches its end (each loop of a looping one).</summary>
    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, string>? Event;

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEvent(string name) => Event?.Invoke(this, name);
}
