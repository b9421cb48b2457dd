using Cubby.App.Tests.Harness;
using Cubby.Desktop.Host;
using Cubby.Server;
using static Cubby.App.Tests.Accounts.AccountPage;

namespace Cubby.App.Tests.Accounts;

/// <summary>
/// Naver, Google and Kakao sign-in in the browser, end to end: the account page, the app's loopback
/// listener, a stand-in sign-in service on loopback and the real content server checking the token
/// against the same stand-in.
/// </summary>
public class BrowserSignInTests
{
    public const string Wait = Top + "SignInWait/";

    /// <summary>
    /// Owns both halves of a scenario. The app is disposed first, so it stops before the service it
    /// calls disappears.
    /// </summary>
    internal sealed class Run : IAsyncDisposable
    {
        public AppHarness H = null!;
        public StandInProvider P = null!;

        public async ValueTask DisposeAsync()
        {
            await H.DisposeAsync();
            await P.DisposeAsync();
        }
    }

    /// <summary>The real content server, checking social tokens at <paramref name="profiles"/> (the stand-in's unless given).</summary>
    internal static Func<string, Task<(Uri, IAsyncDisposable?)>> ServerChecking(StandInProvider p, string? profiles = null) => async dir =>
    {
        // Port 0 lets the system pick a free port, which is why the address is read from the
        // started server. The high attempt limit keeps login throttling out of tests that log in
        // repeatedly.
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = dir,
            CatalogueDirectory = await AppHarness.CatalogueFolder(),
            Port = 0,
            LoginAttemptsPerMinute = 1000,
            NaverProfileUrl = profiles ?? p.ProfileUrl("naver"),
            GoogleProfileUrl = profiles ?? p.ProfileUrl("google"),
            KakaoProfileUrl = profiles ?? p.ProfileUrl("kakao"),
        });
        return (server.BaseAddress, server);
    };

    /// <summary>
    /// The app's own addresses come from the provider through Configure, while serverProfiles
    /// changes only where the content server checks tokens, so the two can be made to disagree.
    /// With browser false no page is followed, and the sign-in stays waiting until the test cancels
    /// it or lets its time run out.
    /// </summary>
    internal static async Task<Run> OpenAsync(ProviderMode mode = ProviderMode.Normal, bool browser = true, string? serverProfiles = null,
        double requestTimeout = 10, Func<Uri, Task>? browse = null, bool pagesOpen = true)
    {
        var p = await StandInProvider.StartAsync();
        p.Mode = mode;
        var h = await AccountPage.OpenAsync(new AppHarnessOptions
        {
            server = ServerChecking(p, serverProfiles),
            settings = p.Configure,
            redirects = new LoopbackRedirectListeners(),
            requestTimeoutSeconds = requestTimeout,
            pagesOpen = pagesOpen,
        });
        h.Enter();
        if (browser) h.System.Browser = browse ?? StandInProvider.Follow;
        h.Util.SetAppState(Util.STATE.RELEASE);
        Scene.makeAccountView(false);
        h.Step();
        return new Run { H = h, P = p };
    }

    /// <summary>Steps frames while real time passes, for work done outside the frame loop (the browser, the services).</summary>
    internal static bool RunUntilReal(AppHarness h, Func<bool> condition, double seconds = 15)
    {
        // The limit is wall-clock time, unlike Advance, which moves the game's time. The condition
        // is tested once more after the deadline, so a result produced by the last step still
        // counts.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            h.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    internal static void StartFromTheGuestPage(AppHarness h, string kind)
    {
        // The tap first raises a notice about existing ids; the sign-in goes on only after it is
        // confirmed, so the notice must be gone before a test waits for another alert.
        h.Tap(Guest + kind);
        h.Step();
        Assert.StartsWith("기존 ID를 보유하고 계시면", AlertMessage(h));
        Confirm(h);
    }

    /// <summary>
    /// Gives null while the member page is hidden. Once it shows, Single throws unless exactly one
    /// of the four account rows is active, so a page with two kinds or none fails the test.
    /// </summary>
    private static string? MemberKind(AppHarness h) =>
        h.Get(View + "Member").ActiveSelf ? new[] { "naver", "google", "old", "kakao" }.Single(k => h.Get(Member + "account/" + k).ActiveSelf) : null;

    [Theory]
    [InlineData("naver", "n-123")]
    [InlineData("google", "g-123")]
    [InlineData("kakao", "4242")]
    public async Task SignIn_EachService_LogsInThroughTheBrowserAndTheServerChecksTheToken(string kind, string id)
    {
        await using var r = await OpenAsync();
        var h = r.H;
        // Seeded so that the empty list checked below proves the login replaced the downloads and
        // did not merely find none.
        h.Util.setDownVideoList([new VideoInfo { id = "left-over", category_first = 1 }]);
        Assert.False(h.Get(Guest + kind + "/Reason").ActiveSelf);

        StartFromTheGuestPage(h, kind);
        Assert.True(RunUntilReal(h, () => MemberKind(h) != null), "never logged in; provider saw: " + string.Join(" | ", r.P.Log));

        Assert.Equal(kind, MemberKind(h));
        Assert.Equal(id, Label(h, Member + "account/Id"));
        Assert.Equal((id, kind), (h.Util.getUserInfoInPrefs()?.id, h.Util.getUserInfoInPrefs()?.kind));
        Assert.Empty(h.Util.getDownVideoList(0));
        Assert.Null(h.Find(Top + "SignInWait"));
        Assert.Null(AlertMessage(h));
        // The app asked the profile once, the server once more with the same token.
        var profileAsks = r.P.Log.Where(l => l.StartsWith("GET /" + kind, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, profileAsks.Count);
        Assert.Single(profileAsks.Distinct());
        Assert.False(Login.getInstance().isWaitingForBrowser);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("tok-", StringComparison.Ordinal) || l.Contains("code-", StringComparison.Ordinal));

        // Logging out returns to the guest page, whatever the kind.
        h.Tap(Member + "logout");
        h.Step();
        Confirm(h);
        Assert.True(h.Get(View + "Guest").ActiveSelf);
        Assert.Null(h.Util.getUserInfoInPrefs());
    }

    /// <summary>
    /// Pairs each kind of misbehaviour with one or two services instead of running the full
    /// product; the modes range from a denied consent to a profile reply that is cut short.
    /// </summary>
    public static TheoryData<ProviderMode, string> Failures => new()
    {
        { ProviderMode.Denied, "kakao" },
        { ProviderMode.ExpiredCode, "naver" },
        { ProviderMode.ProfileWithoutId, "google" },
        { ProviderMode.ProfileWithoutId, "naver" },
        { ProviderMode.ProfileHtml, "kakao" },
        { ProviderMode.ProfileTruncated, "google" },
        { ProviderMode.ProfileHtml, "naver" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task SignIn_ServiceMisbehaves_FailsClearlyAndChangesNothing(ProviderMode mode, string kind)
    {
        await using var r = await OpenAsync(mode);
        var h = r.H;
        // A login of another kind is stored beforehand, because a failed social sign-in must leave
        // both its id and its password as they were.
        var stored = h.Util.makeUserInfo("dad@example.com", UserInfoKind.Old, "kept");
        h.Util.setUserInfoInPrefs(stored);

        StartFromTheGuestPage(h, kind);
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null));
        // Further frames after the alert give a late login or a late change of page time to show
        // before the state is checked.
        h.Step(90);

        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
        Assert.True(h.Get(View + "Guest").ActiveSelf);
        Assert.Null(h.Util.userInfo);
        Assert.Equal(("dad@example.com", "kept"), (h.Util.getUserInfoInPrefs()?.id, h.Util.getUserInfoInPrefs()?.password));
        Assert.Null(h.Find(Top + "SignInWait"));
        Assert.False(Login.getInstance().isWaitingForBrowser);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("<html>", StringComparison.Ordinal) || l.Contains("tok-", StringComparison.Ordinal));
        // The server never saw a login: the app stopped before it.
        Assert.True(r.P.Log.Count(l => l.StartsWith("GET /" + kind, StringComparison.Ordinal)) <= 1);
    }

    public static TheoryData<ProviderMode, string, string> ReturnPages => new()
    {
        { ProviderMode.Normal, "google", "로그인을 마쳤어요." },
        { ProviderMode.ExpiredCode, "naver", "로그인하지 못했어요." },
        { ProviderMode.ProfileWithoutId, "kakao", "로그인하지 못했어요." },
    };

    [Theory]
    [MemberData(nameof(ReturnPages))]
    public async Task SignIn_TheBrowsersReturnPage_TellsWhatTheAppTells(ProviderMode mode, string kind, string page)
    {
        var browser = new StandInProvider.KeepingBrowser();
        await using var r = await OpenAsync(mode, browse: browser.Open);
        var h = r.H;
        StartFromTheGuestPage(h, kind);
        // The page is polled for, not awaited at once, because this thread steps the app's frames
        // and the page depends on the outcome the app reaches.
        Assert.True(RunUntilReal(h, () => browser.Page.IsCompleted), "the browser got no page; provider saw: " + string.Join(" | ", r.P.Log));

        var (status, body) = await browser.Page;
        Assert.Equal(200, status);
        Assert.True(body.Contains(page, StringComparison.Ordinal), body);
        if (mode == ProviderMode.Normal)
        {
            // No frame is stepped between the page's arrival and this check, so the app must have
            // finished logging in before it answers the browser.
            Assert.Equal(kind, MemberKind(h));
            return;
        }
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null));
        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
    }

    [Fact]
    public async Task SignIn_StrayVisitsToTheListener_AreTurnedAwayAndTheBrowserStillSignsIn()
    {
        var stray = new List<(int status, string body)>();
        var browser = new StandInProvider.KeepingBrowser
        {
            // Another program on this machine knows the address and calls it first, in every way it can.
            before = async back =>
            {
                // Without a proxy the loopback visits reach the listener directly, whatever proxy
                // the machine is configured with.
                using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
                var visits = new List<string>
                {
                    back + "?code=stolen&state=forged", back + "?code=stolen", back.AbsoluteUri, back + "?junk=" + new string('x', 8 * 1024),
                    back + "?state=&state=&code=c",
                };
                // These 300 forged pairs join the five visits above, which gives the 305 replies
                // counted at the end. They are sent concurrently, so the listener must turn them
                // away in bulk and still serve the real callback.
                visits.AddRange(Enumerable.Range(0, 300).Select(i => back + "?code=c" + i + "&state=s" + i));
                var replies = await Task.WhenAll(visits.Select(async v =>
                {
                    using var reply = await http.GetAsync(v);
                    return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
                }));
                lock (stray) stray.AddRange(replies);
                using var raw = new System.Net.Sockets.TcpClient();
                await raw.ConnectAsync(System.Net.IPAddress.Loopback, back.Port);
                var junk = new byte[8 * 1024];
                // A fixed seed sends the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(junk);
                await raw.GetStream().WriteAsync(junk);
                // Kestrel answers such bytes itself, and closes.
                _ = await new StreamReader(raw.GetStream()).ReadToEndAsync();
            },
        };
        await using var r = await OpenAsync(browse: browser.Open);
        var h = r.H;
        StartFromTheGuestPage(h, "google");

        // Allows 60 seconds instead of the usual 15, since all the stray visits have to be
        // answered before the browser makes its own.
        Assert.True(RunUntilReal(h, () => MemberKind(h) == "google", 60), "the stray visits ended the sign-in; provider saw: " + string.Join(" | ", r.P.Log));
        Assert.Equal(305, stray.Count);
        Assert.All(stray, s =>
        {
            Assert.Equal(400, s.status);
            Assert.Contains("이 창으로는 로그인할 수 없어요.", s.body);
        });
        Assert.True(RunUntilReal(h, () => browser.Page.IsCompleted));
        Assert.Contains("로그인을 마쳤어요.", (await browser.Page).body);
    }

    [Fact]
    public async Task SignIn_BrowserBackWithAnotherState_IsTurnedAwayAndTheAppWaitsOnUntilItsDeadline()
    {
        var browser = new StandInProvider.KeepingBrowser();
        await using var r = await OpenAsync(ProviderMode.WrongState, browse: browser.Open);
        var h = r.H;
        StartFromTheGuestPage(h, "google");
        Assert.True(RunUntilReal(h, () => browser.Page.IsCompleted));
        var (status, body) = await browser.Page;
        Assert.Equal(400, status);
        Assert.Contains("이 창으로는 로그인할 수 없어요.", body);
        // The callback's code must not be exchanged when the state does not match, so the provider
        // sees no token request at all.
        Assert.Equal(0, r.P.Log.Count(l => l == "POST /token"));

        h.Step(10);
        Assert.True(Login.getInstance().isWaitingForBrowser);
        Assert.NotNull(h.Find(Top + "SignInWait"));
        // Moves the game's time past the wait limit, so the test need not sit through it in real
        // time. The alert is then polled for because the wait may end outside the frame loop.
        h.Advance(Login.BROWSER_WAIT_SECONDS + 1);
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null));
        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
    }

    [Fact]
    public async Task SignIn_ServerChecksAnotherProfileAddress_RefusesAndForgetsTheStoredLogin()
    {
        await using var r = await OpenAsync(serverProfiles: "http://127.0.0.1:" + AppHarness.ClosedPort() + "/me");
        var h = r.H;
        h.Util.setUserInfoInPrefs(h.Util.makeUserInfo("g-old", UserInfoKind.Google, ""));
        StartFromTheGuestPage(h, "google");
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null));
        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
        // "-1": the service's id is refused, and with it the stored login.
        Assert.Null(h.Util.getUserInfoInPrefs());
        Assert.Null(h.Util.userInfo);
    }

    [Fact]
    public async Task Wait_CancelledFromTheApp_EndsQuietlyAndFreesTheListener()
    {
        await using var r = await OpenAsync(browser: false);
        var h = r.H;
        StartFromTheGuestPage(h, "kakao");
        Assert.True(RunUntilReal(h, () => h.Find(Wait + "Bg/cancel") != null && h.Opened.Count == 1));
        var page = h.Opened[0];
        // The sign-in page's query carries the callback address. Its port is kept here so that the
        // end of the test can prove the listener has let go of it.
        var redirect = new Uri(System.Web.HttpUtility.ParseQueryString(page.Query)["redirect_uri"]!);

        // A second tap while the browser is out shows the same page again instead of a second listener.
        Login.getInstance().login(null, UserInfoKind.Google, _ => { });
        h.Step();
        Assert.Equal(2, h.Opened.Count);
        // The second call asked for Google while Kakao's sign-in was pending, so an equal address
        // shows that the pending page is reused whatever kind is requested.
        Assert.Equal(page, h.Opened[1]);

        h.Tap(Wait + "Bg/cancel");
        Assert.True(RunUntilReal(h, () => h.Find(Top + "SignInWait") == null && !Login.getInstance().isWaitingForBrowser));
        h.Step(5);
        Assert.Null(AlertMessage(h));
        Assert.True(h.Get(View + "Guest").ActiveSelf);
        // The port is released some time after the dialog closes, so it is probed repeatedly for
        // up to five real seconds.
        Assert.True(RunUntilReal(h, () => !Listening(redirect.Port), 5));
    }

    [Fact]
    public async Task Wait_BrowserNeverComesBack_GivesUpAfterFiveMinutes()
    {
        await using var r = await OpenAsync(browser: false);
        var h = r.H;
        StartFromTheGuestPage(h, "naver");
        Assert.True(RunUntilReal(h, () => h.Find(Wait + "Bg") != null && h.Opened.Count == 1));
        // Brackets the limit: five seconds before it the dialog is still there, and the next six
        // seconds go one second past it.
        h.Advance(Login.BROWSER_WAIT_SECONDS - 5);
        Assert.NotNull(h.Find(Top + "SignInWait"));
        h.Advance(6);
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null));
        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
        Assert.Null(h.Find(Top + "SignInWait"));
    }

    [Fact]
    public async Task SignIn_SlowService_FailsAfterTheRequestTimeoutInsteadOfHanging()
    {
        await using var r = await OpenAsync(ProviderMode.SlowToken, requestTimeout: 1.5);
        var h = r.H;
        StartFromTheGuestPage(h, "google");
        // Waits until the token request is really in flight; otherwise the check for the cancel
        // button could pass before the slow part had begun.
        Assert.True(RunUntilReal(h, () => r.P.Log.Contains("POST /token")));
        // While the service is slow the app keeps drawing frames and can still be cancelled.
        Assert.NotNull(h.Find(Wait + "Bg/cancel"));
        // The request timeout is 1.5 seconds, so a ten-second limit leaves room for slow machines
        // and still catches a hang.
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null, 10));
        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
    }

    [Theory]
    [InlineData("google")]
    [InlineData("naver")]
    public async Task SignIn_NothingOpensThePage_SaysSoOnceAndStopsWaiting(string kind)
    {
        await using var r = await OpenAsync(pagesOpen: false);
        var h = r.H;
        StartFromTheGuestPage(h, kind);
        Assert.True(RunUntilReal(h, () => !Login.getInstance().isWaitingForBrowser && AlertMessage(h) != null));
        h.Step(90);
        Assert.Equal(MainScene.OPEN_FAILED_PAGE, AlertMessage(h));
        // Confirming once must leave no alert behind. The 90 frames before it would have let a
        // second one, such as the general failure message, appear.
        Confirm(h);
        Assert.Null(AlertMessage(h));
        Assert.Null(h.Find(Top + "SignInWait"));
    }

    /// <summary>
    /// Logs in through the dialog as a user would and expects the guest page to be showing. The 20
    /// frames let the dialog open before anything is typed.
    /// </summary>
    private static void LogInOwn(AppHarness h, string id, string password)
    {
        h.Tap(Guest + "old");
        h.Step(20);
        TypeInto(h, Dialog + "id", id);
        TypeInto(h, Dialog + "pw", password);
        h.Tap(Dialog + "login");
        Assert.True(h.RunUntil(() => MemberKind(h) == "old", 5));
    }

    /// <summary>
    /// Needs a member page showing an own account, since the connect button sits in that row. It
    /// returns as soon as the service is tapped, so callers poll for the outcome themselves.
    /// </summary>
    private static void LinkWith(AppHarness h, string kind)
    {
        h.Tap(Member + "account/old/connect");
        h.Step();
        Confirm(h);
        h.Step(20);
        h.Tap(Top + "Connect/Bg/sub_bg/" + kind);
        h.Step();
    }

    [Fact]
    public async Task Link_OwnAccountToAService_LogsInAsTheServiceFromThenOn()
    {
        await using var r = await OpenAsync();
        var h = r.H;
        Assert.True(await h.Server!.CreateAccountAsync("mom@example.com", "꼬마-비밀번호-1"));
        LogInOwn(h, "mom@example.com", "꼬마-비밀번호-1");

        LinkWith(h, "google");
        Assert.True(RunUntilReal(h, () => MemberKind(h) == "google"), "provider saw: " + string.Join(" | ", r.P.Log));

        Assert.Equal("g-123", Label(h, Member + "account/Id"));
        Assert.Null(h.Find(Top + "Connect"));
        Assert.Null(AlertMessage(h));
        Assert.False(h.Get(Member + "account/old").ActiveSelf);
    }

    [Fact]
    public async Task Link_ToAServiceAccountThatExists_SaysAlreadyAndKeepsTheOwnLogin()
    {
        await using var r = await OpenAsync();
        var h = r.H;
        // The first sign-in creates the Kakao account on the content server. After the logout,
        // linking the own account to that same Kakao id must collide with it.
        StartFromTheGuestPage(h, "kakao");
        Assert.True(RunUntilReal(h, () => MemberKind(h) == "kakao"));
        h.Tap(Member + "logout");
        h.Step();
        Confirm(h);
        Assert.True(await h.Server!.CreateAccountAsync("dad@example.com", "아빠-비밀번호-2"));
        LogInOwn(h, "dad@example.com", "아빠-비밀번호-2");

        LinkWith(h, "kakao");
        Assert.True(RunUntilReal(h, () => AlertMessage(h) != null));

        Assert.Equal("이미 가입된 계정입니다.", AlertMessage(h));
        Assert.Equal("old", MemberKind(h));
        Assert.Equal("dad@example.com", h.Util.userInfo?.id);
        Assert.Null(h.Find(Top + "Connect"));
    }

    /// <summary>
    /// A refused connection surfaces as SocketException and means the port is free; other
    /// exceptions pass through and fail the test.
    /// </summary>
    private static bool Listening(int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
