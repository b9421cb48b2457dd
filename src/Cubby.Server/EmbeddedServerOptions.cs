namespace Cubby.Server;

/// <summary>How to start a content server inside another program (the desktop app, a test).</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder for the database file, the imported media and the mail outbox.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>A catalogue folder (manifest.json + files/), imported when the store is empty or it changed.</summary>
    public string? CatalogueDirectory { get; init; }

    /// <summary>Folder of the imported media, shared by servers on one PostgreSQL database; null: "media" in the data folder.</summary>
    public string? MediaDirectory { get; init; }

    /// <summary>Loopback port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A loopback socket already bound and listening, which the server takes over instead of
    /// <see cref="Port"/>: the caller knows the address at once, and clients that connect before the
    /// server has started wait in its backlog. The caller keeps and disposes its own socket.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>"sqlite" (default) or "postgres"; a PostgreSQL connection string here also selects postgres.</summary>
    public string Storage { get; init; } = "sqlite";

    /// <summary>PostgreSQL connection string when <see cref="Storage"/> is "postgres".</summary>
    public string? ConnectionString { get; init; }

    /// <summary>Accept Naver, Google and Kakao ids without an access token the service confirms (tests only).</summary>
    public bool TrustSocialIds { get; init; }

    /// <summary>The services' profile addresses a social login's access token is checked against; null keeps the services' own.</summary>
    public string? NaverProfileUrl { get; init; }

    public string? GoogleProfileUrl { get; init; }

    public string? KakaoProfileUrl { get; init; }

    /// <summary>Login attempts per account and minute.</summary>
    public int LoginAttemptsPerMinute { get; init; } = 10;

    /// <summary>Watch and play reports per client address and minute.</summary>
    public int ReportsPerMinute { get; init; } = 120;

    /// <summary>Changes to the settings built from these options (limits, offload, proxies), for tests and benchmarks.</summary>
    public Action<Hosting.ServerSettings>? Adjust { get; init; }

    /// <summary>The server's clock (limits' windows, log summaries); null is the system's.</summary>
    internal TimeProvider? Clock { get; init; }

    /// <summary>Extra log output and its level, for tests that read what the server logs.</summary>
    internal ILoggerProvider? LogSink { get; init; }

    internal LogLevel LogLevel { get; init; } = LogLevel.Warning;
}
