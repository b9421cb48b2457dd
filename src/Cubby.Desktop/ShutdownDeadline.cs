namespace Cubby.Desktop;

/// <summary>
/// Once the window is closed (by the user, Ctrl+C or SIGTERM) the run's own cleanup gets a bounded time (the
/// quit report, leaving a TV, stopping the built-in server); past it the process ends anyway, so that nothing
/// outside the app, a TV that reads nothing say, can keep it alive.
/// </summary>
internal sealed class ShutdownDeadline(TimeSpan after, Action leave, TimeProvider? time = null) : IDisposable
{
    /// <summary>Within the 3 s a closed window may take, with room for the leaving itself.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(2.5);

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private ITimer? _timer;

    /// <summary>The deadline of a real run: past it the process exits.</summary>
    public static ShutdownDeadline ForProcess() => new(Default, () =>
    {
        HostLog.Info("closing took too long; leaving now");
        Environment.Exit(0);
    });

    /// <summary>The window has closed: the time starts now.</summary>
    public void Arm() => _timer ??= _time.CreateTimer(_ => leave(), null, after, Timeout.InfiniteTimeSpan);

    /// <summary>The cleanup is done in time.</summary>
    public void Dispose() => _timer?.Dispose();
}
