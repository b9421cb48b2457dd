using System.Globalization;
using System.Text.RegularExpressions;
using Cubby.Platform;

namespace Cubby.App.Core;

/// <summary>
/// The host on the desktop. It does what a desktop can: a device id of its own, the OS as the model,
/// a local analytics log, pages and mail opened in the browser, speech and casting through what the
/// desktop program hands over. Sign-in is not available here and answers so. What only the operating system knows comes from <paramref name="system"/>.
/// </summary>
public sealed partial class DesktopHost(Game game, AppSettings settings, string dataPath, ExternalOpener opener, IHostSystem system) : HostBridge
{
    public const string DeviceIdFile = "device_id";
    public const string AnalyticsFile = "analytics.log";

    private readonly Lock _analyticsGate = new();

    /// <summary>Listens for <see cref="StartSpeechReco"/>; it answers by <see cref="ISpeechHost.msgApp"/> and <see cref="ISpeechHost.sttApp"/>.</summary>
    public ISpeechInput speech { get; init; } = new NoSpeechInput();

    /// <summary>The browser's start of an app's page (followed by the package id).</summary>
    public ExternalOpener opener { get; } = opener;

    /// <summary>Stamps the analytics lines.</summary>
    public TimeProvider time { get; init; } = TimeProvider.System;

    public override void showPermission() =>
        // Nothing to ask on the desktop; the answer comes in the next frame as on a phone.
        post(RaiseEndPermission);

    public override void sendAnalytics(string msg1, string msg2, string msg3) => AppendAnalytics(msg1, msg2, msg3);

    public override void showLink(string packageId) => opener.Open(settings.EffectiveAppPage + Uri.EscapeDataString(packageId));

    public override void sendMail(string userId) => opener.Open(MailAddress(userId));

    public override void callWebView(int type, int key, int value, string userId) => opener.Open(WebViewAddress(type, key, value, userId));

    public override void StartSpeechReco(string language) =>
        speech.Start(language, status => post(() => RaiseSpeechStatus(status)), text => post(() => RaiseSpeechText(text)));

    public override bool isSpeechRecoReady() => speech.IsReady;

    // Google and Kakao sign in through the browser here; a host sign-in can only fail.
    public override void LoginGoogleJava(bool flag)
    {
        if (flag) post(() => RaiseSignIn("fail"));
    }

    public override void LoginKakao(bool flag, bool option) => LoginGoogleJava(flag);

    public override string getDeviceId() => DeviceId();

    public override string getDeviceModel() => system.DeviceModel();

    public override bool isInstall(string packageId) => IsInstalled(packageId);

    /// <summary>Answers reach the app on the main thread at the start of the next frame, whichever thread gave them.</summary>
    private void post(Action raise) => game.MainThread.Enqueue(raise);

    /// <summary>A random id made once and kept in the data folder; never taken from the machine.</summary>
    public string DeviceId()
    {
        var path = Path.Combine(dataPath, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(stored, "D", out _)) return stored;
            }
            var id = Guid.NewGuid().ToString("D");
            DataFolder.Create(dataPath);
            DataFolder.WriteAllText(path + ".new", id);
            File.Move(path + ".new", path, overwrite: true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info("device id not kept: " + ex.Message);
            return "";
        }
    }

    private void AppendAnalytics(string msg1, string msg2, string msg3)
    {
        var line = string.Join('\t', time.GetLocalNow().ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
            OneLine(msg1), OneLine(msg2), OneLine(msg3)) + "\n";
        try
        {
            lock (_analyticsGate) DataFolder.AppendAllText(Path.Combine(dataPath, AnalyticsFile), line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info("analytics not written: " + ex.Message);
        }
    }

    private static string OneLine(string text) => text.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');

    public string MailAddress(string userId)
    {
        var subject = userId.Length > 0 ? "Cubby 문의 (" + userId + ")" : "Cubby 문의";
        return "mailto:" + settings.InquiryMail + "?subject=" + Uri.EscapeDataString(subject);
    }

    /// <summary>The content server's page for a web view request: notices, event pages, terms.</summary>
    public string WebViewAddress(int type, int key, int value, string userId) =>
        settings.Server.TrimEnd('/') + "/Cubby/web/view.php?type=" + type.ToString(CultureInfo.InvariantCulture) +
        "&key=" + key.ToString(CultureInfo.InvariantCulture) + "&value=" + value.ToString(CultureInfo.InvariantCulture) +
        "&id=" + Uri.EscapeDataString(userId);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,200}$")]
    private static partial Regex PackageIdPattern();

    /// <summary>Whether the app of that package id is installed; an id that is not a plain name never is.</summary>
    public bool IsInstalled(string packageId) =>
        PackageIdPattern().IsMatch(packageId) && !packageId.Contains("..", StringComparison.Ordinal) && system.IsInstalled(packageId);
}
