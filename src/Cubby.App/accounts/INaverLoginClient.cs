namespace Cubby.App.Accounts;

/// <summary>The Naver account login client: initialise once, log in, ask the profile API, log out.</summary>
public interface INaverLoginClient
{
    /// <summary>Access token, refresh token, expiry, token type.</summary>
    event Action<string, string, long, string>? loginSuccess;

    event Action<string>? loginFailure;

    /// <summary>The body of the API reply.</summary>
    event Action<string>? apiResult;

    void init(string clientId, string clientSecret, string clientName, string urlScheme);

    void login();

    void requestApi(string url);

    void logout();
}

/// <summary>The desktop has no Naver login client yet: every login fails.</summary>
public sealed class UnavailableNaverLoginClient : INaverLoginClient
{
    public event Action<string, string, long, string>? loginSuccess;

    public event Action<string>? loginFailure;

    public event Action<string>? apiResult;

    public void init(string clientId, string clientSecret, string clientName, string urlScheme)
    {
        _ = (clientId, clientSecret, clientName, urlScheme, loginSuccess, apiResult);
    }

    public void login() => loginFailure?.Invoke("not available on this system");

    public void requestApi(string url) { }

    public void logout() { }
}
