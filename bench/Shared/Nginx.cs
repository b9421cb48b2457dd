using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cubby.Bench;

/// <summary>nginx serving a folder on 127.0.0.1: the benchmarks' outside yardstick for a static reply.</summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;
    /// <summary>
    /// Null when the caller supplied the folder, which keeps Dispose from deleting files it does
    /// not own.
    /// </summary>
    private readonly string? _ownRoot;

    private Nginx(Process process, string prefix, string? ownRoot, Uri address)
    {
        _process = process;
        _prefix = prefix;
        _ownRoot = ownRoot;
        Address = address;
    }

    public Uri Address { get; }

    public string UrlOf(string name) => new Uri(Address, name).ToString();

    public static string? Binary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Serves these files by name from a folder of its own, removed with it.</summary>
    public static async Task<Nginx?> StartAsync(IReadOnlyDictionary<string, byte[]> files, string workers = "auto")
    {
        var root = Directory.CreateTempSubdirectory("cubby-bench-root").FullName;
        foreach (var (name, content) in files) await File.WriteAllBytesAsync(Path.Combine(root, name), content);
        var nginx = await StartAsync(root, workers, ownRoot: true);
        // No Nginx object exists to own the folder when the start fails, so it is removed here.
        if (nginx is null) Directory.Delete(root, true);
        return nginx;
    }

    /// <summary>Serves an existing folder; <paramref name="workers"/> is nginx's worker_processes.</summary>
    public static Task<Nginx?> StartAsync(string root, string workers = "auto") => StartAsync(root, workers, ownRoot: false);

    private static async Task<Nginx?> StartAsync(string root, string workers, bool ownRoot)
    {
        if (OperatingSystem.IsWindows() || Binary() is not { } binary) return null;
        var prefix = Directory.CreateTempSubdirectory("cubby-bench-nginx").FullName;
        var port = FreePort();
        var config = Config(prefix,
            $$"""
            worker_processes {{workers}};
            events { worker_connections 1024; }
            """,
            $$"""
            tcp_nopush on;
            types { application/json json; video/mp4 mp4; }
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { }
            }
            """);
        if (await LaunchAsync(binary, prefix, config, port) is { } process)
            return new Nginx(process, prefix, ownRoot ? root : null, new Uri($"http://127.0.0.1:{port}/"));
        Directory.Delete(prefix, true);
        return null;
    }

    /// <summary>
    /// A whole configuration around <paramref name="main"/> (worker_processes, events) and <paramref name="http"/>
    /// (servers and what differs between them): everything kept in <paramref name="prefix"/>, no access log, and
    /// connections kept open as a load client keeps them.
    /// </summary>
    internal static string Config(string prefix, string main, string http)
    {
        // Run as root, nginx's workers would drop to a user that cannot read a private temp folder.
        var user = Environment.UserName == "root" ? "user root;" : "";
        return $$"""
            daemon off;
            master_process on;
            {{user}}
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            {{main}}
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                keepalive_requests 1000000;
                keepalive_timeout 75s;
                sendfile on;
            {{http}}
            }
            """;
    }

    /// <summary>
    /// Starts nginx on this configuration, written into <paramref name="prefix"/>; null, with nginx stopped, when
    /// not every port answers within five seconds (its error.log is left in the prefix).
    /// </summary>
    internal static async Task<Process?> LaunchAsync(string binary, string prefix, string config, params int[] ports)
    {
        var configPath = Path.Combine(prefix, "nginx.conf");
        await File.WriteAllTextAsync(configPath, config);
        var process = Process.Start(new ProcessStartInfo(binary, ["-c", configPath, "-p", prefix])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        for (var i = 0; i < 50; i++)
        {
            try
            {
                foreach (var port in ports)
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, port);
                }
                return process;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        Stop(process);
        return null;
    }

    internal static void Stop(Process process)
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Stop(_process);
        foreach (var folder in new[] { _prefix, _ownRoot })
        {
            try { if (folder is not null) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
