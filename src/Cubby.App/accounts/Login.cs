using System.Collections;
using Cubby.Platform;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;

namespace Cubby.App.Accounts;

/// <summary>
/// The login service: every login and logout, for own-id accounts and Naver, Google and Kakao. Each
/// login ends with one request to the server, whose reply carries the account's download list.
/// Lives on the object "Login" for the whole run and hears the host's sign-in answers.
/// </summary>
public partial class Login : Behaviour
{
    public enum LOGIN_EVENT_TYPE
    {
        SUCCESS = 0,
        FAILE = 1,
        ALREADY = 2,
        CLOSE = 3,
    }


    /// <summary>The server login request under way.</summary>
    public TaskHandle? loginTask;

    public INaverLoginClient? naver_adapter;

    /// <summary>The loading indicator; the main screen hands its own on entry.</summary>
    public Node? loadingObj;

    public string naver_clientID = "";
    public string naver_clientSecret = "";
    public string naver_clientName = "Cubby";

    /// <summary>Which host login is under way: true Google, false Kakao.</summary>
    public bool _isGoogleLogin;

    /// <summary>The caller's result callback of the login under way.</summary>
    public Action<LOGIN_EVENT_TYPE>? _isSuccess;

    /// <summary>The session token of the last successful login (kept in memory only, for downloads).</summary>
    public string token = "";

    /// <summary>Makes the Naver client on the first Naver login: the browser's when Naver is set up here.</summary>
    public Func<INaverLoginClient> naverClientFactory;

    public Login() => naverClientFactory = makeNaverClient;

    public static Login instance => getInstance();

    public static Login getInstance()
    {
        var context = CubbyContext.Current;
        if (context.login is { IsDestroyed: false } known) return known;
        var game = context.game;
        var existing = game.Find("Login")?.GetBehaviour<Login>();
        if (existing != null && !existing.IsDestroyed) return context.login = existing;
        var node = game.CreatePersistent("Login");
        node.BlocksRaycasts = false;
        var login = new Login();
        var settings = Util.getInstance().env.settings;
        login.naver_clientID = settings.NaverClientId;
        login.naver_clientSecret = settings.NaverClientSecret;
        login.naver_clientName = settings.NaverClientName;
        context.login = login;
        node.AddBehaviour(login);
        return login;
    }

    private static Util util => Util.getInstance();

    /// <summary>Why a kind of login cannot be used on this computer, in a few words; "" when it can.</summary>
    public string signInProblem(string kind) =>
        kind == UserInfoKind.Old ? "" : browserSignIn.problem(SignInProvider.of(kind, util.env.settings));

    private IHostBridge host => util.myObj;

    private ISignInHost? _heard;

    protected override void Awake() => hearHost();

    // The app context may be handed another host after this service was made: answers come from the one called.
    private void hearHost()
    {
        var current = host;
        if (ReferenceEquals(_heard, current)) return;
        if (_heard != null) _heard.AndroidToAppLogin -= AndroidToAppLogin;
        _heard = current;
        current.AndroidToAppLogin += AndroidToAppLogin;
    }

    /// <summary>Starts a login of that kind; <paramref name="isSuccess"/> hears the outcome.</summary>
    public void login(UserInfo? info, string kind, Action<LOGIN_EVENT_TYPE>? isSuccess)
    {
        if (loadingObj != null && !loadingObj.IsDestroyed && kind != UserInfoKind.Kakao) loadingObj.SetActive(true);
        _isSuccess = isSuccess;
        // The browser is already out for a sign-in: show its page again instead of a second listener.
        if (isWaitingForBrowser && kind != UserInfoKind.Old)
        {
            browserSignIn.reopen();
            return;
        }
        switch (kind)
        {
            case UserInfoKind.Old:
                if (info == null)
                {
                    FinishLogin(LOGIN_EVENT_TYPE.FAILE);
                    return;
                }
                loginTask = StartTask(request_login(info, false), "request_login");
                break;
            case UserInfoKind.Google:
                LoginGoogle(true);
                break;
            case UserInfoKind.Naver:
                loginNaver();
                break;
            case UserInfoKind.Kakao:
                LoginKakao(true);
                break;
            default:
                Log.Info("login: unknown kind " + kind);
                FinishLogin(LOGIN_EVENT_TYPE.FAILE);
                break;
        }
    }

    public void LoginGoogle(bool flag)
    {
        _isGoogleLogin = true;
        if (flag && usesBrowser(UserInfoKind.Google)) StartTask(browserLogin(UserInfoKind.Google), "browser_login");
        else
        {
            hearHost();
            host.LoginGoogleJava(flag);
        }
    }

    public void LoginKakao(bool flag)
    {
        _isGoogleLogin = false;
        if (flag && usesBrowser(UserInfoKind.Kakao)) StartTask(browserLogin(UserInfoKind.Kakao), "browser_login");
        else
        {
            hearHost();
            host.LoginKakao(flag, false);
        }
    }

    private void loginNaver()
    {
        if (naver_adapter == null)
        {
            naver_adapter = naverClientFactory();
            naver_adapter.loginSuccess += (_, _, _, _) => naver_adapter.requestApi(util.env.settings.NaverApiHost.TrimEnd('/') + "/v1/nid/me");
            naver_adapter.loginFailure += message =>
            {
                Log.Info("naver login failure: " + message);
                var cancelled = endBrowserWait();
                if (cancelled || naver_adapter is BrowserNaverLoginClient { lastResult: SignInResult.NOT_OPENED }) FinishLogin(LOGIN_EVENT_TYPE.CLOSE);
                else StartTask(finishLater(LOGIN_EVENT_TYPE.FAILE, 1));
            };
            naver_adapter.loginSuccess += (access, _, _, _) =>
            {
                endBrowserWait();
                _accessToken = access;
            };
            naver_adapter.apiResult += onNaverProfile;
            naver_adapter.init(naver_clientID, naver_clientSecret, naver_clientName, "");
        }
        if (naver_adapter is BrowserNaverLoginClient) beginBrowserWait(UserInfoKind.Naver);
        naver_adapter.login();
    }

