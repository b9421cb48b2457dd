namespace Cubby.App;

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

    /// <summary>The data folder; empty means the desktop's data home (~/.local/share/cubby).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Where the stored login's key lives: "auto" (the desktop's secret service when one answers, else a key file) or "file".</summary>
    public string KeyStore { get; set; } = "auto";

    /// <summary>The page of an app, followed by its package id; empty means the content server's "/Cubby/app/".</summary>
    public string AppPage { get; set; } = "";

    /// <summary>The inquiry mail address.</summary>
    public string InquiryMail { get; set; } = "help@cubby.example";

    /// <summary>How long one request may take before it counts as failed, in seconds.</summary>
    public double RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>The largest reply body read into memory, in bytes.</summary>
    public long MaxReplyBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>The largest file a download writes (videos, game packages, pictures), in bytes.</summary>
    public long MaxDownloadBytes { get; set; } = 8L * 1024 * 1024 * 1024;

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
