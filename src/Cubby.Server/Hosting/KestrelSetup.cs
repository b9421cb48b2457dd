using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Cubby.Server.Hosting;

/// <summary>
/// The framework's own server with the limits an operator sets: how many connections, how long a
/// silent or idle one is kept, how slow a client may be, and which proxies name the real client.
/// </summary>
public static class KestrelSetup
{
    /// <summary>What the connection limit came to once fitted to the descriptor limit.</summary>
    public sealed record ConnectionLimit(int Configured, int Effective, long Descriptors);

    public static WebApplicationBuilder AddKestrelLimits(this WebApplicationBuilder builder, ServerSettings settings)
    {
        // A connection closed for a fault ends with a FIN, not a reset, so that the 400 written before it is read.
        AppContext.SetSwitch("Microsoft.AspNetCore.Server.Kestrel.FinOnError", true);
        var limit = Fit(settings.MaxConcurrentConnections);
        builder.Services.AddSingleton(limit);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            limits.MaxConcurrentConnections = limit.Effective;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.KeepAliveTimeout = Seconds(settings.KeepAliveSeconds);
            limits.RequestHeadersTimeout = Seconds(settings.RequestHeadersSeconds);
            // Kestrel takes no grace of a second or less.
            var grace = TimeSpan.FromSeconds(Math.Max(2, settings.MinDataRateGraceSeconds));
            limits.MinRequestBodyDataRate = settings.MinRequestBytesPerSecond > 0 ? new MinDataRate(settings.MinRequestBytesPerSecond, grace) : null;
            limits.MinResponseDataRate = settings.MinResponseBytesPerSecond > 0 ? new MinDataRate(settings.MinResponseBytesPerSecond, grace) : null;
            var firstRequest = Seconds(settings.FirstRequestSeconds);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => FirstBytesAsync(connection, next, firstRequest)));
        });

        // Kestrel writes a warning for every refused connection and a debug line with a stack trace
        // for every malformed request; both reach the log only through the digest's short lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Logging.AddFilter<KestrelLogDigest>(null, LogLevel.None);
        builder.Logging.AddFilter<KestrelLogDigest>(KestrelLogDigest.BadRequests, LogLevel.Debug);
        builder.Logging.AddFilter<KestrelLogDigest>(KestrelLogDigest.Connections, LogLevel.Warning);
        builder.Services.AddSingleton<ILoggerProvider, KestrelLogDigest>();

        builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts loopback by default; only what the operator names is trusted here.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            // Walk back through every trusted proxy of a chain to the first address none of them is.
            forwarded.ForwardLimit = null;
            foreach (var entry in settings.TrustedProxies.Where(e => !string.IsNullOrWhiteSpace(e)))
            {
                var text = entry.Trim();
                if (text.Contains('/', StringComparison.Ordinal)) forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(text));
                else forwarded.KnownProxies.Add(IPAddress.Parse(text));
            }
        });
        return builder;
    }

    /// <summary>Honours X-Forwarded-For and -Proto from the trusted proxies; without any, nothing is read from them.</summary>
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app, ServerSettings settings) =>
        settings.TrustedProxies.Any(e => !string.IsNullOrWhiteSpace(e)) ? app.UseForwardedHeaders() : app;

    public static void ReportLimit(ILogger logger, ConnectionLimit limit)
    {
        if (limit.Effective < limit.Configured)
        {
            logger.LogWarning("at most {Effective} connections at once instead of {Configured}: the process may open {Descriptors} descriptors, and files and the database need some of them",
                limit.Effective, limit.Configured, limit.Descriptors);
        }
    }

    /// <summary>
    /// A quarter of the descriptors stays free for the files and database connections the held
    /// connections need, so accepting never meets the descriptor limit.
    /// </summary>
    public static ConnectionLimit Fit(int configured) => Fit(configured, DescriptorLimit());

    internal static ConnectionLimit Fit(int configured, long descriptors)
    {
        var room = descriptors is > 0 and < int.MaxValue ? (int)Math.Max(64, descriptors * 3 / 4) : int.MaxValue;
        return new ConnectionLimit(configured, Math.Max(1, Math.Min(configured, room)), descriptors);
    }

    /// <summary>
    /// Waits for a new connection's first bytes, without taking them; silent past the limit, it is
    /// closed. A connection that spoke goes on with its half-close understood.
    /// </summary>
    private static async Task FirstBytesAsync(ConnectionContext connection, ConnectionDelegate next, TimeSpan limit)
    {
        var input = connection.Transport.Input;
        using (var silent = new CancellationTokenSource(limit))
        {
            try
            {
                var read = await input.ReadAsync(silent.Token);
                // Nothing examined: the framework's parser reads the same bytes again.
                input.AdvanceTo(read.Buffer.Start);
                if (read.IsCompleted && read.Buffer.IsEmpty) return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        await using var halfClosed = new HalfClosedConnection(connection);
        await next(halfClosed);
    }

    private static TimeSpan Seconds(int seconds) => TimeSpan.FromSeconds(Math.Max(1, seconds));

    private static long DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            return GetRLimit(RLimitNoFile, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    private const int RLimitNoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc.so.6", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
