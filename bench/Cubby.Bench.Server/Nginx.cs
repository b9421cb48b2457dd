/*
 * Runs nginx on a loopback port over a temporary folder, so that a bench can fetch given bytes
 * from a plain static server. StartAsync writes the files, opens their permissions, generates a
 * configuration, launches the process and polls the port; an instance exists only once a
 * connection has succeeded. The instance then owns both process and folder, and Dispose ends the
 * one before deleting the other. Callers must handle a null result, which means Windows, no nginx
 * binary or no connection in time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cubby.Bench.Server;

/// <summary>nginx serving files from a throw-away folder, as the yardstick for a static reply.</summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private Nginx(Process process, string folder, Uri address)
    {
        _process = process;
        _folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Tries these fixed paths in order and does not search PATH; null means that none of them
    /// exists.
    /// </summary>
    public static string? Binary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static async Task<Nginx?> StartAsync(IReadOnlyDictionary<string, byte[]> files)
    {
        if (OperatingSystem.IsWindows() || Binary() is not { } binary) return null;
        var folder = Directory.CreateTempSubdirectory("cubby-bench-nginx").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "root"));
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        // nginx's workers drop to an unprivileged user, which must be able to read the file.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // On Unix the temporary folder is created for its owner alone, so it needs opening too: a
        // worker cannot reach root through a parent it may not enter.
        File.SetUnixFileMode(folder, open);
        File.SetUnixFileMode(Path.Combine(folder, "root"), open);
        // The workers write their temporary files here, so this folder alone is writable by group
        // and others as well.
        File.SetUnixFileMode(Path.Combine(folder, "temp"), open | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
        foreach (var (name, content) in files)
        {
            // Each key becomes a file name directly under root and so the path of its URL:
            // "video.mp4" is served as /video.mp4.
            var path = Path.Combine(folder, "root", name);
            await File.WriteAllBytesAsync(path, content);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var port = FreePort();
        // With two dollar signs only double braces are filled in, which leaves nginx's own single
        // braces as they are. "daemon off" keeps nginx in the process started below, so that
        // killing it ends the server, and the high keepalive_requests keeps connections open
        // through a long run.
        var config = $$"""
            daemon off;
            master_process on;
            worker_processes auto;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/temp;
                proxy_temp_path {{folder}}/temp;
                fastcgi_temp_path {{folder}}/temp;
                uwsgi_temp_path {{folder}}/temp;
                scgi_temp_path {{folder}}/temp;
                keepalive_requests 1000000;
                sendfile on;
                tcp_nopush on;
                types { application/json json; video/mp4 mp4; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{folder}}/root;
                    location / { }
                }
            }
            """;
        var configPath = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(configPath, config);
        var process = Process.Start(new ProcessStartInfo(binary, ["-c", configPath, "-p", folder])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var address = new Uri($"http://127.0.0.1:{port}/");
        // At most 50 attempts with 100 ms after each refused one, so nginx gets about five seconds
        // to start listening.
        for (var i = 0; i < 50; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new Nginx(process, folder, address);
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        process.Kill(entireProcessTree: true);
        return null;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is closed on return,
    /// which frees the port for nginx to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // The whole tree is killed because the master has worker processes. The wait lets them
        // finish before their folder is deleted.
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
