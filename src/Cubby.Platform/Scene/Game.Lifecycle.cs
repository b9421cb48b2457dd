namespace Cubby.Platform;

/// <summary>What the window around the app reports: focus changes and the end of the run.</summary>
public sealed partial class Game
{
    private bool _quitting;

    /// <summary>Whether the window has the keyboard focus (true headless).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Raised on the main thread, inside a frame, when the window gains (true) or loses the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once when the run ends (window closed or <see cref="Quit"/>), before anything is torn down.</summary>
    public event Action? Quitting;

    /// <summary>The backend reports a focus change at any time; handlers run in the next frame.</summary>
    public void SetFocused(bool focused) => MainThread.Enqueue(() =>
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var handler in FocusChanged?.GetInvocationList() ?? [])
        {
            try { ((Action<bool>)handler)(focused); }
            catch (Exception ex) { Log.Error("focus handler", ex); }
        }
    });

    /// <summary>Runs the quit handlers once; every handler runs even when one fails.</summary>
    public void NotifyQuitting()
    {
        if (_quitting) return;
        _quitting = true;
        Current = this;
        foreach (var handler in Quitting?.GetInvocationList() ?? [])
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Log.Error("quit handler", ex); }
        }
    }
}
