/*
 * Compares how long the app's first start takes with fast and with very slow pictures. RunAsync
 * keeps one content server and, for each speed, puts a new PicturesProxy before it and calls
 * Start, which steps a new app in real time until its home page is up. The proxy forwards every
 * request and holds back only the bodies of pictures. Its request counter is static, so the two
 * passes must run one after the other.
 */
using System.Diagnostics;
using Cubby.Platform.Testing;
using Cubby.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Cubby.Bench.Download;

/// <summary>
/// The first start of the headless app in real time (60 frames a second) against the content server with
/// the sample catalogue, through a loopback proxy that passes the configuration's pictures (event popups,
/// account background) at full speed (the reference) or at 1 byte a second. Reports the seconds until the
/// logo has gone and the home page is up.
/// </summary>
internal static class SlowStart
{
    public static async Task<IEnumerable<string>> RunAsync(string catalogue, string root)
    {
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(root, "start-server"), CatalogueDirectory = catalogue, Port = 0,
        });
        // The proxy appends request paths that begin with a slash, so the trailing one has to go.
        var upstream = server.BaseAddress.ToString().TrimEnd('/');
        var lines = new List<string>();
        double? reference = null;
        // The fast pass must come first: it sets the reference, and its own ratio is therefore
        // 1.00.
        foreach (var slow in new[] { false, true })
        {
            await using var proxy = await PicturesProxy.StartAsync(upstream, slow);
            // Each pass gets its own data folder; sharing one would let the slow pass find what
            // the fast one stored and no longer be a first start.
            var seconds = Start(proxy.Address, Path.Combine(root, slow ? "start-slow" : "start-fast"), out var pictures);
            reference ??= seconds;
            lines.Add($"first start, pictures {(slow ? "at 1 byte a second" : "at full speed (reference)")}: home page after {seconds:F1} s" +
                $" ({seconds / reference:F2}x the reference; {pictures} picture requests)");
        }
        return lines;
    }

    private static double Start(string address, string data, out int pictures)
    {
        // MainScene.current is static and may still hold the previous pass's scene, which would
        // otherwise pass for a finished start.
        var earlier = MainScene.current;
        var driver = new HeadlessGame(1280, 720, draw: false);
        var settings = new AppSettings { Server = address, DataFolder = data, KeyStore = "file" };
        using var app = CubbyApp.Start(new CubbyAppOptions { game = driver.Game, settings = settings, isNetworkReachable = () => true });
        Util.getInstance().prefs.SetInt("agree", 1);
        // Game time follows the wall clock: one frame every 1/60 s.
        var clock = Stopwatch.StartNew();
        // The clock starts after CubbyApp.Start returns, so that call's own work is not in the
        // result.
        var next = 0.0;
        // Gives up after 120 seconds without an error; the result is then about 120.
        while (clock.Elapsed.TotalSeconds < 120)
        {
            var scene = MainScene.current;
            // Up means a new scene, its logo gone and its categories filled.
            if (scene != null && scene != earlier && scene.logoPanel.Find("logo") == null && scene._categoryList.Count > 0) break;
            driver.Step();
            next += 1.0 / 60;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // Taken the moment the home page is up, so pictures requested afterwards are not counted.
        pictures = PicturesProxy.Requests;
        return clock.Elapsed.TotalSeconds;
    }
}

/// <summary>Passes every request on to the content server; the configuration's pictures go at full speed or a byte a second.</summary>
internal sealed class PicturesProxy : IAsyncDisposable
{
    private static int _requests;
    private readonly WebApplication _app;
    private readonly HttpClient _http = new();

    private PicturesProxy(WebApplication app) => _app = app;

    public static int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Valid only after StartAsync: the server binds to port 0, and the port it really got appears
    /// in Urls once it runs.
    /// </summary>
    public string Address => _app.Urls.First().TrimEnd('/');

    public static async Task<PicturesProxy> StartAsync(string upstream, bool slow)
    {
        // Starts the count afresh for this proxy, as the field outlives the previous one.
        Interlocked.Exchange(ref _requests, 0);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var proxy = new PicturesProxy(app);
        app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "/";
            using var message = new HttpRequestMessage(new HttpMethod(context.Request.Method), upstream + path + context.Request.QueryString);
            // A request with neither a body length nor a content type is forwarded without
            // content, as for a plain GET.
            if (context.Request.ContentLength > 0 || context.Request.ContentType != null)
            {
                var body = new MemoryStream();
                await context.Request.Body.CopyToAsync(body);
                message.Content = new ByteArrayContent(body.ToArray());
                if (context.Request.ContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
            }
            using var reply = await proxy._http.SendAsync(message);
            // The whole reply is read before any of it is passed on, so the slow rate applies only
            // between proxy and app. Status, content type and body go through; other headers do
            // not.
            var bytes = await reply.Content.ReadAsByteArrayAsync();
            context.Response.StatusCode = (int)reply.StatusCode;
            context.Response.ContentType = reply.Content.Headers.ContentType?.ToString();
            context.Response.ContentLength = bytes.Length;
            var picture = path.StartsWith("/Cubby/Resources/event/", StringComparison.Ordinal) || path.StartsWith("/Cubby/Resources/my/", StringComparison.Ordinal);
            // Counted before the body is sent, so a picture the app gives up on counts too.
            if (picture) Interlocked.Increment(ref _requests);
            if (!picture || !slow)
            {
                await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
                return;
            }
            try
            {
                foreach (var b in bytes)
                {
                    await context.Response.Body.WriteAsync(new[] { b }, context.RequestAborted);
                    // Without the flush, single bytes could collect in a buffer and arrive
                    // together. At one byte a second a 3,000-byte picture takes 50 minutes, far
                    // beyond the limit in Start.
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(1000, context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
                // The app gave the picture up.
            }
        });
        await app.StartAsync();
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        // A picture still trickling out could hold up a graceful stop, so the wait for open
        // requests is cut off after one second.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
