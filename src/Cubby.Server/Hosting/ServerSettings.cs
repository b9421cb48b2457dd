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

    /// <summary>
    /// A video file leaves a megabyte at a time, each within this many seconds (about 17 KB/s at
    /// least); a client slower than that is taken for gone and its connection closed.
    /// </summary>
    public int FileSendStallSeconds { get; set; } = 60;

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
