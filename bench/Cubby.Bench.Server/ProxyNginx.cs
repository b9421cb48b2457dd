using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Cubby.Bench.Server;

/// <summary>
/// One nginx with three faces: <see cref="Front"/> is the site of docs/deploy.md before the server,
/// serving the media folder's files the server names in X-Accel-Redirect; <see cref="Static"/>
/// serves the same reply bytes and the same video file, with the site's settings for media;
/// <see cref="StaticProxy"/> is the same site again in front of <see cref="Static"/>, the
/// yardstick for the front.
/// </summary>
public sealed partial class ProxyNginx : IDisposable
{
    public const string MediaLocation = "/_media/";
    private readonly Process _process;
    private readonly string _prefix;

    private ProxyNginx(Process process, string prefix, Uri front, Uri staticFiles, Uri staticProxy)
    {
        _process = process;
        _prefix = prefix;
        Front = front;
        Static = staticFiles;
        StaticProxy = staticProxy;
    }

    public Uri Front { get; }

    /// <summary>nginx's master process; its workers are its children.</summary>
    public int ProcessId => _process.Id;

    public Uri Static { get; }

    public Uri StaticProxy { get; }

    /// <summary>The nginx site of docs/deploy.md as it stands.</summary>
    public static string DeploySite()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Cubby.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root above the bench");
        var text = File.ReadAllText(Path.Combine(root, "docs", "deploy.md"));
        return NginxBlock().Match(text) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("docs/deploy.md holds no nginx block");
    }

    public static async Task<ProxyNginx> StartAsync(string binary, string site, Uri server, string mediaDirectory, string staticRoot)
    {
        var prefix = Directory.CreateTempSubdirectory("cubby-bench-proxy").FullName;
        var (front, files, proxy) = (Nginx.FreePort(), Nginx.FreePort(), Nginx.FreePort());
        var media = mediaDirectory.TrimEnd('/') + "/";
        string Place(string upstream, int port, string cache) => site
            .Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("127.0.0.1:8081", upstream, StringComparison.Ordinal)
            .Replace("127.0.0.1:8082", upstream, StringComparison.Ordinal)
            .Replace("/srv/cubby/media/", media, StringComparison.Ordinal)
            .Replace("/var/cache/nginx/cubby", Path.Combine(prefix, cache), StringComparison.Ordinal);
        var ours = Place($"{server.Host}:{server.Port}", front, "cache-front");
        // The same site again, its upstream and cache zone renamed so that both fit in one nginx.
        var reference = SiteName().Replace(Place($"127.0.0.1:{files}", proxy, "cache-reference"), "reference");
        // The static server sends files as the site's media location does, so that a whole video
        // differs by the hop to the server alone.
        var mediaSettings = MediaSettings().Match(site) is { Success: true } m
            ? string.Join("\n", m.Groups[1].Value.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("internal", StringComparison.Ordinal) && !l.StartsWith("alias", StringComparison.Ordinal)))
            : "";
        var config = Nginx.Config(prefix,
            """
            worker_processes auto;
            worker_rlimit_nofile 65536;
            events { worker_connections 16384; }
            """,
            $$"""
            types { application/json json; video/mp4 mp4; image/png png; }
            {{ours}}
            {{reference}}
            server {
                listen 127.0.0.1:{{files}};
                root {{staticRoot}};
                default_type "application/json; charset=utf-8";
                location / {
                    {{mediaSettings}}
                    # A POST gets the file's bytes too, as the server answers its POST reads.
                    error_page 405 =200 $uri;
                }
            }
            """);
        if (await Nginx.LaunchAsync(binary, prefix, config, front, files, proxy) is { } process)
            return new ProxyNginx(process, prefix, Address(front), Address(files), Address(proxy));
        throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
    }

    private static Uri Address(int port) => new($"http://127.0.0.1:{port}/");

    public void Dispose()
    {
        Nginx.Stop(_process);
        try { Directory.Delete(_prefix, true); } catch (IOException) { }
    }

    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    // The site's own name for its upstream and cache zone, not a path or the host name holding it.
    [GeneratedRegex(@"(?<![/.\w-])cubby(?![./\w-])")]
    private static partial Regex SiteName();

    [GeneratedRegex(@"location /_media/ \{(.*?)\}", RegexOptions.Singleline)]
    private static partial Regex MediaSettings();
}
