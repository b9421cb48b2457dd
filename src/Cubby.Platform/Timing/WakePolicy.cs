namespace Cubby.Platform.Timing;

/// <summary>
/// When the frame loop wakes, updates and draws. The window's loop and the headless runner both ask it,
/// so what tests see sleeping is what the window sleeps. It knows only times handed to it: the app's
/// delay until its next update (<see cref="Game.NextUpdateDelay"/>), the display's frame period and what
/// woke the loop. A running animation keeps the delay at 0 and so the loop awake; a still screen gives
/// infinity and the loop sleeps until an event.
/// </summary>
public sealed class WakePolicy
{
    private readonly double _period;
    private readonly bool _continuous;

    /// <param name="period">Seconds of a display frame: never two updates closer than that (0: no floor).</param>
    /// <param name="continuous">Update and draw every frame (scripted runs, benchmarks).</param>
    /// <param name="lastUpdate">When the app last updated, if it already has.</param>
    /// <param name="delay">The app's delay after that update.</param>
    public WakePolicy(double period, bool continuous, double lastUpdate = double.NegativeInfinity, double delay = 0)
    {
        _period = period;
        _continuous = continuous;
        LastUpdate = lastUpdate;
        NextDue = lastUpdate + delay;
    }

    public double LastUpdate { get; private set; }

    /// <summary>When the app's next update is due, as it said after its last one.</summary>
    public double NextDue { get; private set; }

    /// <summary>
    /// Until when the loop may sleep (an event wakes it sooner); <paramref name="delay"/> is the app's delay
    /// as it stands now. A continuous run never sleeps.
    /// </summary>
    public double SleepUntil(double delay)
    {
        if (_continuous) return double.NegativeInfinity;
        // A wake that came while the last frame was drawn was drained by that frame's poll: whatever it asked
        // for (a reply queued for the main thread) is due now, not at the time planned before.
        if (NextDue > LastUpdate && delay <= 0) NextDue = LastUpdate;
        return Math.Max(NextDue, LastUpdate + _period);
    }

    /// <summary>
    /// Whether the loop, awake at <paramref name="now"/>, runs an update: something came that the app must see
    /// (<paramref name="eventCame"/>: input, a paint request, a run limit, closing) or its update is due.
    /// </summary>
    public bool ShouldUpdate(double now, double delay, bool eventCame)
    {
        // A wake from another thread (a decoded video frame, a reply queued for the main thread) makes an
        // update due now, whatever was planned before it came.
        if (now < NextDue && delay <= 0) NextDue = now;
        return _continuous || eventCame || now >= NextDue;
    }

    /// <summary>The app updated at <paramref name="now"/> and then said <paramref name="delay"/>.</summary>
    public void Updated(double now, double delay)
    {
        LastUpdate = now;
        NextDue = now + delay;
    }

    /// <summary>Whether the frame just updated is drawn: the app says it changed, or the loop must (a repaint, a screenshot).</summary>
    public bool ShouldDraw(bool appNeedsDraw, bool forced = false) => _continuous || forced || appNeedsDraw;
}
