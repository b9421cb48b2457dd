using System.Globalization;
using System.Text.RegularExpressions;
using Cubby.Platform;

namespace Cubby.App;

/// <summary>
/// The host on the desktop. It does what a desktop can: a device id of its own, the OS as the model,
/// a local analytics log, pages and mail opened in the browser, speech and casting through what the
/// desktop program hands over. Sign-in is not available here and answers so. What only the operating system knows comes from <paramref name="system"/>.
/// </summary>
public sealed partial class DesktopHost(Game game, AppSettings settings, string dataPath, ExternalOpener opener, IHostSystem system) : IHostBridge
{
    public const string DeviceIdFile = "device_id";
    public const string AnalyticsFile = "analytics.log";

    private readonly Lock _analyticsGate = new();

    /// <summary>Listens for "StartSpeechReco"; its answers go to "Util" as "msgApp" and "sttApp".</summary>
    public ISpeechInput speech { get; init; } = new NoSpeechInput();

    /// <summary>The browser's start of an app's page (followed by the package id).</summary>
    public ExternalOpener opener { get; } = opener;

    /// <summary>Stamps the analytics lines.</summary>
    public TimeProvider time { get; init; } = TimeProvider.System;

    public void Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "showPermission":
                // Nothing to ask on the desktop; the answer comes in the next frame as on a phone.
                HostMessages.Send(game, "Util", "endPermission", "");
                break;
            case "sendAnalytics":
                AppendAnalytics(Arg(args, 0), Arg(args, 1), Arg(args, 2));
                break;
            case "showLink":
                opener.Open(settings.EffectiveAppPage + Uri.EscapeDataString(Arg(args, 0)));
                break;
            case "sendMail":
                opener.Open(MailAddress(Arg(args, 0)));
                break;
            case "callWebView":
                opener.Open(WebViewAddress(Arg(args, 0), Arg(args, 1), Arg(args, 2), Arg(args, 3)));
                break;
            case "StartSpeechReco":
                speech.Start(Arg(args, 0), status => HostMessages.Send(game, "Util", "msgApp", status),
                    text => HostMessages.Send(game, "Util", "sttApp", text));
                break;
            case "LoginGoogleJava":
            case "LoginKakao":
                if (Flag(args, 0)) HostMessages.Send(game, "Login", "AndroidToAppLogin", "fail");
                break;
            default:
                if (!callCast(method, args)) Log.Info("host: no method " + method);
                break;
        }
    }

    public string CallString(string method, params object?[] args) => method switch
    {
        "getDeviceId" => DeviceId(),
        "getDeviceModel" => system.DeviceModel(),
        "getfirebasetoken" => "",
        "isInstall" => IsInstalled(Arg(args, 0)) ? "true" : "false",
        _ => Unknown(method),
    };

    public bool CallBool(string method, params object?[] args) => method switch
    {
        "isInstall" => IsInstalled(Arg(args, 0)),
        "isSpeechRecoReady" => speech.IsReady,
        CastOffQuery => !casting.IsOn,
        _ => Unknown(method) == "true",
    };

    private static string Unknown(string method)
    {
        Log.Info("host: no method " + method);
        return "";
    }

    private static string Arg(object?[] args, int i) =>
        i < args.Length ? ServerClient.FormValue(args[i]) : "";

    private static bool Flag(object?[] args, int i) => i < args.Length && args[i] is true;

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
    public string WebViewAddress(string type, string key, string value, string userId) =>
        settings.Server.TrimEnd('/') + "/Cubby/web/view.php?type=" + Uri.EscapeDataString(type) + "&key=" + Uri.EscapeDataString(key) +
        "&value=" + Uri.EscapeDataString(value) + "&id=" + Uri.EscapeDataString(userId);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,200}$")]
    private static partial Regex PackageIdPattern();

    /// <summary>Whether the app of that package id is installed; an id that is not a plain name never is.</summary>
    public bool IsInstalled(string packageId) =>
        PackageIdPattern().IsMatch(packageId) && !packageId.Contains("..", StringComparison.Ordinal) && system.IsInstalled(packageId);
}
