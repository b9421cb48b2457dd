using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Cubby.App.Accounts;

/// <summary>How a sign-in in the browser ended.</summary>
public enum SignInResult
{
    OK = 0,
    /// <summary>Stopped from the app, or its time ran out.</summary>
    CANCELLED = 1,
    /// <summary>The user said no on the service's page.</summary>
    DENIED = 2,
    FAILED = 3,
    /// <summary>Nothing on this computer opened the page (the app already says so).</summary>
    NOT_OPENED = 4,
}

/// <summary>The outcome of <see cref="BrowserSignIn.authorize"/>: the access token when it is <see cref="SignInResult.OK"/>.</summary>
public sealed record SignInOutcome(SignInResult result, string accessToken = "", string reason = "");

/// <summary>
/// Sign-in the way a desktop app does it (OAuth 2.0 for native apps): the service's page opens in the
/// system browser through the app's one way out, a listener on 127.0.0.1 waits for the browser to come
/// back with a code, the state is checked, and the code is exchanged for an access token with the PKCE
/// verifier that only this run knows. One sign-in at a time. Nothing here is written to the log but the
/// service's kind and why it stopped: codes, tokens and profiles never.
/// </summary>
public sealed class BrowserSignIn : IDisposable
{
    public const string NOT_SET_UP = "이 컴퓨터에는 아직 설정되지 않았어요";
    public const string NOT_AVAILABLE = "이 컴퓨터에서는 쓸 수 없어요";

    public const string PAGE_DONE = "로그인을 마쳤어요.\nCubby 앱으로 돌아가세요. 이 창은 닫아도 돼요.";
    public const string PAGE_FAILED = "로그인하지 못했어요.\nCubby 앱으로 돌아가 다시 시도해 주세요. 이 창은 닫아도 돼요.";
    public const string PAGE_NEUTRAL = "앱으로 돌아가 주세요.\n로그인이 어떻게 되었는지 Cubby 앱에서 알려 드려요.\n이 창은 닫아도 돼요.";
    public const string PAGE_STRAY = "이 창으로는 로그인할 수 없어요.\nCubby 앱에서 로그인을 다시 시작해 주세요.\n이 창은 닫아도 돼요.";

    /// <summary>The browser's pages once it is back, in the app's look.</summary>
    public static readonly RedirectPage Page = new(pageHtml(PAGE_DONE), pageHtml(PAGE_FAILED), pageHtml(PAGE_NEUTRAL), pageHtml(PAGE_STRAY));

    private static string pageHtml(string message)
    {
        static string hex(Cubby.Platform.Graphics.Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
        var text = System.Net.WebUtility.HtmlEncode(message).Replace("\n", "<br>", StringComparison.Ordinal);
        return "<!doctype html><html lang=\"ko\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
               "<title>Cubby 로그인</title><style>" +
               $"body{{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;background:{hex(Theme.Background)};color:{hex(Theme.Ink)};font-family:\"NanumSquare\",sans-serif}}" +
               $"main{{background:{hex(Theme.Surface)};border-radius:32px;padding:48px 56px;max-width:520px;text-align:center;line-height:1.6;font-size:20px;word-break:keep-all;border:3px solid {hex(Theme.Divider)}}}" +
               "h1{font-size:28px;margin:0 0 16px}</style></head>" +
               $"<body><main><h1>Cubby 로그인</h1><p>{text}</p></main></body></html>";
    }

    private readonly IRedirectListeners? _listeners;
    private readonly Func<string, Task<bool>> _open;
    private readonly HttpClient _http;
    private Uri? _pendingPage;
    // The listener of a sign-in whose code was exchanged: its browser waits to hear how the login ended.
    private IRedirectListener? _held;

    /// <param name="open">Hands an address to the browser (the app's one way out); false when nothing took it.</param>
    public BrowserSignIn(IRedirectListeners? listeners, Func<string, Task<bool>> open, TimeSpan requestTimeout, HttpMessageHandler? handler = null)
    {
        _listeners = listeners;
        _open = open;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = requestTimeout };
    }

    /// <summary>Whether a sign-in is waiting for the browser or the service now.</summary>
    public bool isBusy { get; private set; }

    /// <summary>Why the service cannot be used here, in a few words; "" when it can.</summary>
    public string problem(SignInProvider? provider)
    {
        if (_listeners == null) return NOT_AVAILABLE;
        return provider is { isSetUp: true } ? "" : NOT_SET_UP;
    }

    /// <summary>Opens the waiting sign-in's page again (the user closed the browser window); false when none waits.</summary>
    public bool reopen()
    {
        if (_pendingPage == null) return false;
        _ = _open(_pendingPage.AbsoluteUri);
        return true;
    }

