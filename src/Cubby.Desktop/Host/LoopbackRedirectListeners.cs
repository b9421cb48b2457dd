using System.Net;
using Cubby.App;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cubby.Desktop.Host;

/// <summary>
/// The browser's way back to the app after a sign-in page: a small HTTP server on 127.0.0.1 only, that
/// takes the first visit of "/callback", answers it with the app's own page and hands the query to
/// the app. Other paths (a browser's favicon request, say) get a 404 and leave it waiting.
/// </summary>
internal sealed class LoopbackRedirectListeners : IRedirectListeners
{
    public const string CallbackPath = "/callback";

    public async Task<IRedirectListener> ListenAsync(int port, RedirectPage page, CancellationToken cancellationToken)
    {
        var received = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MaxRequestLineSize = 16 * 1024;
        });
        var app = builder.Build();
        app.MapGet(CallbackPath, (HttpRequest request) =>
        {
            var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
            var first = received.TrySetResult(query);
            var ok = first && query.ContainsKey("code") && !query.ContainsKey("error");
            return Results.Content(ok ? page.doneHtml : page.failedHtml, "text/html; charset=utf-8");
        });
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var boundPort = new Uri(bound).Port;
        return new Listener(app, new Uri($"http://127.0.0.1:{boundPort}{CallbackPath}"), received.Task);
    }

    private sealed class Listener(WebApplication app, Uri redirectUri, Task<IReadOnlyDictionary<string, string>> received) : IRedirectListener
    {
        public Uri redirectUri { get; } = redirectUri;

        public Task<IReadOnlyDictionary<string, string>> received { get; } = received;

        public async ValueTask DisposeAsync()
        {
            // The page of the last visit is on its way; a moment to finish it, then the port is closed.
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await app.StopAsync(grace.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { }
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
