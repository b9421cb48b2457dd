namespace Cubby.Desktop.Window;

/// <summary>
/// Puts Enter after the text it commits. With a syllable being composed, the window hears Enter at once,
/// while the input method commits the syllable a moment later ("ㅂㅗㄹㅣ" + Enter would search "보" and
/// lose "리"). So an Enter pressed mid-composition waits until the composition has ended and its text has
/// come, and goes right after that text; if nothing comes within <see cref="MaxHoldSeconds"/>, it goes
/// as it came. With an input method that keeps its composition to itself (<see cref="Unseen"/>) every
/// Enter waits, for <see cref="UnseenHoldSeconds"/> at most, for text that may come. Times are the
/// window's clock, handed in.
/// </summary>
internal sealed class CompositionOrder
{
    public const double MaxHoldSeconds = 0.3;

    /// <summary>An input method answers within milliseconds; an Enter with nothing composed is late by this much.</summary>
    public const double UnseenHoldSeconds = 0.1;

    private const int EnterKey = 257, KeypadEnterKey = 335;

    private readonly List<WindowEvent> _held = [];
    private readonly List<WindowEvent> _out = [];
    private bool _composing;
    private double _heldAt;
    private bool _heldComposing;

    /// <summary>Whether the input method's composition is not seen, so that any Enter may have text to wait for.</summary>
    public bool Unseen { get; init; }

    /// <summary>Whether an Enter is waiting for the input method.</summary>
    public bool Holding => _held.Count > 0;

    /// <summary>When a held Enter goes even without its text (infinity when none waits).</summary>
    public double Deadline => Holding ? _heldAt + (_heldComposing ? MaxHoldSeconds : UnseenHoldSeconds) : double.PositiveInfinity;

    /// <summary>Takes what the window reported at <paramref name="now"/>; returns what goes to the app now, in order.</summary>
    public IReadOnlyList<WindowEvent> Pass(IReadOnlyList<WindowEvent> events, double now)
    {
        _out.Clear();
        foreach (var e in events) Take(e, now);
        if (Holding && now >= Deadline) Release(timedOut: true, now);
        return _out;
    }

    private void Take(WindowEvent e, double now)
    {
        if (Holding)
        {
            _held.Add(e);
            if (CommitCame() is { } at) Release(at, now);
            return;
        }
        if (e.Kind == WindowEventKind.KeyDown && e.Code is EnterKey or KeypadEnterKey && (_composing || Unseen))
        {
            _held.Add(e);
            _heldAt = now;
            _heldComposing = _composing;
            return;
        }
        if (e.Kind == WindowEventKind.Composition) _composing = e.Text is { Length: > 0 };
        _out.Add(e);
    }

    // Where, after the held Enter, the composition has ended and its text has come (in either order).
    private int? CommitCame()
    {
        var composing = _heldComposing;
        var text = false;
        for (var i = 1; i < _held.Count; i++)
        {
            var e = _held[i];
            if (e.Kind == WindowEventKind.Composition) composing = e.Text is { Length: > 0 };
            else if (e.Kind == WindowEventKind.Char) text = true;
            if (!composing && text) return i;
        }
        return null;
    }

    private void Release(int committedAt, double now) => Release(timedOut: false, now, committedAt);

    // The held Enter goes right after the committed text (and the end of the composition); whatever else came
    // meanwhile (its own release, other keys) follows it, taken afresh, so a second Enter waits in its turn.
    private void Release(bool timedOut, double now, int committedAt = 0)
    {
        var held = _held.ToArray();
        _held.Clear();
        _composing = false;
        var after = new List<WindowEvent>();
        var i = 1;
        if (!timedOut)
        {
            for (; i <= committedAt; i++)
            {
                if (held[i].Kind is WindowEventKind.Composition or WindowEventKind.Char) _out.Add(held[i]);
                else after.Add(held[i]);
            }
            // The rest of a commit of several characters comes in a row.
            while (i < held.Length && held[i].Kind == WindowEventKind.Char) _out.Add(held[i++]);
        }
        _out.Add(held[0]);
        foreach (var e in after) Take(e, now);
        for (; i < held.Length; i++) Take(held[i], now);
    }
}
