/*
 * Runs whole logins against two test servers: a raw HTTP server that answers with the current
 * value of Reply, and a sign-in service that hands out codes and tokens. Case.Start wires both
 * into an app harness, LogIn begins a login whose result lands in Results, and Done runs the
 * harness until enough results are in. The tests then compare the app's stored login and downloads
 * with the form last posted to /login.php. Reply has to be set before LogIn, because the content
 * server reads it as each request arrives.
 */
using System.Net;
using Cubby.App.Tests.Core;
using Cubby.App.Tests.Harness;
using Cubby.Desktop.Host;
using static Cubby.App.Accounts.Login;

namespace Cubby.App.Tests.Accounts;

/// <summary>
/// The login reply's codes on every kind: own id from a record, Naver, Google and Kakao through the
/// browser and a stand-in service. The content server here answers whatever the case says.
/// </summary>
public class ReplyCodeTests
{
    private const string Video = """{"id":"v9","title":"t","episode":1,"video_key":"k","category_first":1,"category_second":2,"category_third":-1,"no":1,"thumb":"a.png","time":""}""";

    private sealed class Case : IAsyncDisposable
    {
        public RawHttpServer Content = null!;
        public StandInProvider Provider = null!;
        public AppHarness H = null!;
        public string Reply = "{\"down_arr\":[]}";
        public List<LOGIN_EVENT_TYPE> Results { get; } = [];

        public static async Task<Case> Start()
        {
            var c = new Case();
            c.Provider = await StandInProvider.StartAsync();
            // The lambda reads c.Reply per request, not once here, so a test can change the answer
            // after Start has returned.
            c.Content = new RawHttpServer(_ => Task.FromResult<byte[]?>(RawHttpServer.Reply(200, c.Reply)));
            c.H = await AppHarness.StartAsync(new AppHarnessOptions
            {
                server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((new Uri(c.Content.Base), null)),
                startScreen = null,
                settings = c.Provider.Configure,
                redirects = new LoopbackRedirectListeners(),
            });
            c.H.System.Browser = StandInProvider.Follow;
            c.H.Step();
            return c;
        }

        public Util U => H.Util;

        public void LogIn(string kind, string ownId = "kid@example.com")
        {
            _ = H.Util;
            // Only the own-id kind brings a record; the services pass null, so their id has to
            // come from the browser sign-in.
            var record = kind == UserInfoKind.Old ? U.makeUserInfo(ownId, UserInfoKind.Old, "pw-1") : null;
            Login.getInstance().login(record, kind, Results.Add);
        }

        /// <summary>
        /// Counts results since the case began, not since the last login: after a second LogIn,
        /// wait with Done(2).
        /// </summary>
        public bool Done(int n) => BrowserSignInTests.RunUntilReal(H, () => Results.Count >= n);

        public Dictionary<string, string> LastLoginForm()
        {
            // Takes the newest login request, so a test with several logins must read each form
            // before starting the next.
            var request = Content.Requests.Last(r => r.RequestLine.Contains("/login.php", StringComparison.Ordinal));
            // Splitting on the first "=" only keeps any later one in the value, and "password="
            // yields an empty string. A repeated field name would make ToDictionary throw.
            return request.Body.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
        }

        public async ValueTask DisposeAsync()
        {
            // The app goes first, while the servers it may still be talking to are up.
            await H.DisposeAsync();
            Content.Dispose();
            await Provider.DisposeAsync();
        }
    }

    public static readonly string[] Kinds = [UserInfoKind.Old, UserInfoKind.Naver, UserInfoKind.Google, UserInfoKind.Kakao];

