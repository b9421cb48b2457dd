/*
 * Builds the run's AppSettings by layering configuration sources over the property defaults and
 * refusing values the app cannot work with. Load stacks the JSON file, the environment and the
 * filtered command line in one configuration builder, binds the merged result and passes it to
 * Check before returning it. Check sends the addresses through CheckBase, which relies on
 * IsLoopback to decide where plain HTTP is acceptable; AddressRule uses the same loopback test for
 * requests. The switch table is the only state, and it is only read.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Cubby.App.Core;

/// <summary>A setting that cannot be used; the app refuses to start with it.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Reads the settings: defaults, then ~/.config/cubby/settings.json, then CUBBY_* environment
/// variables, then command-line switches (--server, --data-dir, ...), the later winning.
/// </summary>
public static class AppSettingsLoader
{
    /// <summary>
    /// The values are property names because the binder matches configuration keys to properties.
    /// Lookup is case-sensitive, so "--Server" counts as unknown and is dropped by OnlyKnown.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--server"] = nameof(AppSettings.Server),
        ["--video-host"] = nameof(AppSettings.VideoHost),
        ["--mail-host"] = nameof(AppSettings.MailHost),
        ["--naver-api-host"] = nameof(AppSettings.NaverApiHost),
        ["--data-dir"] = nameof(AppSettings.DataFolder),
        ["--app-page"] = nameof(AppSettings.AppPage),
        ["--inquiry-mail"] = nameof(AppSettings.InquiryMail),
        ["--request-timeout"] = nameof(AppSettings.RequestTimeoutSeconds),
    };

    /// <summary>The switches this loader understands; others are left to the caller.</summary>
    public static IReadOnlyCollection<string> KnownSwitches => Switches.Keys;

    // The runtime knows where the system keeps a user's settings and data.
    public static string ConfigFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "cubby");

    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist yet; without it the result
    /// would be empty and the combined path a relative "cubby".
    /// </summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "cubby");

    /// <summary>Reads and checks the settings. <paramref name="settingsFile"/> replaces the user's file (tests).</summary>
    public static AppSettings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var file = settingsFile ?? Path.Combine(ConfigFolder(), "settings.json");
        var builder = new ConfigurationBuilder();
        if (File.Exists(file))
            builder.AddJsonFile(Path.GetFullPath(file), optional: true, reloadOnChange: false);
        // A given map replaces the process environment entirely; the two are not merged.
        if (environment != null)
        {
            // The prefix is cut off so the rest matches a property: CUBBY_SERVER becomes SERVER,
            // which binds to Server because configuration keys ignore case.
            var env = environment.Where(e => e.Key.StartsWith("CUBBY_", StringComparison.OrdinalIgnoreCase))
                .ToDictionary(e => e.Key["CUBBY_".Length..], e => e.Value);
            builder.AddInMemoryCollection(env);
        }
        else
        {
            builder.AddEnvironmentVariables("CUBBY_");
        }
        // Must stay the last source added, since a later source overrides an earlier one.
        builder.AddCommandLine(OnlyKnown(args), Switches);

        var settings = new AppSettings();
        try
        {
            // Sources are read here, so malformed JSON surfaces at this point, as does text that
            // does not convert, such as "abc" for RequestTimeoutSeconds. Properties without a key
            // keep their defaults.
            builder.Build().Bind(settings);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new SettingsException("settings could not be read: " + ex.Message);
        }
        Check(settings);
        return settings;
    }

    // The command-line provider rejects switches it does not know; the desktop has its own (--screenshot ...).
    private static string[] OnlyKnown(string[] args)
    {
        var kept = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var name = a.Split('=', 2)[0];
            if (!Switches.ContainsKey(name)) continue;
            kept.Add(a);
            // In the "--server value" form the value is taken along and skipped by the loop. For
            // "--screenshot out.png --server X", the first two are dropped one by one and the last
            // two kept.
            if (!a.Contains('=') && i + 1 < args.Length) kept.Add(args[++i]);
        }
        return kept.ToArray();
    }

    /// <summary>Refuses base addresses that are not HTTPS, unless they point at this machine.</summary>
    public static void Check(AppSettings s)
    {
        CheckBase(nameof(s.Server), s.Server, allowEmpty: true);
        CheckBase(nameof(s.VideoHost), s.VideoHost, allowEmpty: true);
        CheckBase(nameof(s.MailHost), s.MailHost, allowEmpty: true);
        CheckBase(nameof(s.NaverApiHost), s.NaverApiHost, allowEmpty: true);
        CheckBase(nameof(s.AppPage), s.AppPage, allowEmpty: true);
        foreach (var (name, address) in new[]
                 {
                     (nameof(s.NaverAuthorizeUrl), s.NaverAuthorizeUrl), (nameof(s.NaverTokenUrl), s.NaverTokenUrl),
                     (nameof(s.GoogleAuthorizeUrl), s.GoogleAuthorizeUrl), (nameof(s.GoogleTokenUrl), s.GoogleTokenUrl),
                     (nameof(s.GoogleProfileUrl), s.GoogleProfileUrl), (nameof(s.KakaoAuthorizeUrl), s.KakaoAuthorizeUrl),
                     (nameof(s.KakaoTokenUrl), s.KakaoTokenUrl), (nameof(s.KakaoProfileUrl), s.KakaoProfileUrl),
                 })
            CheckBase(name, address, allowEmpty: true);
        foreach (var (name, port) in new[] { (nameof(s.NaverRedirectPort), s.NaverRedirectPort), (nameof(s.GoogleRedirectPort), s.GoogleRedirectPort), (nameof(s.KakaoRedirectPort), s.KakaoRedirectPort) })
            if (port is < 0 or > 65535) throw new SettingsException(name + " must be a port from 0 to 65535");
        // Empty passes because EffectiveDataFolder then falls back to the default folder.
        if (s.DataFolder.Length > 0 && !Path.IsPathRooted(s.DataFolder))
            throw new SettingsException("DataFolder must be an absolute path");
        // The negated comparison also refuses NaN, which "<= 0" would let through.
        if (!(s.RequestTimeoutSeconds > 0)) throw new SettingsException("RequestTimeoutSeconds must be above 0");
    }

    public static void CheckBase(string name, string address, bool allowEmpty)
    {
        if (address.Length == 0)
        {
            if (allowEmpty) return;
            throw new SettingsException(name + " is not set");
        }
        // The scheme test matters even for text that parses: "localhost:8080" is an absolute URI
        // whose scheme is "localhost", so it is refused here.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new SettingsException(name + " is not an http(s) address: " + address);
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new SettingsException(name + " must use https unless it points at this machine: " + address);
    }

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
