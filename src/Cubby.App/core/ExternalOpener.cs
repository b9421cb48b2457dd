using System.Diagnostics;

namespace Cubby.App;

/// <summary>
/// The one way out of the app: every page, store link and mail address the app opens goes through
/// here, so a check in front of leaving the app has a single place to sit.
/// </summary>
public sealed class ExternalOpener
{
    private static readonly string[] AllowedSchemes = ["https", "http", "mailto"];

    /// <summary>Starts the desktop's handler for the address; replaced in tests.</summary>
    public Action<Uri> launch { get; set; } = LaunchWithXdgOpen;

    /// <summary>Asked before anything is opened; false keeps the user in the app.</summary>
    public Func<Uri, bool>? gate { get; set; }

    /// <summary>Opens an address in the desktop's browser or mail program. Returns whether it was handed over.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            AppLog.Info("open refused: " + address);
            return false;
        }
        if (gate != null && !gate(uri)) return false;
        try
        {
            launch(uri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            AppLog.Info("open failed: " + ex.Message);
            return false;
        }
    }

    private static void LaunchWithXdgOpen(Uri uri)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