    private void onNaverProfile(string body)
    {
        string id;
        try
        {
            id = JsonRead.Text(JsonRead.Object(JsonRead.ParseObject(body), "response"), "id");
        }
        catch (UnreadableReplyException ex)
        {
            Log.Info("naver profile unreadable: " + ex.Message);
            FinishLogin(LOGIN_EVENT_TYPE.FAILE);
            return;
        }
        socialLogin(id, UserInfoKind.Naver);
    }

    private IEnumerator finishLater(LOGIN_EVENT_TYPE type, double seconds)
    {
        yield return Wait.Seconds(seconds);
        FinishLogin(type);
    }

    /// <summary>The host's sign-in result: "fail" or the account id.</summary>
    public void AndroidToAppLogin(string text)
    {
        if (text == "fail" || text.Length == 0)
        {
            FinishLogin(LOGIN_EVENT_TYPE.FAILE);
            return;
        }
        socialLogin(text, _isGoogleLogin ? UserInfoKind.Google : UserInfoKind.Kakao);
    }

    /// <summary>The server login for a social id; an own account logged in now is converted.</summary>
    public void socialLogin(string id, string kind)
    {
        var current = util.userInfo;
        var converts = current != null && current.kind == UserInfoKind.Old;
        var info = util.makeUserInfo(id, kind, converts ? current!.id : "");
        loginTask = StartTask(request_login(info, converts), "request_login");
    }

    /// <summary>The server login request.</summary>
    public IEnumerator request_login(UserInfo info, bool isChange)
    {
        yield return Wait.Seconds(0.5);
        var fields = new List<(string name, object? value)>
        {
            ("id", info.id), ("password", info.password), ("kind", info.kind),
            ("device_id", info.device_id), ("device_model", info.device_model),
            ("isChange", isChange ? 1 : 0), ("firebasetoken", host.getfirebasetoken()),
        };
        // The server asks the service's profile address with it whether this id is really the caller's.
        if (info.kind != UserInfoKind.Old && _accessToken.Length > 0) fields.Add(("access_token", _accessToken));
        _accessToken = "";
        var request = util.server.Post(MyUrl.LOGIN, [.. fields]);
        yield return request.task;
        if (request.isError)
        {
            Log.Info("login error " + request.error);
            FinishLogin(LOGIN_EVENT_TYPE.FAILE);
            yield break;
        }
        var body = request.text;
        if (body == "-1")
        {
            util.setUserInfoInPrefs(null);
            util.userInfo = null;
            FinishLogin(LOGIN_EVENT_TYPE.FAILE);
            yield break;
        }
        if (body == "-2")
        {
            if (info.kind == UserInfoKind.Naver) naver_adapter?.logout();
            FinishLogin(LOGIN_EVENT_TYPE.ALREADY);
            yield break;
        }
        List<VideoInfo> downList;
        string replyToken;
        try
        {
            var reply = JsonRead.ParseObject(body);
            downList = RecordReader.List(JsonRead.Array(reply, "down_arr"), RecordReader.Video);
            replyToken = JsonRead.OptionalText(reply, "token");
        }
        catch (UnreadableReplyException ex)
        {
            // Read everything before changing anything: a bad reply leaves the user as they were.
            Log.Info("login reply unreadable: " + ex.Message);
            FinishLogin(LOGIN_EVENT_TYPE.FAILE);
            yield break;
        }
        util.setUserInfoInPrefs(info);
        util.setDownVideoList(downList);
        util.userInfo = info;
        token = replyToken;
        util.familySync.login(new Family.FamilyAccount(info.id, info.kind, token));
        Cells.DownReport.onLogin(info);
        util.setDownTypeList();
        FinishLogin(LOGIN_EVENT_TYPE.SUCCESS);
    }

    /// <summary>Reports the result to the caller, then hides the loading indicator.</summary>
    public void FinishLogin(LOGIN_EVENT_TYPE type)
    {
        // A browser that brought this login's code hears the outcome too; "already registered" the app explains.
        _browserSignIn?.finish(type switch
        {
            LOGIN_EVENT_TYPE.SUCCESS => RedirectOutcome.DONE,
            LOGIN_EVENT_TYPE.FAILE => RedirectOutcome.FAILED,
            _ => RedirectOutcome.NEUTRAL,
        });
        var callback = _isSuccess;
        try
        {
            callback?.Invoke(type);
        }
        finally
        {
            if (loadingObj != null && !loadingObj.IsDestroyed) loadingObj.SetActive(false);
        }
    }

    /// <summary>Logs the current user out here and at their social service.</summary>
    public void logout(Action? callback)
    {
        var kind = util.userInfo?.kind;
        util.setUserInfoInPrefs(null);
        util.userInfo = null;
        token = "";
        util.familySync.logout();
        util.setDownVideoList([]);
        switch (kind)
        {
            case UserInfoKind.Google:
                LoginGoogle(false);
                break;
            case UserInfoKind.Naver:
                naver_adapter?.logout();
                break;
            case UserInfoKind.Kakao:
                LoginKakao(false);
                break;
        }
        util.setDownTypeList();
        callback?.Invoke();
    }
}