    /// <summary>Runs the browser part and the code exchange. Ends with <see cref="SignInResult.CANCELLED"/> when <paramref name="cancel"/> fires.</summary>
    public async Task<SignInOutcome> authorize(SignInProvider provider, CancellationToken cancel)
    {
        if (problem(provider) is { Length: > 0 } why) return new(SignInResult.FAILED, reason: why);
        if (isBusy) return new(SignInResult.FAILED, reason: "busy");
        isBusy = true;
        try
        {
            // A page still held from the last sign-in goes now, and with it the port.
            if (Interlocked.Exchange(ref _held, null) is { } earlier) await earlier.DisposeAsync().ConfigureAwait(false);
            return await run(provider, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new(SignInResult.CANCELLED, reason: "cancelled");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or JsonException or System.Net.Sockets.SocketException)
        {
            return new(SignInResult.FAILED, reason: ex.GetType().Name);
        }
        finally
        {
            _pendingPage = null;
            isBusy = false;
        }
    }

    /// <summary>
    /// Tells the browser of the last sign-in how the login ended, once the app knows (after the profile and
    /// the server's login), and closes its listener. Nothing when no browser waits.
    /// </summary>
    public void finish(RedirectOutcome outcome)
    {
        if (Interlocked.Exchange(ref _held, null) is not { } listener) return;
        listener.answer(outcome);
        _ = listener.DisposeAsync().AsTask();
    }

    private async Task<SignInOutcome> run(SignInProvider provider, CancellationToken cancel)
    {
        var verifier = randomText(32);
        var state = randomText(16);
        var listener = await _listeners!.ListenAsync(provider.redirectPort, state, Page, cancel).ConfigureAwait(false);
        SignInOutcome? outcome = null;
        try
        {
            outcome = await exchange(provider, listener, verifier, state, cancel).ConfigureAwait(false);
            return outcome;
        }
        finally
        {
            if (outcome?.result == SignInResult.OK)
            {
                _held = listener;
            }
            else
            {
                // The browser sees the failure the app is about to show.
                listener.answer(RedirectOutcome.FAILED);
                await listener.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task<SignInOutcome> exchange(SignInProvider provider, IRedirectListener listener, string verifier, string state, CancellationToken cancel)
    {
        var redirect = listener.redirectUri.AbsoluteUri;
        var page = authorizeAddress(provider, redirect, state, challengeOf(verifier));
        _pendingPage = page;
        var opening = _open(page.AbsoluteUri);
        // A browser that stays in front may keep the hand-over going; the way back may come first.
        if (await Task.WhenAny(opening, listener.received).WaitAsync(cancel).ConfigureAwait(false) == opening && !await opening.ConfigureAwait(false))
            return new(SignInResult.NOT_OPENED, reason: "not opened");

        // The listener hands over only the visit with our state: anything else on this machine may call it.
        var query = await listener.received.WaitAsync(cancel).ConfigureAwait(false);
        _pendingPage = null;
        if (query.TryGetValue("error", out var error))
            return new(error == "access_denied" ? SignInResult.DENIED : SignInResult.FAILED, reason: "service said " + oneWord(error));
        if (!query.TryGetValue("code", out var code) || code.Length == 0) return new(SignInResult.FAILED, reason: "no code");

        var fields = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = provider.clientId,
            ["code_verifier"] = verifier,
            ["state"] = state,
        };
        if (provider.clientSecret.Length > 0) fields["client_secret"] = provider.clientSecret;
        using var reply = await _http.PostAsync(provider.tokenUrl, new FormUrlEncodedContent(fields), cancel).ConfigureAwait(false);
        var body = await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode) return new(SignInResult.FAILED, reason: "token reply " + (int)reply.StatusCode);
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("access_token", out var token)
            || token.ValueKind != JsonValueKind.String || token.GetString() is not { Length: > 0 } access)
            return new(SignInResult.FAILED, reason: "no access token");
        return new(SignInResult.OK, access);
    }

    /// <summary>The body of the service's profile address, asked with the access token; null when it cannot be had.</summary>
    public async Task<string?> profile(SignInProvider provider, string accessToken, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, provider.profileUrl);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var reply = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return null;
            return await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    public static Uri authorizeAddress(SignInProvider provider, string redirect, string state, string challenge)
    {
        var query = new List<(string, string)>
        {
            ("response_type", "code"), ("client_id", provider.clientId), ("redirect_uri", redirect), ("state", state),
            ("code_challenge", challenge), ("code_challenge_method", "S256"),
        };
        if (provider.scope.Length > 0) query.Add(("scope", provider.scope));
        var joiner = provider.authorizeUrl.Contains('?') ? "&" : "?";
        return new Uri(provider.authorizeUrl + joiner + string.Join('&', query.Select(q => q.Item1 + "=" + Uri.EscapeDataString(q.Item2))));
    }

    public static string challengeOf(string verifier) => base64Url(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));

    private static string randomText(int bytes) => base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static string base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // A service's error word goes to the log only when it is one plain word.
    private static string oneWord(string text) => text.Length <= 40 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? text : "something";

    public void Dispose()
    {
        // A browser still waiting gets the neutral page as its listener stops.
        if (Interlocked.Exchange(ref _held, null) is { } listener) _ = listener.DisposeAsync().AsTask();
        _http.Dispose();
    }
}
