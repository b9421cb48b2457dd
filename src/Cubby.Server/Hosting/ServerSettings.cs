namespace Cubby.Server.Hosting;

/// <summary>Everything an operator can set, read from the "Cubby" configuration section.</summary>
public sealed class ServerSettings
{
    public const string Section = "Cubby";

    /// <summary>Folder of the SQLite file, the media, the outbox and the loopback certificate.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>PostgreSQL connection string when <see cref="Storage"/> is "postgres".</summary>
    public string? ConnectionString { get; set; }

    /// <summary>A catalogue folder imported at start when the store is empty or the catalogue changed.</summary>
    public string? CatalogueDirectory { get; set; }

    /// <summary>A catalogue folder imported at start only when the store holds no catalogue at all (the sample).</summary>
    public string? CatalogueIfEmpty { get; set; }

    /// <summary>
    /// Scheme and host the app reaches this server by, for the addresses written into replies
    /// (game packages, account background, reset links). Empty: taken from each request.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>PFX file and its password for HTTPS; on loopback a self-signed one is made when unset.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }

    public int SessionDays { get; set; } = 90;
    public int LoginAttemptsPerMinute { get; set; } = 10;
    public int ResetRequestsPerHour { get; set; } = 5;

    /// <summary>Watch reports (views and finishes) and play reports, each per client address and minute.</summary>
    public int ReportsPerMinute { get; set; } = 120;
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Family syncs per account and minute (an address gets a few accounts' worth).</summary>
    public int FamilySyncsPerMinute { get; set; } = 30;

    /// <summary>Family items an account may keep, deletions included; a sync that would grow past it is refused.</summary>
    public int MaxFamilyItemsPerAccount { get; set; } = 50_000;

    /// <summary>Connections held at once; one more is accepted and closed at once. Lowered to fit the descriptor limit.</summary>
    public int MaxConcurrentConnections { get; set; } = 15_000;

    /// <summary>A new connection that has sent nothing within this many seconds is closed.</summary>
    public int FirstRequestSeconds { get; set; } = 10;

    /// <summary>An idle connection between requests is closed after this many seconds.</summary>
    public int KeepAliveSeconds { get; set; } = 75;

    /// <summary>A request's headers must have arrived within this many seconds of its first byte.</summary>
    public int RequestHeadersSeconds { get; set; } = 15;

    /// <summary>
    /// Slowest request body taken, in bytes a second on average since its start, after a grace of
    /// <see cref="MinDataRateGraceSeconds"/>; a slower client is closed.
    /// </summary>
    public double MinRequestBytesPerSecond { get; set; } = 240;

    /// <summary>
    /// Slowest answer taken, on average since its start: a client that stopped reading a video is
    /// closed once the average falls below this, which takes longer the more it had already received.
    /// </summary>
    public double MinResponseBytesPerSecond { get; set; } = 16 * 1024;

    public int MinDataRateGraceSeconds { get; set; } = 10;

    /// <summary>
    /// The internal location of the proxy in front that serves the media folder ("/_media/");
    /// media answers then name the file in X-Accel-Redirect and the proxy sends the bytes. Empty: the server sends them.
    /// </summary>
    public string MediaOffload { get; set; } = "";

    /// <summary>
    /// Addresses or networks ("10.0.0.5", "10.0.0.0/24") of proxies whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed; every per-address limit then counts the client they name.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public MailSettings Mail { get; set; } = new();
    public SocialSettings Social { get; set; } = new();

    /// <summary>
    /// Folder of the imported media (one vNNNN folder per import). Several instances on one
    /// PostgreSQL database share one; unset, it is "media" in the data folder.
    /// </summary>
    public string MediaDirectory
    {
        get => string.IsNullOrWhiteSpace(_mediaDirectory) ? Path.Combine(DataDirectory, "media") : _mediaDirectory;
        set => _mediaDirectory = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>True when the media folder lies outside the data folder and needs its own preparing.</summary>
    public bool HasOwnMediaDirectory
    {
        get
        {
            var relative = Path.GetRelativePath(Path.GetFullPath(DataDirectory), MediaDirectory);
            return relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative);
        }
    }

    private string? _mediaDirectory;

    public string OutboxDirectory => Path.Combine(DataDirectory, "outbox");
    public string SqlitePath => Path.Combine(DataDirectory, "cubby.db");
}

/// <summary>The SMTP relay for reset mails; without a host, mails go to the outbox folder.</summary>
public sealed class MailSettings
{
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public bool SmtpSsl { get; set; } = true;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    public string From { get; set; } = "no-reply@cubby.local";
}

/// <summary>
/// How social logins are proven. By default a Naver, Google or Kakao id is accepted only with an
/// "access_token" that the service's profile address confirms belongs to that id.
/// </summary>
public sealed class SocialSettings
{
    /// <summary>Accept social ids without proof (a closed test network only).</summary>
    public bool TrustUnverifiedIds { get; set; }

    public string NaverProfileUrl { get; set; } = "https://openapi.naver.com/v1/nid/me";
    public string GoogleProfileUrl { get; set; } = "https://openidconnect.googleapis.com/v1/userinfo";
    public string KakaoProfileUrl { get; set; } = "https://kapi.kakao.com/v2/user/me";
}
