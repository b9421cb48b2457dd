using System.Collections;
using Cubby.Platform;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.Accounts;

// Sign-in with Naver, Google and Kakao in the system browser, on a computer set up for it.
public partial class Login
{
    /// <summary>How long the browser may take before the sign-in gives up by itself.</summary>
    public const double BROWSER_WAIT_SECONDS = 300;

    private BrowserSignIn? _browserSignIn;
    private CancellationTokenSource? _browserCancel;
    private bool _browserCancelled;
    private string _accessToken = "";
    private Node? _waitCard;

    /// <summary>The browser sign-in of this run (made on first use from the desktop's listener and the app's way out).</summary>
    public BrowserSignIn browserSignIn => _browserSignIn ??= new BrowserSignIn(
        CubbyApp.Current?.redirects,
        // The sign-in was let through at the gate already: its own page must not ask a second time.
        address =>
        {
            Task<bool>? opened = null;
            Safety.ParentGate.letThrough(() => opened = CubbyApp.Current?.opener.OpenAsync(address));
            return opened ?? Task.FromResult(false);
        },
        TimeSpan.FromSeconds(util.env.settings.RequestTimeoutSeconds));

    /// <summary>Whether a sign-in waits on the browser now.</summary>
    public bool isWaitingForBrowser => _browserCancel != null;

    private bool usesBrowser(string kind) => signInProblem(kind).Length == 0;

    private INaverLoginClient makeNaverClient()
    {
        if (!usesBrowser(UserInfoKind.Naver)) return new UnavailableNaverLoginClient();
        var game = Node?.Game ?? Game.Current!;
        return new BrowserNaverLoginClient(browserSignIn, SignInProvider.of(UserInfoKind.Naver, util.env.settings)!, game.MainThread.Enqueue,
            () => _browserCancel?.Token ?? CancellationToken.None);
    }

    /// <summary>Google or Kakao: the browser's part, then the profile's account id, then our server.</summary>
    private IEnumerator browserLogin(string kind) => new AsyncRoutine(_ => browserLoginAsync(kind));

    private async Task browserLoginAsync(string kind)
    {
        var provider = SignInProvider.of(kind, util.env.settings)!;
        var cancel = beginBrowserWait(kind);
        var outcome = await browserSignIn.authorize(provider, cancel);
        if (outcome.result != SignInResult.OK)
        {
            Log.Info(kind + " sign-in ended: " + outcome.result + " " + outcome.reason);
            // Stopped by the user, or no browser to show the page (which the screen has said): nothing more to say.
            var quiet = endBrowserWait() || outcome.result == SignInResult.NOT_OPENED;
            FinishLogin(quiet ? LOGIN_EVENT_TYPE.CLOSE : LOGIN_EVENT_TYPE.FAILE);
            return;
        }
        var body = await browserSignIn.profile(provider, outcome.accessToken, cancel);
        var cancelled = endBrowserWait();
        var id = body is { } answer ? provider.accountIdOf(answer) : "";
        if (cancelled || id.Length == 0)
        {
            if (!cancelled) Log.Info(kind + " profile without an account id");
            FinishLogin(cancelled ? LOGIN_EVENT_TYPE.CLOSE : LOGIN_EVENT_TYPE.FAILE);
            return;
        }
        _accessToken = outcome.accessToken;
        socialLogin(id, kind);
    }

    /// <summary>Stops the sign-in that waits on the browser; it reports <see cref="LOGIN_EVENT_TYPE.CLOSE"/>.</summary>
    public void cancelBrowserLogin()
    {
        if (_browserCancel == null) return;
        _browserCancelled = true;
        _browserCancel.Cancel();
    }

    private CancellationToken beginBrowserWait(string kind)
    {
        _browserCancel = new CancellationTokenSource();
        _browserCancelled = false;
        StartTask(giveUpLater(), "browser_wait");
        showWaitCard(kind);
        return _browserCancel.Token;
    }

    private IEnumerator giveUpLater()
    {
        yield return Wait.Seconds(BROWSER_WAIT_SECONDS);
        Log.Info("sign-in: the browser did not come back in time");
        _browserCancel?.Cancel();
    }

    /// <summary>Ends the wait; true when the user stopped it.</summary>
    private bool endBrowserWait()
    {
        var cancelled = _browserCancelled;
        StopTask("browser_wait");
        _browserCancel?.Dispose();
        _browserCancel = null;
        _browserCancelled = false;
        hideWaitCard();
        return cancelled;
    }

    private static string serviceName(string kind) => kind switch
    {
        UserInfoKind.Naver => "네이버",
        UserInfoKind.Google => "구글",
        _ => "카카오",
    };

    private void showWaitCard(string kind)
    {
        hideWaitCard();
        // Only a main screen of this run shows it (a test may leave another run's behind).
        if (MainScene.current is not { IsDestroyed: false } scene || scene.Game != Game) return;
        var card = UiKit.instantiate(SignInWaitTemplate.Path, scene.topPanel);
        card.SetAsLastSibling();
        UiKit.setLabel(card.Find("Bg/msg")!, "열린 브라우저 창에서 " + serviceName(kind) + " 로그인을 마치면\n앱이 저절로 이어서 진행해요.");
        UiKit.replaceClick(card.Find("Bg/reopen")!, () => browserSignIn.reopen());
        UiKit.replaceClick(card.Find("Bg/cancel")!, cancelBrowserLogin);
        BackKeyManager.getInstance().addBackkeyAcation(cancelBrowserLogin);
        _waitCard = card;
    }

    private void hideWaitCard()
    {
        if (_waitCard == null) return;
        var actions = BackKeyManager.getInstance()._actionList;
        int at = actions.LastIndexOf(cancelBrowserLogin);
        if (at >= 0) actions.RemoveAt(at);
        if (!_waitCard.IsDestroyed) _waitCard.Destroy();
        _waitCard = null;
    }

    // The run ends: a listener still waiting goes with it.
    protected override void OnDestroy()
    {
        _browserCancel?.Cancel();
        _browserSignIn?.Dispose();
        if (_heard != null) _heard.AndroidToAppLogin -= AndroidToAppLogin;
        _heard = null;
    }
}