    public static TheoryData<string, string> KindsAndReplies()
    {
        var data = new TheoryData<string, string>();
        // Four kinds times four replies gives 16 rows.
        foreach (var kind in Kinds)
        foreach (var reply in new[] { "-1", "-2", "list", "empty" })
            data.Add(kind, reply);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndReplies))]
    public async Task Reply_OnEveryKind_DoesWhatItsCodeSays(string kind, string reply)
    {
        await using var c = await Case.Start();
        // A stored login and one download are planted first, so that clearing, keeping and
        // replacing them can be told apart afterwards.
        var before = c.U.makeUserInfo("before@example.com", UserInfoKind.Old, "before-pw");
        c.U.setUserInfoInPrefs(before);
        c.U.setDownVideoList([new VideoInfo { id = "on-device", category_first = 1 }]);
        c.Reply = reply switch
        {
            "list" => "{\"down_arr\":[" + Video + "],\"token\":\"t\"}",
            "empty" => "{\"down_arr\":[]}",
            _ => reply,
        };

        c.LogIn(kind);
        Assert.True(c.Done(1), kind + " never ended; provider saw " + string.Join(" | ", c.Provider.Log));

        var expected = reply switch
        {
            "-1" => LOGIN_EVENT_TYPE.FAILE,
            "-2" => LOGIN_EVENT_TYPE.ALREADY,
            _ => LOGIN_EVENT_TYPE.SUCCESS,
        };
        // Single also catches a callback that has run twice for one login.
        Assert.Equal(expected, Assert.Single(c.Results));
        var stored = c.U.getUserInfoInPrefs();
        var downloads = c.U.getDownVideoList(0).Select(v => v.id).ToList();
        switch (reply)
        {
            // A refusal wipes the stored login but leaves the downloads alone.
            case "-1":
                Assert.Null(stored);
                Assert.Null(c.U.userInfo);
                Assert.Equal(["on-device"], downloads);
                break;
            // Here the earlier stored login survives, yet nobody is logged in.
            case "-2":
                Assert.Equal("before@example.com", stored?.id);
                Assert.Null(c.U.userInfo);
                Assert.Equal(["on-device"], downloads);
                break;
            default:
                Assert.Equal(kind, stored?.kind);
                Assert.Equal(kind, c.U.userInfo?.kind);
                // The reply's list replaces the device's list instead of joining it: "list" leaves
                // only v9, and "empty" removes on-device too.
                Assert.Equal(reply == "list" ? ["v9"] : [], downloads);
                break;
        }

        var form = c.LastLoginForm();
        Assert.Equal(kind, form["kind"]);
        // An own-id login must not carry a token; a service login sends the id from the profile
        // and the token issued for it.
        if (kind == UserInfoKind.Old) Assert.DoesNotContain("access_token", form.Keys);
        else
        {
            Assert.Equal(c.Provider.Ids[kind], form["id"]);
            Assert.StartsWith("tok-", form["access_token"]);
        }
    }

    [Theory]
    [InlineData(UserInfoKind.Naver)]
    [InlineData(UserInfoKind.Google)]
    [InlineData(UserInfoKind.Kakao)]
    public async Task Social_WhileAnOwnAccountIsLoggedIn_ConvertsIt(string kind)
    {
        await using var c = await Case.Start();
        c.LogIn(UserInfoKind.Old, "mom@example.com");
        Assert.True(c.Done(1));
        Assert.Equal("0", c.LastLoginForm()["isChange"]);

        c.LogIn(kind);
        Assert.True(c.Done(2));

        var form = c.LastLoginForm();
        // Converting sends the own account's id in the password field with isChange 1, while id
        // and kind already name the service account.
        Assert.Equal(("mom@example.com", "1", kind), (form["password"], form["isChange"], form["kind"]));
        Assert.Equal((c.Provider.Ids[kind], kind), (c.U.userInfo?.id, c.U.userInfo?.kind));

        // Logged in with the service now, a second service login converts nothing.
        c.LogIn(kind);
        Assert.True(c.Done(3));
        Assert.Equal(("", "0"), (c.LastLoginForm()["password"], c.LastLoginForm()["isChange"]));
    }

    [Theory]
    [InlineData(UserInfoKind.Old)]
    [InlineData(UserInfoKind.Naver)]
    [InlineData(UserInfoKind.Google)]
    [InlineData(UserInfoKind.Kakao)]
    public async Task Logout_EveryKind_ForgetsTheLoginAndEmptiesTheDownloads(string kind)
    {
        await using var c = await Case.Start();
        c.Reply = "{\"down_arr\":[" + Video + "]}";
        c.LogIn(kind);
        Assert.True(c.Done(1));
        // Proves the video was listed before logout, so NOT further down is a real change.
        Assert.Equal(Util.VIDEO_DOWN_TYPE.LISTED, c.U.getDownVideoType("v9"));

        var done = false;
        Login.getInstance().logout(() => done = true);

        // Checked without stepping the harness, so the callback has to run before logout returns.
        Assert.True(done);
        Assert.Null(c.U.userInfo);
        Assert.Null(c.U.getUserInfoInPrefs());
        Assert.Empty(c.U.getDownVideoList(0));
        Assert.Equal(Util.VIDEO_DOWN_TYPE.NOT, c.U.getDownVideoType("v9"));
    }
}
