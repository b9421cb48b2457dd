namespace Cubby.App.Accounts;

/// <summary>
/// The Naver login client on a desktop: the login runs in the system browser (<see cref="BrowserSignIn"/>),
/// the profile request carries the access token it got. Its events are raised on the main thread.
/// </summary>
public sealed class BrowserNaverLoginClient(BrowserSignIn signIn, SignInProvider provider, Action<Action> post, Func<CancellationToken> cancel)
    : INaverLoginClient
{
    private string _accessToken = "";

    public event Action<string, string, long, string>? loginSuccess;

    public event Action<string>? loginFailure;

    public event Action<string>? apiResult;

    /// <summary>How the last login ended (cancelled, refused or failed), for the caller to tell them apart.</summary>
    public SignInResult lastResult { get; private set; }

    public void init(string clientId, string clientSecret, string clientName, string urlScheme)
    {
        // The browser's page names the app; the client settings come with the provider.
        _ = (clientId, clientSecret, clientName, urlScheme);
    }

    public void login() => _ = loginAsync();

    private async Task loginAsync()
    {
        SignInOutcome outcome;
        try
        {
            outcome = await signIn.authorize(provider, cancel()).ConfigureAwait(false);
        }
        catch (Exception)
        {
            outcome = new SignInOutcome(SignInResult.FAILED, reason: "broke");
        }
        post(() =>
        {
            lastResult = outcome.result;
            if (outcome.result == SignInResult.OK)
            {
                _accessToken = outcome.accessToken;
                loginSuccess?.Invoke(outcome.accessToken, "", 0, "bearer");
            }
            else
            {
                loginFailure?.Invoke(outcome.reason);
            }
        });
    }

    public void requestApi(string url) => _ = requestApiAsync(url);

    private async Task requestApiAsync(string url)
    {
        var asked = provider with { profileUrl = url };
        string body;
        try
        {
            body = await signIn.profile(asked, _accessToken, cancel()).ConfigureAwait(false) ?? "";
        }
        catch (Exception)
        {
            body = "";
        }
        post(() => apiResult?.Invoke(body));
    }

    public void logout() => _accessToken = "";
}
