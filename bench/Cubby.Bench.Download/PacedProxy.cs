/*
 * Stands between a downloading client and the content server and slows the video down to a set
 * rate. StartAsync maps the one video route, whose handler streams the upstream reply in 64 KiB
 * pieces and sleeps whenever it is ahead of schedule. The handlers share one HttpClient, owned by
 * the proxy and disposed with it.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Cubby.Bench.Download;

/// <summary>A loopback video host that passes the content server's files on at a fixed rate, so a download lasts long enough to time frames.</summary>
internal sealed class PacedProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _http = new();

    private PacedProxy(WebApplication app) => _app = app;

    /// <summary>
    /// Holds the real port only after the start, as the host is bound to port 0.
    /// </summary>
    public string Address => _app.Urls.First().TrimEnd('/');

    public static async Task<PacedProxy> StartAsync(string upstream, double bytesPerSecond)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var proxy = new PacedProxy(app);
        app.MapGet("/video/default/{key}", async (HttpContext context, string key) =>
        {
            // Returns at the headers, so the body is passed on as it arrives and not collected in
            // memory first.
            using var reply = await proxy._http.GetAsync(upstream + "/video/default/" + key, HttpCompletionOption.ResponseHeadersRead);
            context.Response.StatusCode = (int)reply.StatusCode;
            context.Response.ContentType = "video/mp4";
            context.Response.ContentLength = reply.Content.Headers.ContentLength;
            await using var body = await reply.Content.ReadAsStreamAsync();
            var buffer = new byte[64 * 1024];
            var clock = Stopwatch.StartNew();
            long sent = 0;
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, n));
                sent += n;
                // Time the bytes so far should have taken, less the time they did take. At
                // 52,428,800 bytes a second 64 KiB are due after 1.25 ms. Measuring from the start
                // of the request lets late pieces be made up, so errors of single delays don't add
                // up.
                var due = sent / bytesPerSecond - clock.Elapsed.TotalSeconds;
                if (due > 0) await Task.Delay(TimeSpan.FromSeconds(due));
            }
        });
        await app.StartAsync();
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first, since its handlers use the client.
        await _app.DisposeAsync();
        _http.Dispose();
    }
}
