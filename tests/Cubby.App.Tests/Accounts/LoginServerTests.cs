/*
 * Logs in with an own id and password against the real content server and checks what becomes of
 * the stored login. A success survives into a second run on the same data folder, a refused
 * password erases the record, and an unreachable server leaves it alone. LoginAndWait starts each
 * login and steps the app until a result arrives.
 */
using Cubby.App.Tests.Harness;
using static Cubby.App.Accounts.Login;

namespace Cubby.App.Tests.Accounts;

/// <summary>Own-id logins end to end with the real content server.</summary>
public class LoginServerTests
{
    /// <summary>
    /// Compares against the count before the call, so one result list can serve several logins,
    /// even across two app runs. It returns false if nothing is reported within the limit of 10
    /// seconds.
    /// </summary>
    private static bool LoginAndWait(AppHarness h, UserInfo info, List<LOGIN_EVENT_TYPE> results)
    {
        var before = results.Count;
        Login.getInstance().login(info, UserInfoKind.Old, results.Add);
        return h.RunUntil(() => results.Count > before, 10);
    }

    [Fact]
    public async Task Old_StoredLogin_RestoresInTheNextRun()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubby-relogin-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var results = new List<LOGIN_EVENT_TYPE>();
            // The inner block disposes the first app before the second opens the same folder, so
            // the second can know the login only from what was saved on disk.
            await using (var first = await AppHarness.StartAsync(new AppHarnessOptions { dataFolder = data, startScreen = null }))
            {
                first.Enter();
                Assert.True(await first.Server!.CreateAccountAsync("mom@example.com", "꼬마 비밀번호"));
                Assert.True(LoginAndWait(first, first.Util.makeUserInfo("mom@example.com", UserInfoKind.Old, "꼬마 비밀번호"), results));
                Assert.Equal(LOGIN_EVENT_TYPE.SUCCESS, results[^1]);
                Assert.Empty(first.Util.getDownVideoList(0));
            }

            await using var second = await AppHarness.StartAsync(new AppHarnessOptions { dataFolder = data, startScreen = null });
            second.Enter();
            var stored = second.Util.getUserInfoInPrefs();
            Assert.NotNull(stored);
            Assert.Equal(("mom@example.com", "꼬마 비밀번호", UserInfoKind.Old), (stored.id, stored.password, stored.kind));
            Assert.True(LoginAndWait(second, stored, results));
            Assert.Equal(LOGIN_EVENT_TYPE.SUCCESS, results[^1]);
            Assert.Equal("mom@example.com", second.Util.userInfo?.id);
            Assert.NotEmpty(Login.getInstance().token);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Old_WrongPassword_RemovesTheStoredLogin()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync("dad@example.com", "right"));
        // The record holds a password the server does not accept, as after a change made on
        // another device.
        var stale = h.Util.makeUserInfo("dad@example.com", UserInfoKind.Old, "changed-since");
        h.Util.setUserInfoInPrefs(stale);
        var results = new List<LOGIN_EVENT_TYPE>();

        Assert.True(LoginAndWait(h, stale, results));

        Assert.Equal(LOGIN_EVENT_TYPE.FAILE, Assert.Single(results));
        Assert.Null(h.Util.getUserInfoInPrefs());
        Assert.Null(h.Util.userInfo);
    }

    [Fact]
    public async Task Old_ServerGone_FailsAndKeepsTheStoredLogin()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { server = AppHarness.NoServer, startScreen = null });
        h.Enter();
        var stored = h.Util.makeUserInfo("dad@example.com", UserInfoKind.Old, "pw");
        h.Util.setUserInfoInPrefs(stored);
        var results = new List<LOGIN_EVENT_TYPE>();
        Assert.True(LoginAndWait(h, stored, results));
        Assert.Equal(LOGIN_EVENT_TYPE.FAILE, Assert.Single(results));
        // Only a refusal by the server may erase the record; without a connection the user must be
        // able to try again later with the same login.
        Assert.Equal("dad@example.com", h.Util.getUserInfoInPrefs()?.id);
    }
}
