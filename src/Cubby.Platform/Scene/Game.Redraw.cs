namespace Cubby.Platform;

/// <summary>
/// Asking for a frame. The window draws only when something changed and updates only when something
/// is due: a still screen costs nothing. What changes the picture marks the scene (node setters do it
/// themselves); what changes it from outside the frame (a decoded video frame, a finished download)
/// asks here, from any thread. After each <see cref="Update"/> the loop reads <see cref="NeedsDraw"/>
/// and <see cref="NextUpdateDelay"/>.
/// </summary>
public sealed partial class Game
{
    private int _frameRequested = 1;
    private int _updateRequested = 1;
    private bool _changed = true;
    private bool _changedThisFrame = true;
    private bool _drawThisFrame = true;
    // Collected during a frame: the soonest unscaled time an update is due.
    private double _dueAt = double.NegativeInfinity;
    private double _nextUpdateAt = double.NegativeInfinity;

    /// <summary>
    /// Raised (on the asking thread) when a frame or an update is asked for; the backend wakes its event wait.
    /// </summary>
    public event Action? FrameRequested;

    /// <summary>Asks for a frame to be updated and drawn soon. Safe from any thread.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref _frameRequested, 1);
        FrameRequested?.Invoke();
    }

    /// <summary>Whether a frame was asked for since the last call (clears the request).</summary>
    public bool TakeFrameRequest() => Interlocked.Exchange(ref _frameRequested, 0) == 1;

    /// <summary>Asks for an update soon without drawing unless it changes something. Safe from any thread.</summary>
    public void RequestUpdate()
    {
        Interlocked.Exchange(ref _updateRequested, 1);
        FrameRequested?.Invoke();
    }

    /// <summary>Asks for an update at this unscaled time (<see cref="Timing.FrameTime.UnscaledTime"/>); main thread.</summary>
    public void RequestUpdateAt(double unscaledTime)
    {
        if (unscaledTime < _dueAt) _dueAt = unscaledTime;
    }

    /// <summary>Asks for an update after this many seconds of scaled time (never while the time scale is 0).</summary>
    internal void RequestUpdateAfterScaled(double scaledSeconds)
    {
        if (Time.TimeScale <= 0) return;
        RequestUpdateAt(Time.UnscaledTime + Math.Max(0, scaledSeconds) / Time.TimeScale);
    }

    /// <summary>Asks for an update in the next frame (a task waiting a frame, a running tween); main thread.</summary>
    public void RequestNextUpdate() => _dueAt = double.NegativeInfinity;

    /// <summary>Something drawn changed (a node's look, the tree, the screen); main thread.</summary>
    public void MarkChanged() => _changed = true;

    /// <summary>Whether the frame just updated must be drawn: something drawn changed or a frame was asked for.</summary>
    public bool NeedsDraw => _drawThisFrame;

    /// <summary>Seconds from the last update until the next one is due: 0 for the next frame, infinity to wait for events.</summary>
    public double NextUpdateDelay
    {
        get
        {
            if (_changed || Volatile.Read(ref _updateRequested) == 1 || Volatile.Read(ref _frameRequested) == 1 || MainThread.Count > 0 || Input.HasPending || _pendingScreen != null)
                return 0;
            return Math.Max(0, Math.Min(_nextUpdateAt, _dueAt) - Time.UnscaledTime);
        }
    }

    /// <summary>Whether an update is due now (the loop calls this after waking).</summary>
    public bool UpdateDue => NextUpdateDelay <= 0;

    private void BeginSchedule() => Interlocked.Exchange(ref _updateRequested, 0);

    private void EndSchedule()
    {
        Tweens.Schedule(this);
        _changedThisFrame = _changed;
        // One more quiet update after a change lets whatever reacts a frame late (a layout rule) settle.
        if (_changed) RequestNextUpdate();
        _drawThisFrame = _changed | TakeFrameRequest();
        _changed = false;
        _nextUpdateAt = _dueAt;
        _dueAt = double.PositiveInfinity;
        // An update waited for on purpose must not be clamped as a stall would be.
        Time.PlannedGap = _nextUpdateAt - Time.UnscaledTime;
    }

    /// <summary>Whether something drawn changed during the last update (a requested frame aside).</summary>
    public bool ChangedLastUpdate => _changedThisFrame;
}
