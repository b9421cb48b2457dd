/*
 * Runs a private nginx on a loopback port so that benchmarks can compare against it. The public
 * StartAsync overloads both lead to the private one, which writes a configuration into a temporary
 * prefix folder, launches the process and polls the port until it accepts a connection. Callers
 * get null where nginx cannot be used or does not answer, so they must check before using the
 * result. The returned object owns the process and its folders until Dispose.
 */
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
        // Run as root, nginx's workers would drop to a user that cannot read a private temp folder.
        var user = Environment.UserName == "root" ? "user root;" : "";
        // With two dollar signs only doubled braces interpolate, so nginx's own single braces stay
        // literal. "daemon off" keeps the launched process as the master, which is what lets Kill
        // reach it and its workers. The pid, error log and temp paths point into the prefix, so
        // deleting that folder removes them too.
        var config = $$"""
            daemon off;
            master_process on;
            worker_processes {{workers}};
            {{user}}
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 1024; }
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
                tcp_nopush on;
                types { application/json json; video/mp4 mp4; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / { }
                }
            }
            """;
        var configPath = Path.Combine(prefix, "nginx.conf");
        await File.WriteAllTextAsync(configPath, config);
        var process = Process.Start(new ProcessStartInfo(binary, ["-c", configPath, "-p", prefix])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Up to 50 tries with 100 ms after each refusal, so about 5 s of waiting before the start
        // counts as failed.
        for (var i = 0; i < 50; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new Nginx(process, prefix, ownRoot ? root : null, new Uri($"http://127.0.0.1:{port}/"));
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        process.Kill(entireProcessTree: true);
        Directory.Delete(prefix, true);
        return null;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; disposing the listener on return
    /// releases it for nginx to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // The process tree ends before its folders are deleted, since nginx still uses them while
        // running. An IOException for one folder does not stop the other from being tried.
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
        foreach (var folder in new[] { _prefix, _ownRoot })
        {
            try { if (folder is not null) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
