/*
 * Runs a private nginx on a free loopback port, with its configuration, logs and temporary folders
 * under a prefix folder of its own. TryStart writes the configuration, starts the process and
 * returns an instance once the port accepts a connection, or null when there is no nginx or it
 * never answers. The caller then builds addresses with UrlOf and must dispose the instance to stop
 * the process and remove the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cubby.Bench.Cast;

/// <summary>The machine's nginx, when there is one, serving a folder on 127.0.0.1 as the outside reference.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;
    private readonly int _port;

    private Nginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        _port = port;
    }

    public string UrlOf(string name) => $"http://127.0.0.1:{_port}/{name}";

    public static Nginx? TryStart(string root)
    {
        const string exe = "/usr/sbin/nginx";
        if (!File.Exists(exe)) return null;
        var prefix = Path.Combine(Path.GetTempPath(), "cubby-nginx-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(prefix);
        // Binding to port 0 makes the system choose a free port; the listener has to stop before
        // nginx can bind the same one.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // With two dollar signs only doubled braces insert values, so nginx's own single braces
        // stay literal. With daemon and master process off, the started process is itself the
        // server, and killing it is enough.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off; master_process off; worker_processes 1; user root;
            error_log {{prefix}}/error.log; pid {{prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
              access_log off; sendfile on; tcp_nopush on;
              client_body_temp_path {{prefix}}/body; proxy_temp_path {{prefix}}/proxy; fastcgi_temp_path {{prefix}}/fcgi;
              uwsgi_temp_path {{prefix}}/uwsgi; scgi_temp_path {{prefix}}/scgi;
              server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(exe, ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf")]) { RedirectStandardError = true })!;
        // Up to 50 tries with 100 ms between them, about 5 seconds for nginx to begin listening.
        for (var i = 0; i < 50; i++)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return new Nginx(process, prefix, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        process.Kill();
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        // Waits for the end so that nginx no longer writes to its logs when the folder is deleted.
        _process.WaitForExit();
        _process.Dispose();
        Directory.Delete(_prefix, recursive: true);
    }
}
