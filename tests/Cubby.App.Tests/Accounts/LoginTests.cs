/*
 * Tests the login logic against a raw HTTP server whose reply each test chooses, so odd statuses
 * and broken bodies can be produced at will. Scenario ties that server to an app harness and
 * collects the login results; a test sets Reply and Status, starts a login, steps frames with Done
 * and then inspects the stored record, the downloads and the form that was sent. Social logins use
 * SigningHost or FakeNaver, which answer in place of the platform's sign-in. One rule runs through
 * the tests: each login reports exactly one result.
 */
using System.Net;
using Cubby.App.Tests.Core;
using Cubby.App.Tests.Harness;
using Cubby.Platform;
using static Cubby.App.Accounts.Login;

namespace Cubby.App.Tests.Accounts;

public class LoginTests
{
    /// <summary>
    /// A complete video record that the app can read. Tests place it in down_arr for a successful
    /// login, and the fuzz test damages it.
    /// </summary>
    private const string Video = """{"id":"v1","title":"t","episode":1,"video_key":"k","category_first":1,"category_second":2,"category_third":-1,"no":1,"thumb":"a.png","time":""}""";

    private sealed class Scenario : IAsyncDisposable
    {
        public RawHttpServer Server = null!;
        public AppHarness H = null!;
        public List<LOGIN_EVENT_TYPE> Results { get; } = [];
        public string Reply { get; set; } = "{\"down_arr\":[]}";
        public int Status { get; set; } = 200;

