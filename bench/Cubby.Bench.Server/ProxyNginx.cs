using System.Diagnostics;

namespace Cubby.Bench.Server;

/// <summary>
/// One nginx with three faces, set up as an operator would put it before the server:
/// <see cref="Front"/> proxies to the server and serves the media folder's files the server names
/// in X-Accel-Redirect; <see cref="Static"/> serves the same reply bytes and video as files;
/// <see cref="StaticProxy"/> proxies to <see cref="Static"/>, the yardstick for the front.
/// </summary>
public sealed class ProxyNginx : IDisposable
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

    public static async Task<ProxyNginx> StartAsync(string binary, Uri server, string mediaDirectory, string staticRoot)
    {
        var prefix = Directory.CreateTempSubdirectory("cubby-bench-proxy").FullName;
        var (front, files, proxy) = (Nginx.FreePort(), Nginx.FreePort(), Nginx.FreePort());
        // tcp_nopush off everywhere: with it on, nginx holds back the last part of a small range answer.
        var config = Nginx.Config(prefix,
            """
            worker_processes auto;
            worker_rlimit_nofile 65536;
            events { worker_connections 16384; }
            """,
            $$"""
            tcp_nopush off;
            types { application/json json; video/mp4 mp4; image/png png; }
            upstream cubby { server {{server.Host}}:{{server.Port}}; keepalive 256; }
            upstream files { server 127.0.0.1:{{files}}; keepalive 256; }
            server {
                listen 127.0.0.1:{{front}};
                location / {
                    proxy_pass http://cubby;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_set_header Host $host;
                    proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                    proxy_set_header X-Forwarded-Proto $scheme;
                }
                location {{MediaLocation}} {
                    internal;
                    alias {{mediaDirectory.TrimEnd('/')}}/;
                }
            }
            server {
                listen 127.0.0.1:{{files}};
                root {{staticRoot}};
                location / { }
            }
            server {
                listen 127.0.0.1:{{proxy}};
                location / {
                    proxy_pass http://files;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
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
}
