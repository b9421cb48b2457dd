using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cubby.Desktop.Host;

/// <summary>
/// The browser's way back to the app after a sign-in page: a small HTTP server on 127.0.0.1 only. A visit
/// of "/callback" with this sign-in's state is handed to the app, and its browser waits for the outcome;
/// any other visit (another program on this machine, a page left from an earlier try) gets the stray page
/// and leaves the listener waiting. Other paths get a 404.
/// </summary>
internal sealed class LoopbackRedirectListeners(TimeProvider? time = null, TimeSpan? hold = null) : IRedirectListeners
{
    public const string CallbackPath = "/callback";

    /// <summary>How long the browser that came back waits for the outcome before it gets the neutral page.</summary>
    public static readonly TimeSpan DefaultHold = TimeSpan.FromSeconds(30);

    private const string Html = "text/html; charset=utf-8";

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly TimeSpan _hold = hold ?? DefaultHold;

    public async Task<IRedirectListener> ListenAsync(int port, string state, RedirectPage page, CancellationToken cancellationToken)
    {
        var received = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var answered = new TaskCompletionSource<RedirectOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        var expected = Encoding.UTF8.GetBytes(state);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MaxRequestLineSize = 16 * 1024;
        });
        var app = builder.Build();
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        app.MapGet(CallbackPath, async (HttpRequest request) =>
        {
            var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
            // Only our own state proves it is the browser we sent; a repeat of it after the first is no sign-in either.
            if (!query.TryGetValue("state", out var back) || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(back), expected)
                || received.Task.IsCompleted)
                return Results.Content(page.strayHtml, Html, Encoding.UTF8, StatusCodes.Status400BadRequest);
            // The hold runs from the moment the app has the query.
            var outcomeSoon = answered.Task.WaitAsync(_hold, _time, stopping);
            if (!received.TrySetResult(query))
            {
                _ = outcomeSoon.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                return Results.Content(page.strayHtml, Html, Encoding.UTF8, StatusCodes.Status400BadRequest);
            }
            RedirectOutcome outcome;
            try
            {
                outcome = await outcomeSoon.ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
            {
                // Answered and stopped at once (a failure closes the listener right away): the answer wins.
                outcome = answered.Task.IsCompletedSuccessfully ? await answered.Task.ConfigureAwait(false) : RedirectOutcome.NEUTRAL;
            }
            return Results.Content(page.of(outcome), Html, Encoding.UTF8);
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
        return new Listener(app, new Uri($"http://127.0.0.1:{boundPort}{CallbackPath}"), received.Task, answered);
    }

    private sealed class Listener(WebApplication app, Uri redirectUri, Task<IReadOnlyDictionary<string, string>> received,
        TaskCompletionSource<RedirectOutcome> answered) : IRedirectListener
    {
        public Uri redirectUri { get; } = redirectUri;

        public Task<IReadOnlyDictionary<string, string>> received { get; } = received;

        public void answer(RedirectOutcome outcome) => answered.TrySetResult(outcome);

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