        public static async Task<Scenario> Start(Func<Game, IHostBridge>? host = null)
        {
            var s = new Scenario();
            // Status and Reply are read for each request, not captured at the start, so a test may
            // change them between logins. The family sync that follows a successful login gets the
            // same reply.
            s.Server = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(s.Status, s.Reply)));
            s.H = await AppHarness.StartAsync(new AppHarnessOptions
            {
                server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((new Uri(s.Server.Base), null)),
                host = host,
                startScreen = null,
            });
            s.H.Step();
            return s;
        }

        public Util U => H.Util;

        public Login L => H.Util == null ? null! : Login.getInstance();

        public void LoginOld(string id = "kid@example.com", string password = "pw 1")
        {
            L.login(U.makeUserInfo(id, UserInfoKind.Old, password), UserInfoKind.Old, Results.Add);
        }

        /// <summary>
        /// The count is cumulative over the scenario: a test that has already seen one result must
        /// ask for 2 to wait for the next.
        /// </summary>
        public bool Done(int n = 1) => H.RunUntil(() => Results.Count >= n, 5);

        /// <summary>The requests so far (the server adds to the list on its own thread).</summary>
        public List<RawRequest> Requests()
        {
            lock (Server.Requests) return [.. Server.Requests];
        }

        // The login's own form, not the family sync that follows a successful one.
        public Dictionary<string, string> LastForm() => Requests().Last(r => !r.RequestLine.Contains("/family_sync.php", StringComparison.Ordinal)).Body.Split('&')
            .Select(p => p.Split('=', 2)).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));

        /// <summary>
        /// The harness received no disposable for the server, so the server is closed here, after
        /// the app that talks to it.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await H.DisposeAsync();
            Server.Dispose();
        }
    }

    [Fact]
    public async Task Old_Success_StoresRecordReplacesDownloadsAndSetsUser()
    {
        await using var s = await Scenario.Start();
        s.U.setDownVideoList([new VideoInfo { id = "old" }]);
        // The second entry is an empty object. The login still succeeds and only v1 reaches the
        // download list, so empty entries are dropped and do not spoil the reply.
        s.Reply = "{\"down_arr\":[" + Video + ",{}],\"token\":\"tok\"}";
        s.LoginOld();
        Assert.True(s.Done());

        Assert.Equal(LOGIN_EVENT_TYPE.SUCCESS, Assert.Single(s.Results));
        Assert.Equal("kid@example.com", s.U.userInfo?.id);
        Assert.Equal(("kid@example.com", "pw 1"), (s.U.getUserInfoInPrefs()?.id, s.U.getUserInfoInPrefs()?.password));
        Assert.Equal(["v1"], s.U.getDownVideoList(0).Select(v => v.id));
        Assert.Equal("tok", s.L.token);
        // The family's items follow the login, as JSON with the new session's token.
        Assert.True(s.H.RunUntil(() => s.Requests().Count >= 2, 5));
        var requests = s.Requests();
        Assert.Equal(["POST /Cubby/data/php/login.php", "POST /Cubby/data/php/family_sync.php"],
            requests.Select(r => string.Join(' ', r.RequestLine.Split(' ')[..2])));
        Assert.Contains("\"token\":\"tok\"", requests[1].Body);
        // Compares the field names in the order they are sent, so adding, renaming or moving a
        // form field breaks this check.
        Assert.Equal(["id", "password", "kind", "device_id", "device_model", "isChange", "firebasetoken"], s.LastForm().Keys);
        Assert.Equal(("old", "0", ""), (s.LastForm()["kind"], s.LastForm()["isChange"], s.LastForm()["firebasetoken"]));
        Assert.Equal(s.U.getDeviceId(), s.LastForm()["device_id"]);
        Assert.True(Guid.TryParse(s.LastForm()["device_id"], out _));
    }

    [Fact]
    public async Task Old_WaitsHalfASecondBeforeTheRequest()
    {
        await using var s = await Scenario.Start();
        s.LoginOld();
        // The delay runs on the game's time: at 0.45 seconds nothing may have been sent, and Done
        // then steps past the half second.
        s.H.Advance(0.45);
        Assert.Empty(s.Server.Requests);
        Assert.True(s.Done());
    }

    [Fact]
    public async Task Success_WithEmptyDownArr_EmptiesTheDownloadList()
    {
        await using var s = await Scenario.Start();
        s.U.setDownVideoList([new VideoInfo { id = "old" }]);
        s.LoginOld();
        Assert.True(s.Done());
        Assert.Empty(s.U.getDownVideoList(0));
    }

    /// <summary>
    /// Only "-1", the server's explicit refusal, clears the user. The other rows are failures that
    /// say nothing about whether the login is valid, or the "-2" reply, and they keep both the
    /// stored record and the current user.
    /// </summary>
    public static TheoryData<string, int, string, LOGIN_EVENT_TYPE, bool> Refusals => new()
    {
        // why, status, body, result, stored record and user kept
        { "refused", 200, "-1", LOGIN_EVENT_TYPE.FAILE, false },
        { "already in use", 200, "-2", LOGIN_EVENT_TYPE.ALREADY, true },
        { "server error", 500, "{\"down_arr\":[]}", LOGIN_EVENT_TYPE.FAILE, true },
        { "html page", 200, "<html>oops</html>", LOGIN_EVENT_TYPE.FAILE, true },
        { "no down_arr", 200, "{}", LOGIN_EVENT_TYPE.FAILE, true },
        { "bad video", 200, "{\"down_arr\":[{\"id\":1}]}", LOGIN_EVENT_TYPE.FAILE, true },
        { "empty body", 200, "", LOGIN_EVENT_TYPE.FAILE, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusal_ReportsAndKeepsOrClearsTheUser(string why, int status, string body, LOGIN_EVENT_TYPE result, bool kept)
    {
        _ = why;
        await using var s = await Scenario.Start();
        // The user, the record and a download are all seeded first, so that keeping them and
        // clearing them can be told apart. The login is then tried with a different id, which must
        // not end up stored.
        var before = new UserInfo { id = "before", password = "p" };
        s.U.setUserInfoInPrefs(before);
        s.U.userInfo = before;
        s.U.setDownVideoList([new VideoInfo { id = "keep" }]);
        (s.Status, s.Reply) = (status, body);

        s.LoginOld();

        Assert.True(s.Done());
        Assert.Equal(result, Assert.Single(s.Results));
        Assert.Equal(kept ? "before" : null, s.U.userInfo?.id);
        Assert.Equal(kept ? "before" : null, s.U.getUserInfoInPrefs()?.id);
        Assert.Equal(["keep"], s.U.getDownVideoList(0).Select(v => v.id));
    }

    [Fact]
    public async Task Loading_ShownUntilTheResult_ButNotForKakao()
    {
        await using var s = await Scenario.Start();
        var loading = s.H.Game.CreatePersistent("loading");
        loading.SetActive(false);
        s.L.loadingObj = loading;
        s.LoginOld();
        Assert.True(loading.ActiveSelf);
        Assert.True(s.Done());
        Assert.False(loading.ActiveSelf);

        // Checked right after the call, with no frame stepped between, so the loading object must
        // not be switched on even briefly for Kakao.
        s.L.login(null, UserInfoKind.Kakao, s.Results.Add);
        Assert.False(loading.ActiveSelf);
    }

    [Theory]
    [InlineData(UserInfoKind.Google)]
    [InlineData(UserInfoKind.Kakao)]
    [InlineData(UserInfoKind.Naver)]
    public async Task Social_OnTheDesktop_FailsWithoutRequest(string kind)
    {
        // Started without a custom host, so nothing here can complete a social sign-in, and the
        // failure must be reported before any request goes to the server.
        await using var s = await Scenario.Start();
        s.L.login(null, kind, s.Results.Add);
        Assert.True(s.Done());
        Assert.Equal(LOGIN_EVENT_TYPE.FAILE, Assert.Single(s.Results));
        Assert.Empty(s.Server.Requests);
    }

    [Fact]
    public async Task Naver_FailureOnTheDesktop_IsReportedAfterOneSecond()
    {
        await using var s = await Scenario.Start();
        s.L.login(null, UserInfoKind.Naver, s.Results.Add);
        // Brackets the one-second delay: no result at 0.9 seconds, exactly one at 1.1.
        s.H.Advance(0.9);
        Assert.Empty(s.Results);
        s.H.Advance(0.2);
        Assert.Single(s.Results);
    }

    /// <summary>A host whose sign-in succeeds with a given account id.</summary>
    private sealed class SigningHost(Game game, string accountId) : Harness.TestHost(game)
    {
        public override string getDeviceId() => "dev";

        public override void LoginGoogleJava(bool flag)
        {
            base.LoginGoogleJava(flag);
            if (flag) Soon(h => h.SignIn(accountId));
        }

        public override void LoginKakao(bool flag, bool option)
        {
            base.LoginKakao(flag, option);
            if (flag) Soon(h => h.SignIn(accountId));
        }
    }

    [Theory]
    [InlineData(true, "kid@example.com", "1")]
    [InlineData(false, "", "0")]
    public async Task Google_ConvertsALoggedInOwnAccount(bool ownAccountFirst, string password, string isChange)
    {
        SigningHost? host = null;
        await using var s = await Scenario.Start(game => host = new SigningHost(game, "g-77"));
        if (ownAccountFirst)
        {
            s.LoginOld();
            Assert.True(s.Done());
        }
        s.L.login(null, UserInfoKind.Google, s.Results.Add);
        // The own login has already added a result, so the conversion's result is the second in
        // that case.
        Assert.True(s.Done(ownAccountFirst ? 2 : 1));

        var form = s.LastForm();
        Assert.Equal(("g-77", password, "google", isChange), (form["id"], form["password"], form["kind"], form["isChange"]));
        Assert.Equal(("g-77", UserInfoKind.Google), (s.U.userInfo?.id, s.U.userInfo?.kind));
        Assert.Contains("LoginGoogleJava(1)", host!.Calls);
    }

    [Fact]
    public async Task Logout_Kakao_SignsOutAtTheHostAndEmptiesDownloads()
    {
        SigningHost? host = null;
        await using var s = await Scenario.Start(game => host = new SigningHost(game, "k-5"));
        s.Reply = "{\"down_arr\":[" + Video + "]}";
        s.L.login(null, UserInfoKind.Kakao, s.Results.Add);
        Assert.True(s.Done());
        Assert.Contains("LoginKakao(1,0)", host!.Calls);
        var calledBack = false;

        s.L.logout(() => calledBack = true);

        // The callback must have run by the time logout returns, as no frame is stepped in
        // between.
        Assert.True(calledBack);
        Assert.Contains("LoginKakao(0,0)", host.Calls);
        Assert.Null(s.U.userInfo);
        Assert.Null(s.U.getUserInfoInPrefs());
        Assert.Empty(s.U.getDownVideoList(0));
        // Besides leaving the list, the video must also lose its downloaded state, or it would
        // still count as present after the logout.
        Assert.Equal(Util.VIDEO_DOWN_TYPE.NOT, s.U.getDownVideoType("v1"));
    }

    [Fact]
    public async Task MutatedReplies_EachLoginEndsOnce_AndSucceedsOnlyOnAReadableList()
    {
        await using var s = await Scenario.Start();
        var good = "{\"down_arr\":[" + Video + "],\"token\":\"t\"}";
        // The fixed seed makes the 150 replies the same on every run, and the failure message
        // below names the login and the reply that caused it.
        var random = new Random(4242);
        for (var i = 0; i < 150; i++)
        {
            s.Reply = ReplyFuzz(good, random);
            s.Status = random.Next(10) == 0 ? 500 : 200;
            // Cleared before each round, so a user found afterwards can only have been set by this
            // login.
            s.U.userInfo = null;
            s.LoginOld();
            Assert.True(s.Done(i + 1), "login " + i + " never ended: " + s.Reply);
            // Works out the expected result independently of the login: status 200, not one of the
            // two codes, and a body whose list can be read. A "-2" sent with status 500 is a plain
            // failure, not ALREADY.
            var readable = s.Status == 200 && s.Reply is not ("-1" or "-2") && Readable(s.Reply);
            Assert.Equal(readable ? LOGIN_EVENT_TYPE.SUCCESS : s.Reply == "-2" && s.Status == 200 ? LOGIN_EVENT_TYPE.ALREADY : LOGIN_EVENT_TYPE.FAILE, s.Results[^1]);
            Assert.Equal(readable, s.U.userInfo != null);
        }
        // Extra frames let a late duplicate result show up before the total is compared with the
        // 150 logins.
        s.H.Step(5);
        Assert.Equal(150, s.Results.Count);
    }

    /// <summary>
    /// About a quarter of the replies are the bare codes, since mutating a good body would hardly
    /// ever produce them; the rest are damaged copies of it.
    /// </summary>
    private static string ReplyFuzz(string good, Random random) => random.Next(8) switch
    {
        0 => "-1",
        1 => "-2",
        _ => Core.ReplyFuzzTests.Mutate(good, random),
    };

    /// <summary>
    /// Uses the app's own record reader as the judge, so this test checks that login and reader
    /// agree, not that the reader itself is right. Exceptions other than UnreadableReplyException
    /// escape and fail the test.
    /// </summary>
    private static bool Readable(string body)
    {
        try
        {
            RecordReader.List(JsonRead.Array(JsonRead.ParseObject(body), "down_arr"), RecordReader.Video);
            return true;
        }
        catch (UnreadableReplyException)
        {
            return false;
        }
    }

    /// <summary>A Naver client whose login succeeds and whose profile API answers with a given body.</summary>
    private sealed class FakeNaver(string profile) : INaverLoginClient
    {
        public event Action<string, string, long, string>? loginSuccess;
        public event Action<string>? loginFailure;
        public event Action<string>? apiResult;
        public List<string> Calls { get; } = [];

        public void init(string clientId, string clientSecret, string clientName, string urlScheme) =>
            Calls.Add("init " + clientName + " " + urlScheme);

        public void login()
        {
            Calls.Add("login");
            _ = loginFailure;
            loginSuccess?.Invoke("access", "refresh", 3600, "bearer");
        }

        public void requestApi(string url)
        {
            Calls.Add("api " + url);
            apiResult?.Invoke(profile);
        }

        public void logout() => Calls.Add("logout");
    }

    [Theory]
    [InlineData("""{"response":{"id":"n-9"}}""", "{\"down_arr\":[]}", LOGIN_EVENT_TYPE.SUCCESS, false)]
    [InlineData("""{"response":{"id":"n-9"}}""", "-2", LOGIN_EVENT_TYPE.ALREADY, true)]
    [InlineData("""{"response":{}}""", "{\"down_arr\":[]}", LOGIN_EVENT_TYPE.FAILE, false)]
    [InlineData("""<html>""", "{\"down_arr\":[]}", LOGIN_EVENT_TYPE.FAILE, false)]
    public async Task Naver_ProfileThenServer_ReportsAndLogsOutWhenAlreadyUsed(string profile, string reply, LOGIN_EVENT_TYPE result, bool loggedOut)
    {
        await using var s = await Scenario.Start();
        var naver = new FakeNaver(profile);
        // The factory has to be replaced before the login starts, so that the fake client is the
        // one the login asks for.
        s.L.naverClientFactory = () => naver;
        s.Reply = reply;
        s.L.login(null, UserInfoKind.Naver, s.Results.Add);
        Assert.True(s.Done());
        Assert.Equal(result, Assert.Single(s.Results));
        Assert.Equal(loggedOut, naver.Calls.Contains("logout"));
        // Only the first three calls are compared, because a logout may follow them; that one is
        // checked separately above.
        Assert.Equal(["init Cubby ", "login", "api https://openapi.naver.com/v1/nid/me"], naver.Calls.Take(3));
        Assert.Equal(result == LOGIN_EVENT_TYPE.SUCCESS ? "n-9" : null, s.U.userInfo?.id);
        // A failed profile sends nothing to the server, so there is no form to read and LastForm
        // would throw.
        if (result != LOGIN_EVENT_TYPE.FAILE) Assert.Equal(("n-9", "naver"), (s.LastForm()["id"], s.LastForm()["kind"]));
    }
}
