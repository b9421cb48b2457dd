using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cubby.Platform;

namespace Cubby.Desktop.Host;

/// <summary>
/// The app's operating system on a Linux desktop: `xdg-open` for pages and mail, `/etc/os-release` for the
/// system's name, the desktop entries of the XDG data folders for installed apps, and the session's secret
/// service (through `secret-tool`) for the stored login's key.
/// </summary>
internal sealed class LinuxHostSystem : IHostSystem
{
    public const string OpenerName = "xdg-open";
    public const string OsReleaseFile = "/etc/os-release";

    // A handler still running after this long has taken the address (a browser that stays in the foreground).
    private static readonly TimeSpan DefaultHandOverWait = TimeSpan.FromSeconds(10);

    private readonly TimeSpan _handOverWait;
    private readonly string _opener;
    private readonly string _osRelease;
    private readonly IReadOnlyDictionary<string, string?> _environment;

    public LinuxHostSystem(string opener = OpenerName, string osRelease = OsReleaseFile, IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? handOverWait = null)
    {
        _handOverWait = handOverWait ?? DefaultHandOverWait;
        _opener = opener;
        _osRelease = osRelease;
        _environment = environment ?? ProcessEnvironment();
    }

    /// <summary>Runs the opener; its exit code says whether a program took the address (3: none found, 4: it failed).</summary>
    public async Task<bool> Launch(Uri address)
    {
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            HostLog.Info($"{_opener} could not start: {ex.Message}");
            return false;
        }
        if (process == null) return false;
        using (process)
        {
            using var wait = new CancellationTokenSource(_handOverWait);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (process.ExitCode != 0) HostLog.Info($"{_opener} exited with {process.ExitCode}");
            return process.ExitCode == 0;
        }
    }

    /// <summary>The distribution's own name for itself, else the runtime's description of the OS.</summary>
    public string DeviceModel()
    {
        try
        {
            foreach (var line in File.ReadLines(_osRelease))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                {
                    var name = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                    if (name.Length > 0) return name;
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.OSDescription;
    }

    /// <summary>Whether a desktop entry named after the package id is installed for this user or system-wide.</summary>
    public bool IsInstalled(string packageId)
    {
        if (packageId.Length == 0 || packageId.Contains('/') || packageId.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var dir in ApplicationFolders())
            if (File.Exists(Path.Combine(dir, packageId + ".desktop"))) return true;
        return false;
    }

    private IEnumerable<string> ApplicationFolders()
    {
        var home = _environment.GetValueOrDefault("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(_environment.GetValueOrDefault("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        yield return Path.Combine(home, "applications");
        var dirs = _environment.GetValueOrDefault("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return Path.Combine(d, "applications");
        yield return "/var/lib/flatpak/exports/share/applications";
    }

    /// <summary>The secret service when the session has one and it answers; else none.</summary>
    /// <summary>
    /// The window reaches an input method through XIM, which the session names in XMODIFIERS ("@im=ibus",
    /// "@im=fcitx"); without it (or with "@im=none") keys come as they are and Korean cannot be composed.
    /// </summary>
    public bool HasInputMethod => InputMethodOf(_environment.GetValueOrDefault("XMODIFIERS")) != null;

    internal static string? InputMethodOf(string? modifiers)
    {
        const string key = "@im=";
        var at = modifiers?.IndexOf(key, StringComparison.Ordinal) ?? -1;
        if (at < 0) return null;
        var name = modifiers![(at + key.Length)..].Split('@')[0].Trim();
        return name.Length == 0 || name.Equals("none", StringComparison.OrdinalIgnoreCase) ? null : name;
    }

    public ISecretBox? SecretStore(string dataFolder, KeyFileSecretBox fallback)
    {
        if (SecretServiceSecretBox.FindTool(_environment) is not { } tool) return null;
        var service = new SecretServiceSecretBox(tool, dataFolder, fallback);
        return service.Works() ? service : null;
    }

    private static Dictionary<string, string?> ProcessEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
}
