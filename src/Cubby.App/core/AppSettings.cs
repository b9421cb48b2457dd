namespace Cubby.App.Core;

/// <summary>
/// The settings of a run: where the servers are, where the app keeps its data, and the addresses
/// the host opens in the browser. Read by <see cref="AppSettingsLoader"/>.
/// </summary>
public sealed class AppSettings
{
    /// <summary>The content server's base address; empty means the caller provides one (the embedded server).</summary>
    public string Server { get; set; } = "";

    /// <summary>The video host's base address; empty means the content server.</summary>
    public string VideoHost { get; set; } = "";

    /// <summary>The password mail endpoint's base address; empty means the content server.</summary>
    public string MailHost { get; set; } = "";

    public string NaverApiHost { get; set; } = "https://openapi.naver.com";

    public string NaverClientId { get; set; } = "";

    public string NaverClientSecret { get; set; } = "";

    public string NaverClientName { get; set; } = "Cubby";

    // Sign-in in the system browser (OAuth 2.0 with PKCE and a loopback redirect). A service without a
    // client id is not set up on this computer; no id or secret is built in. A redirect port of 0 takes
    // a free one; a service that wants a registered redirect address gets a fixed port here.
    public string NaverAuthorizeUrl { get; set; } = "https://nid.naver.com/oauth2.0/authorize";

    public string NaverTokenUrl { get; set; } = "https://nid.naver.com/oauth2.0/token";

    public int NaverRedirectPort { get; set; }

    public string GoogleAuthorizeUrl { get; set; } = "https://accounts.google.com/o/oauth2/v2/auth";

    public string GoogleTokenUrl { get; set; } = "https://oauth2.googleapis.com/token";

    public string GoogleProfileUrl { get; set; } = "https://openidconnect.googleapis.com/v1/userinfo";

    public string GoogleClientId { get; set; } = "";

    public string GoogleClientSecret { get; set; } = "";

    public int GoogleRedirectPort { get; set; }

    public string KakaoAuthorizeUrl { get; set; } = "https://kauth.kakao.com/oauth/authorize";

    public string KakaoTokenUrl { get; set; } = "https://kauth.kakao.com/oauth/token";

    public string KakaoProfileUrl { get; set; } = "https://kapi.kakao.com/v2/user/me";

    public string KakaoClientId { get; set; } = "";

    public string KakaoClientSecret { get; set; } = "";

    public int KakaoRedirectPort { get; set; }

    /// <summary>Naver's profile address: "/v1/nid/me" on the open API host.</summary>
    public string NaverProfileUrl => NaverApiHost.TrimEnd('/') + "/v1/nid/me";

    /// <summary>The data folder; empty means the desktop's data home (~/.local/share/cubby).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Where the stored login's key lives: "auto" (the desktop's secret service when one answers, else a key file) or "file".</summary>
    public string KeyStore { get; set; } = "auto";

    /// <summary>The page of an app, followed by its package id; empty means the content server's "/Cubby/app/".</summary>
    public string AppPage { get; set; } = "";

    /// <summary>The inquiry mail address.</summary>
    public string InquiryMail { get; set; } = "help@cubby.example";

    /// <summary>
    /// How long one reply or picture may take, whole, before it counts as failed, in seconds. The start
    /// waits on a few replies in turn, so this is kept well below what a child would wait at the logo.
    /// </summary>
    public double RequestTimeoutSeconds { get; set; } = 15;

    /// <summary>The largest reply body read into memory, in bytes (a category of 500 videos is about 200 KB).</summary>
    public long MaxReplyBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>
    /// The largest list of a category read, in bytes: a video's record is about 0.4 KB, so this holds some
    /// 600,000 videos. A list grows with the catalogue, the other replies do not; an endless reply still
    /// ends here or at the request's deadline.
    /// </summary>
    public long MaxListReplyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The largest picture file fetched (thumbnails, banners, event pictures), in bytes.</summary>
    public long MaxPictureBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>The largest file a download writes (videos, game packages), in bytes.</summary>
    public long MaxDownloadBytes { get; set; } = 8L * 1024 * 1024 * 1024;

    /// <summary>Free room a download leaves on the disk, in bytes: it stops before the disk falls under it.</summary>
    public long MinFreeDiskBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>This app's own package id, for its store page.</summary>
    public string PackageId { get; set; } = "app.cubby.desktop";

    /// <summary>The Whisper model file (ggml) for voice search; empty means "whisper/ggml-model.bin" in the data folder.</summary>
    public string SpeechModel { get; set; } = "";

    /// <summary>The sound server's capture source to listen on; empty means its default source.</summary>
    public string SpeechSource { get; set; } = "";

    /// <summary>Whether a tap on a cast button may search the local network for TVs; false turns casting off.</summary>
    public bool CastSearch { get; set; } = true;

    /// <summary>TVs to offer instead of searching: "Name=address[:port]" entries separated by ';'.</summary>
    public string CastDevices { get; set; } = "";

    public string EffectiveSpeechModel => SpeechModel.Length > 0 ? SpeechModel : Path.Combine(EffectiveDataFolder, "whisper", "ggml-model.bin");

    public string EffectiveVideoHost => VideoHost.Length > 0 ? VideoHost : Server;

    public string EffectiveMailHost => MailHost.Length > 0 ? MailHost : Server;

    public string EffectiveAppPage => AppPage.Length > 0 ? AppPage : Server.TrimEnd('/') + "/Cubby/app/";

    public string EffectiveDataFolder => DataFolder.Length > 0 ? DataFolder : AppSettingsLoader.DefaultDataFolder();

    public AppSettings Clone() => (AppSettings)MemberwiseClone();
}
