/*
 * Plays the three sign-in services on one loopback web server, so the app's browser login can run
 * whole without the network. A sign-in passes through Authorize, which stores a code with its
 * challenge, then Token, which trades that code for a token, then Profile, which answers only to
 * an issued token. Mode is read on each request and picks the step that goes wrong. Follow and
 * KeepingBrowser take the browser's part by requesting the authorize page and following its
 * redirect to the app. StartAsync must finish before Configure or ProfileUrl, as both need Base.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cubby.App.Tests.Accounts;

/// <summary>How the stand-in sign-in service misbehaves.</summary>
public enum ProviderMode
{
    Normal,
    /// <summary>
    /// Sends a valid code back with a state the app did not issue.
    /// </summary>
    WrongState,
    Denied,
    /// <summary>
    /// The token endpoint refuses whatever code it is given with a 400.
    /// </summary>
    ExpiredCode,
    ProfileWithoutId,
    ProfileHtml,
    /// <summary>
    /// The body is labelled JSON but stops inside the id string.
    /// </summary>
    ProfileTruncated,
    /// <summary>
    /// The token answer is held back for SlowDelay, then goes on as normal.
    /// </summary>
    SlowToken,
}

/// <summary>
/// A sign-in service on loopback for all three kinds: an authorize page that sends the browser back with
/// a code, a token endpoint that checks the PKCE verifier, and profile addresses in each service's shape
/// ("/naver/v1/nid/me", "/google/userinfo", "/kakao/v2/user/me"). It records who asked what.
/// </summary>
public sealed class StandInProvider : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Codes handed out and not yet spent, each tied to the challenge, redirect and client that
    /// Token must see again.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string challenge, string redirect, string client)> _codes = new();
    private readonly ConcurrentDictionary<string, string> _tokens = new();
    /// <summary>
    /// One counter numbers codes and tokens alike, so a first sign-in gets code-1 and then tok-2.
    /// </summary>
    private int _next;

    private StandInProvider(WebApplication app) => _app = app;

    public Uri Base { get; private set; } = null!;

    public ProviderMode Mode { get; set; }

    /// <summary>The account id each kind's profile answers with.</summary>
    public Dictionary<string, string> Ids { get; } = new() { ["naver"] = "n-123", ["google"] = "g-123", ["kakao"] = "4242" };

    /// <summary>Request lines in order ("GET /authorize", "POST /token", "GET /google/userinfo Bearer tok-1").</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(20);

    public static async Task<StandInProvider> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var provider = new StandInProvider(app);
        app.MapGet("/authorize", provider.Authorize);
        app.MapPost("/token", provider.Token);
        app.MapGet("/naver/v1/nid/me", (HttpRequest r) => provider.Profile(r, "naver"));
        app.MapGet("/google/userinfo", (HttpRequest r) => provider.Profile(r, "google"));
        app.MapGet("/kakao/v2/user/me", (HttpRequest r) => provider.Profile(r, "kakao"));
        await app.StartAsync();
        // The chosen port is known only once the server has started, so the address is read after
        // StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        provider.Base = new Uri(address.TrimEnd('/') + "/");
        return provider;
    }

    /// <summary>Points the app's three services at this stand-in, with client ids and no secrets.</summary>
    public void Configure(AppSettings s)
    {
        // AbsoluteUri ends in a slash here; without the trim the addresses would read
        // "//authorize" and miss the routes.
        var b = Base.AbsoluteUri.TrimEnd('/');
        s.NaverAuthorizeUrl = s.GoogleAuthorizeUrl = s.KakaoAuthorizeUrl = b + "/authorize";
        s.NaverTokenUrl = s.GoogleTokenUrl = s.KakaoTokenUrl = b + "/token";
        // Naver gets only a host prefix, unlike the other two: the app has to add "/v1/nid/me" to
        // reach the mapped route.
        s.NaverApiHost = b + "/naver";
        s.GoogleProfileUrl = b + "/google/userinfo";
        s.KakaoProfileUrl = b + "/kakao/v2/user/me";
        s.NaverClientId = "naver-client";
        s.GoogleClientId = "google-client";
        s.KakaoClientId = "kakao-client";
    }

    public string ProfileUrl(string kind) => Base.AbsoluteUri.TrimEnd('/') + kind switch
    {
        "naver" => "/naver/v1/nid/me",
        "google" => "/google/userinfo",
        _ => "/kakao/v2/user/me",
    };

    private IResult Authorize(HttpRequest request)
    {
        var q = request.Query;
        Log.Enqueue("GET /authorize");
        var redirect = q["redirect_uri"].ToString();
        var state = q["state"].ToString();
        if (q["response_type"] != "code" || q["code_challenge_method"] != "S256" || q["code_challenge"].ToString().Length < 43
            || !Uri.TryCreate(redirect, UriKind.Absolute, out var back) || back.Host != "127.0.0.1")
            return Results.BadRequest("bad authorize request");
        // The refusal carries the true state and no code, so the app can match it to its own
        // request.
        if (Mode == ProviderMode.Denied) return Results.Redirect(redirect + "?error=access_denied&state=" + Uri.EscapeDataString(state));
        var code = "code-" + Interlocked.Increment(ref _next);
        _codes[code] = (q["code_challenge"].ToString(), redirect, q["client_id"].ToString());
        // Only the state is altered. The code stays good, so the app's own state check is what has
        // to stop this login.
        var sentState = Mode == ProviderMode.WrongState ? "forged" : state;
        return Results.Redirect(redirect + "?code=" + code + "&state=" + Uri.EscapeDataString(sentState));
    }

    private async Task<IResult> Token(HttpRequest request)
    {
        var form = await request.ReadFormAsync();
        Log.Enqueue("POST /token");
        // The wait is tied to the request, so it ends early when the app gives up and hangs up.
        if (Mode == ProviderMode.SlowToken) await Task.Delay(SlowDelay, request.HttpContext.RequestAborted);
        var code = form["code"].ToString();
        // TryRemove makes a code good for one try: it is gone even if a check below fails. In
        // ExpiredCode mode the test short-circuits and the code stays in the table.
        if (Mode == ProviderMode.ExpiredCode || !_codes.TryRemove(code, out var issued))
            return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        var verifier = form["code_verifier"].ToString();
        // Rebuilds the S256 challenge from the verifier: hash, base64 (44 characters with one
        // "="), drop the padding, then swap "+" and "/" for "-" and "_". It must use the same
        // alphabet as the app or no verifier would match.
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (form["grant_type"] != "authorization_code" || challenge != issued.challenge || form["redirect_uri"] != issued.redirect
            || form["client_id"] != issued.client)
            return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        var token = "tok-" + Interlocked.Increment(ref _next);
        _tokens[token] = issued.client;
        return Results.Json(new { access_token = token, token_type = "bearer", expires_in = 3600 });
    }

    private IResult Profile(HttpRequest request, string kind)
    {
        var auth = request.Headers.Authorization.ToString();
        // Logged before the token is checked, so refused requests show up in Log too.
        Log.Enqueue("GET " + request.Path + " " + auth);
        // A missing or different scheme becomes an empty token, which is never issued and so ends
        // in the 401 below.
        var token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..] : "";
        if (!_tokens.ContainsKey(token)) return Results.Json(new { error = "invalid_token" }, statusCode: 401);
        var id = Ids[kind];
        // The broken profiles take precedence over the kind. In the normal shapes Naver nests the
        // id under response, Google calls it sub, and Kakao writes it without quotes, so its entry
        // in Ids must be a number such as 4242.
        return Mode switch
        {
            ProviderMode.ProfileWithoutId => Results.Json(new { email = "someone@example.com" }),
            ProviderMode.ProfileHtml => Results.Content("<html><body>로그인이 필요합니다</body></html>", "text/html"),
            ProviderMode.ProfileTruncated => Results.Content("{\"sub\":\"" + id, "application/json"),
            _ => kind switch
            {
                "naver" => Results.Json(new { resultcode = "00", response = new { id } }),
                "google" => Results.Json(new { sub = id, name = "보호자" }),
                _ => Results.Content("{\"id\":" + id + ",\"connected_at\":\"2026-01-01T00:00:00Z\"}", "application/json"),
            },
        };
    }

    /// <summary>A browser as far as the app can tell: follows the sign-in page's redirect back to the app's listener.</summary>
    public static async Task Follow(Uri page)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 });
        // A failed connection is swallowed, so tests judge by what the app reports. Other
        // exceptions, such as a timeout, still reach the caller.
        try
        {
            using var reply = await http.GetAsync(page);
            await reply.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException) { }
    }

    /// <summary>A browser that follows the sign-in page back like <see cref="Follow"/> and keeps the page it ends on.</summary>
    public sealed class KeepingBrowser
    {
        /// <summary>
        /// Continuations run elsewhere, so a test awaiting Page does not carry on inside Open.
        /// </summary>
        private readonly TaskCompletionSource<(int status, string body)> _page = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Runs before the browser follows the page, with the address it will come back to.</summary>
        public Func<Uri, Task>? before { get; init; }

        public Task<(int status, string body)> Page => _page.Task;

        public async Task Open(Uri page)
        {
            // Whatever fails, the before hook included, is passed on through Page instead of being
            // thrown from Open. Only the first outcome counts, so use one instance per sign-in.
            try
            {
                // The hook is awaited before the page is requested, so a test can reach the app's
                // listener ahead of the real redirect.
                if (before != null)
                {
                    var query = System.Web.HttpUtility.ParseQueryString(page.Query);
                    await before(new Uri(query["redirect_uri"]!));
                }
                using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 });
                using var reply = await http.GetAsync(page);
                _page.TrySetResult(((int)reply.StatusCode, await reply.Content.ReadAsStringAsync()));
            }
            catch (Exception ex)
            {
                _page.TrySetException(ex);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
