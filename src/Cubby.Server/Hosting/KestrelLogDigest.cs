namespace Cubby.Server.Hosting;

/// <summary>
/// Turns what Kestrel logs per connection into the server's own short lines: a malformed request
/// becomes one line without a stack trace (rate-limited like every refusal), and refused
/// connections become one summary line per interval however many there were.
/// </summary>
public sealed class KestrelLogDigest(IServiceProvider services) : ILoggerProvider
{
    public const string BadRequests = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";
    public const string Connections = "Microsoft.AspNetCore.Server.Kestrel.Connections";
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(10);
    private const int MaxReason = 60;

    private ILogger? _logger;
    private long _refused;
    private ITimer? _summary;

    public ILogger CreateLogger(string categoryName) => categoryName switch
    {
        BadRequests => new Sink(OnBadRequest),
        Connections => new Sink(OnConnectionEvent),
        _ => NullLogger.Instance,
    };

    public void Dispose() => _summary?.Dispose();

    // Resolved on first use: the logger factory is what creates this provider.
    private ILogger Logger => _logger ??= services.GetRequiredService<ILoggerFactory>().CreateLogger("Cubby.Server.Errors");

    private void OnBadRequest(EventId id, string message)
    {
        if (id.Name != "ConnectionBadRequest") return;
        if (!services.GetRequiredService<RefusalLog>().ShouldLog("framing")) return;
        Logger.LogWarning("refused a malformed request with 400: {Reason} (further ones for {Seconds} s are not logged)", ReasonOf(message), RefusalLog.PerAddress.TotalSeconds);
    }

    private void OnConnectionEvent(EventId id, string message)
    {
        if (id.Name != "ConnectionRejected") return;
        if (Interlocked.Increment(ref _refused) != 1) return;
        // The first refusal of a burst starts the interval; its end writes the count.
        var clock = services.GetRequiredService<TimeProvider>();
        var timer = clock.CreateTimer(_ => Summarise(), null, SummaryInterval, Timeout.InfiniteTimeSpan);
        Interlocked.Exchange(ref _summary, timer)?.Dispose();
    }

    private void Summarise()
    {
        var refused = Interlocked.Exchange(ref _refused, 0);
        if (refused == 0) return;
        var limit = services.GetRequiredService<KestrelSetup.ConnectionLimit>();
        Logger.LogWarning("refused {Count} connections in {Seconds} s: {Limit} were held, the most at once", refused, SummaryInterval.TotalSeconds, limit.Effective);
    }

    /// <summary>Kestrel's message names the connection and quotes the bad bytes; only the kind of fault is kept.</summary>
    internal static string ReasonOf(string message)
    {
        var start = message.IndexOf("bad request data: ", StringComparison.Ordinal);
        var reason = start >= 0 ? message[(start + "bad request data: ".Length)..] : message;
        reason = reason.Trim('"', ' ');
        var colon = reason.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0) reason = reason[..colon];
        if (reason.Length > MaxReason) reason = reason[..MaxReason];
        return string.Concat(reason.Select(c => char.IsControl(c) ? '?' : c));
    }

    private sealed class Sink(Action<EventId, string> take) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            take(eventId, formatter(state, null));
        }
    }

    private sealed class NullLogger : ILogger
    {
        public static readonly NullLogger Instance = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => false;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
        }
    }
}
