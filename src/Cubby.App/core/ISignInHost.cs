namespace Cubby.App.Core;

/// <summary>Google and Kakao sign-in carried out by the host.</summary>
public interface ISignInHost
{
    /// <summary>Logs in (true) or out (false); answers by <see cref="AndroidToAppLogin"/>.</summary>
    void LoginGoogleJava(bool flag);

    /// <summary>As <see cref="LoginGoogleJava"/>; the app always passes false as <paramref name="option"/>.</summary>
    void LoginKakao(bool flag, bool option);

    /// <summary>The sign-in's result: "fail" or the account id.</summary>
    event Action<string>? AndroidToAppLogin;
}
