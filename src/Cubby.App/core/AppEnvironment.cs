using Cubby.Platform.Graphics;

namespace Cubby.App.Core;

/// <summary>
/// What the app context is built from: settings, the data folder and its stores, the host and the
/// server client, and the machine's facts. The bootstrap makes one per run; code without a
/// bootstrap (unit tests) gets a throw-away one in a temporary folder.
/// </summary>
public sealed class AppEnvironment : IDisposable
{
    public AppEnvironment(AppSettings settings, string dataPath, PreferencesStore prefs, ISecretBox secretBox)
    {
        this.settings = settings;
        this.dataPath = dataPath;
        this.prefs = prefs;
        this.secretBox = secretBox;
        server = new ServerClient(settings);
        isNetworkReachable = () => serverAnswered;
    }

    public AppSettings settings { get; }

    /// <summary>The data folder, without a trailing slash.</summary>
    public string dataPath { get; }

    public PreferencesStore prefs { get; }

    /// <summary>The family's profiles, their settings and what follows them to another computer.</summary>
    public Family.FamilyStore family => _family ??= Family.FamilyStore.Open(dataPath);

    /// <summary>The children and which one is watching (remembered in the preferences).</summary>
    public Family.FamilyProfiles profiles
    {
        get
        {
            if (_profiles != null) return _profiles;
            _profiles = new Family.FamilyProfiles(family, prefs.GetString(KEY_PROFILE, "") is { Length: > 0 } id ? id : null);
            Family.FamilyMigration.run(prefs, family, _profiles.all[0].id);
            _profiles.changed += () => prefs.SetString(KEY_PROFILE, _profiles.currentId);
            return _profiles;
        }
    }

    public const string KEY_PROFILE = "family_current";

    /// <summary>What each child watched per day, kept on this machine (and with an account, the family's).</summary>
    public Family.WatchHistory history => _history ??= new Family.WatchHistory(family, prefs, () => now());

    private Family.WatchHistory? _history;

    /// <summary>What the watching child may not see; every list asks it.</summary>
    public Family.HiddenShows hiddenShows => _hiddenShows ??= new Family.HiddenShows(profiles, family);

    private Family.HiddenShows? _hiddenShows;

    private Family.FamilyStore? _family;
    private Family.FamilyProfiles? _profiles;

    public ISecretBox secretBox { get; }

    public ServerClient server { get; set; }

    public IHostBridge host { get; set; } = new NullHostBridge();

    /// <summary>
    /// Whether the app is online: by default whether the content server answered the last time the start
    /// asked it (<see cref="serverAnswered"/>). The machine's network interfaces say nothing useful here: Wi-Fi
    /// can be up with the server down, and a server on this machine answers with no interface up at all.
    /// </summary>
    public Func<bool> isNetworkReachable { get; set; }

    /// <summary>The content server answered the start's last question (true until it was asked).</summary>
    public bool serverAnswered { get; set; } = true;

    /// <summary>The size of a picture file from its header; null when it is no PNG or JPEG we show.</summary>
    public Func<byte[], (int width, int height)?> probePicture { get; set; } = PictureDecoder.Probe;

    /// <summary>Turns PNG or JPEG bytes into a texture of at most that many pixels wide and high; null when they do not decode.</summary>
    public Func<IRenderer, byte[], int, int, ITexture?> decodePicture { get; set; } = PictureDecoder.Decode;

    /// <summary>The local date and time (day marks compare its day of the month).</summary>
    public Func<DateTime> now { get; set; } = () => TimeProvider.System.GetLocalNow().LocalDateTime;

    public Random random { get; set; } = Random.Shared;

    /// <summary>Whether Korean is typed through the system's input method (else the search view's keyboard opens with the field).</summary>
    public bool hasInputMethod { get; set; }

    /// <summary>Creates the players' video components; null where no video can play.</summary>
    public Cubby.Platform.Video.IVideoBackend? videoBackend { get; set; }

    public string versionName { get; set; } = typeof(AppEnvironment).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Opens the stores of a data folder (created when missing).</summary>
    public static AppEnvironment Create(AppSettings settings, IHostSystem? system = null)
    {
        var data = Path.GetFullPath(settings.EffectiveDataFolder).TrimEnd(Path.DirectorySeparatorChar);
        DataFolder.Create(data);
        DataFolder.Tighten(data);
        var prefs = PreferencesStore.Open(data);
        return new AppEnvironment(settings, data, prefs, chooseSecretBox(settings, data, system ?? new NullHostSystem()));
    }

    /// <summary>
    /// The system's keyring when one answers and no key file is in use yet (an existing key file keeps
    /// working, so a stored login survives a keyring appearing later); else the key file.
    /// </summary>
    public static ISecretBox chooseSecretBox(AppSettings settings, string data, IHostSystem system)
    {
        var file = new KeyFileSecretBox(Path.Combine(data, KeyFileSecretBox.DefaultFileName));
        if (!string.Equals(settings.KeyStore, "auto", StringComparison.OrdinalIgnoreCase) || File.Exists(file.KeyFile)) return file;
        return system.SecretStore(data, file) ?? file;
    }

    /// <summary>A throw-away environment in a new temporary folder, offline-capable and hostless.</summary>
    public static AppEnvironment CreateTemporary(string? server = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cubby-" + Guid.NewGuid().ToString("N")[..12]);
        var settings = new AppSettings { Server = server ?? MyUrl.DefaultBase, DataFolder = dir, KeyStore = "file" };
        var env = Create(settings);
        env._ownsFolder = true;
        // An app context made on the fly may never be disposed; its folder goes with the process.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => env.DeleteFolder();
        return env;
    }

    private bool _ownsFolder;

    public void Dispose()
    {
        _history?.flush();
        prefs.Dispose();
        _family?.Dispose();
        server.Dispose();
        DeleteFolder();
    }

    private void DeleteFolder()
    {
        if (!_ownsFolder || !Directory.Exists(dataPath)) return;
        try
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
