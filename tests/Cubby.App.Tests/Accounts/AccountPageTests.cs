/*
 * Drives the account tab through taps, keys and typed text, and checks what the page, the stored
 * login, the log and the server's outbox show afterwards. Each test starts an app of its own,
 * nearly always through AccountPage.OpenAsync, and creates an account on the harness's server
 * first when a login has to succeed. Work that needs an answer is awaited with RunUntil inside
 * Assert.True, so an answer that does not come fails the test. Alerts appear under different
 * parents: the main page's under alertPanel, the login dialog's under topPanel and the password
 * reset's under LoginOld, so AlertMessage has to be given the right one.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using static Cubby.App.Tests.Accounts.AccountPage;

namespace Cubby.App.Tests.Accounts;

/// <summary>The account tab of the running app: guest and member pages, the ID login, logout, linking and the bottom bar.</summary>
public class AccountPageTests
{
    /// <summary>
    /// The password is partly Hangul, so logins with it also carry non-ASCII text from the field to
    /// the server.
    /// </summary>
    private const string Mom = "mom@example.com", MomPassword = "꼬마-비밀번호-1";

    /// <summary>
    /// Logs in by keyboard: Tab moves from the id to the password and Enter submits. It returns
    /// without waiting for the server, so callers follow it with RunUntil.
    /// </summary>
    private static void LogInThroughTheDialog(AppHarness h, string id, string password)
    {
        h.Tap(Guest + "old");
        h.Step(20);
        TypeInto(h, Dialog + "id", id);
        h.Driver.PressKey(Key.Tab);
        h.Step();
        h.Type(password);
        h.Step();
        h.Driver.PressKey(Key.Enter);
        h.Step();
    }

    [Fact]
    public async Task OldLogin_TypedAndEntered_ShowsTheMemberPageAtOnce()
    {
        await using var h = await OpenAsync();
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        Assert.True(h.Get(View + "Guest").ActiveSelf);
        Assert.False(h.Get(View + "Member").ActiveSelf);

        LogInThroughTheDialog(h, Mom, MomPassword);
        // The page is checked as soon as the dialog is gone, with no step between, so the member
        // page must already be showing by then.
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") == null, 5));

        Assert.True(h.Get(View + "Member").ActiveSelf);
        Assert.False(h.Get(View + "Guest").ActiveSelf);
        Assert.Equal(Mom, Label(h, Member + "account/Id"));
        // Filters the four account kinds down to the active ones, which proves both that "old" is
        // shown and that the other three are hidden.
        Assert.Equal(["old"], new[] { "naver", "google", "old", "kakao" }.Where(k => h.Get(Member + "account/" + k).ActiveSelf));
        Assert.True(h.Get(Member + "account/old/connect").ActiveInHierarchy);
        Assert.Null(AlertMessage(h));
        Assert.DoesNotContain(h.LogLines, l => l.Contains(MomPassword, StringComparison.Ordinal));
        // One entry may stay on the back-key list; a second would be an action the closed dialog
        // had left behind.
        Assert.Empty(BackKeyManager.getInstance()._actionList.Skip(1));
    }

    [Theory]
    [InlineData(Util.STATE.SCREEN, new[] { "naver", "kakao", "old" })]
    [InlineData(Util.STATE.RELEASE, new[] { "naver", "google", "kakao", "old" })]
    public async Task Guest_ServerState_ShowsGoogleOnlyOnRelease(Util.STATE state, string[] shown)
    {
        await using var h = await OpenAsync();
        h.Enter();
        h.Util.SetAppState(state);
        // The page was laid out before the state changed, so it has to be built again for the new
        // state to show.
        Scene.makeAccountView(false);
        h.Step();
        // GuestButtons supplies the order, so this checks the sequence of the visible buttons as
        // well as which they are.
        Assert.Equal(shown, AccountPageLayout.GuestButtons.Where(b => h.Get(Guest + b).ActiveSelf));
        // The stack keeps no gap where Google was.
        var ys = shown.Select(b => h.Get(Guest + b).AnchoredPosition.Y).ToList();
        // Takes the rounded distance between each button and the next and expects a single value.
        // Four buttons give three distances and three give two; an empty slot between naver and
        // kakao would make that distance larger than the one from kakao to old, leaving two
        // values.
        Assert.Single(ys.Zip(ys.Skip(1), (a, b) => MathF.Round(a - b)).Distinct());
    }

    /// <summary>
    /// No client ids are given in the options, so the three outside services count as not set up,
    /// while the ID login needs none and shows no reason.
    /// </summary>
    [Fact]
    public async Task Guest_UnconfiguredServices_AreDimmedWithAReasonAndDoNothing()
    {
        await using var h = await OpenAsync();
        h.Enter();
        foreach (var kind in new[] { "naver", "google", "kakao" })
        {
            Assert.True(h.Get(Guest + kind + "/Reason").ActiveSelf);
            Assert.NotEmpty(Label(h, Guest + kind + "/Reason"));
            h.Tap(Guest + kind);
            h.Step();
            Assert.Null(AlertMessage(h));
        }
        Assert.False(h.Get(Guest + "old/Reason").ActiveSelf);
    }

    /// <summary>
    /// Id, password and expected message. The first row lacks both fields and expects the id
    /// message, so the id is checked first; the second shows that an id of blanks counts as empty.
    /// Overlong text and control characters get the same message as a wrong password.
    /// </summary>
    public static TheoryData<string, string, string> RefusedInputs => new()
    {
        { "", "", "아이디를 입력해주세요." },
        { "   ", "pw", "아이디를 입력해주세요." },
        { "kid@example.com", "", "패스워드를 입력해주세요." },
        { new string('가', 10_000), "pw", "아이디 또는 패스워드를 확인해주세요." },
        { "kid@example.com", new string('x', 10_000), "아이디 또는 패스워드를 확인해주세요." },
        { "kid\u0007@example.com", "pw", "아이디 또는 패스워드를 확인해주세요." },
        { "kid@example.com", "p\u0000w", "아이디 또는 패스워드를 확인해주세요." },
    };

    [Theory]
    [MemberData(nameof(RefusedInputs))]
    public async Task LoginOld_RefusedInput_SaysWhyAndLeavesTheStoredLogin(string id, string password, string message)
    {
        var stored = (UserInfo?)null;
        await using var h = await OpenAsync();
        h.Enter();
        // Stored only once the page is open, so that the app's start does not already try to log
        // in with it.
        stored = h.Util.makeUserInfo("dad@example.com", UserInfoKind.Old, "stored-pw");
        h.Util.setUserInfoInPrefs(stored);
        h.Tap(Guest + "old");
        h.Step(20);
        // Set directly: a paste or an input method can bring what typing cannot.
        h.Get<MyInputField>(Dialog + "id").Value = id;
        h.Get<MyInputField>(Dialog + "pw").Value = password;
        h.Tap(Dialog + "login");
        h.Step(40);

        Assert.Equal(message, AlertMessage(h, "MainScene/topPanel"));
        Assert.NotNull(h.Find(Top + "LoginOld"));
        Assert.Equal(("dad@example.com", "stored-pw"), (h.Util.getUserInfoInPrefs()?.id, h.Util.getUserInfoInPrefs()?.password));
        // No login request may still be running once the refusal is on screen.
        Assert.False(Login.getInstance().Node.IsTaskRunning("request_login"));
        Assert.DoesNotContain(h.LogLines, l => password.Length > 2 && l.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task LoginOld_WrongPassword_StaysOpenClearsThePasswordAndWritesOldAuto()
    {
        await using var h = await OpenAsync();
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        h.Tap(Guest + "old");
        h.Step(20);
        // Ticks the automatic login before the attempt; old_auto must then read 1 even though the
        // login is refused.
        h.Tap(Dialog + "auto");
        LogInTyped(h, Mom, "not-the-password");
        Assert.True(h.RunUntil(() => AlertMessage(h, "MainScene/topPanel") != null, 5));

        Assert.Equal("아이디 또는 패스워드를 확인해주세요.", AlertMessage(h, "MainScene/topPanel"));
        Assert.NotNull(h.Find(Top + "LoginOld"));
        // The id is kept for another try and only the password is cleared.
        Assert.Equal(Mom, h.Get<MyInputField>(Dialog + "id").Value);
        Assert.Equal("", h.Get<MyInputField>(Dialog + "pw").Value);
        Assert.Equal(1, h.Util.prefs.GetInt("old_auto", 0));
        Assert.Null(h.Util.userInfo);
        // The loading cover must be gone again, as it would otherwise stay over the page after a
        // failed request.
        Assert.False(h.Get("MainScene/loadingPanel/loading").ActiveSelf);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("not-the-password", StringComparison.Ordinal));

        // The back key closes the alert first, then the dialog without a word.
        h.PressBack();
        h.Step();
        Assert.Null(AlertMessage(h, "MainScene/topPanel"));
        Assert.NotNull(h.Find(Top + "LoginOld"));
        h.PressBack();
        h.Step();
        Assert.Null(h.Find(Top + "LoginOld"));
        Assert.Null(AlertMessage(h));
    }

    /// <summary>
    /// The field names the input that must hold the focus once the alert is answered: the password
    /// when it was wrong or missing, the id when that was missing.
    /// </summary>
    [Theory]
    [InlineData("wrong password", "pw")]
    [InlineData("no password", "pw")]
    [InlineData("no id", "id")]
    public async Task LoginOld_Refused_EnterAnswersTheAlert_ThenTypingGoesIntoTheFieldToFix(string how, string field)
    {
        await using var h = await OpenAsync();
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        h.Tap(Guest + "old");
        h.Step(20);
        // With "no id" nothing is typed at all, and with "no password" only the id is, so each
        // case reaches the login button with a different gap.
        if (how != "no id") TypeInto(h, Dialog + "id", Mom);
        if (how == "wrong password") TypeInto(h, Dialog + "pw", "not-the-password");
        h.Tap(Dialog + "login");
        Assert.True(h.RunUntil(() => AlertMessage(h, "MainScene/topPanel") != null, 5));

        // This Enter must go to the alert alone: it closes, the dialog stays, and no second
        // attempt brings up a new alert.
        h.Driver.PressKey(Key.Enter);
        h.Step();
        Assert.Null(AlertMessage(h, "MainScene/topPanel"));
        Assert.NotNull(h.Find(Top + "LoginOld"));
        Assert.True(h.Get<MyInputField>(Dialog + field).IsFocused);

        // Typed without tapping a field, so the text arrives only if the focus is right. After a
        // wrong password the field must also have been emptied, or the new text would join the old
        // and the login below would fail.
        h.Type(how == "no id" ? Mom : MomPassword);
        h.Driver.PressKey(Key.Enter);
        // The password is still missing in this case, so no login can follow and the test ends
        // with the id in its field.
        if (how == "no id")
        {
            Assert.Equal(Mom, h.Get<MyInputField>(Dialog + "id").Value);
            return;
        }
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld") == null, 5));
        Assert.Equal(Mom, h.Util.userInfo?.id);
    }

    /// <summary>
    /// Fills in a dialog that is already open and presses its login button. As with the keyboard
    /// login, the answer is left for the caller to await.
    /// </summary>
    private static void LogInTyped(AppHarness h, string id, string password)
    {
        TypeInto(h, Dialog + "id", id);
        TypeInto(h, Dialog + "pw", password);
        h.Tap(Dialog + "login");
        h.Step();
    }

    [Fact]
    public async Task LoginOld_Closed_LeavesNoPasswordInTheField()
    {
        await using var h = await OpenAsync();
        h.Enter();
        h.Tap(Guest + "old");
        h.Step(20);
        TypeInto(h, Dialog + "pw", "typed-secret");
        // Kept in a variable because the path no longer leads to the field once the dialog is
        // closed, and its value is read after that.
        var pw = h.Get<MyInputField>(Dialog + "pw");
        // One dot for each of the twelve characters of "typed-secret".
        Assert.Equal("●●●●●●●●●●●●", pw.Label.Value);
        h.Tap(Dialog + "close");
        h.Step();
        Assert.Null(h.Find(Top + "LoginOld"));
        Assert.Equal("", pw.Value);
        Assert.Empty(BackKeyManager.getInstance()._actionList.Skip(1));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(420f, true)]
    public async Task LoginOld_Field_SlidesTheBodyOnlyWhenTheKeyboardWouldCoverIt(float keyboard, bool slides)
    {
        await using var h = await OpenAsync();
        h.Enter();
        h.Tap(Guest + "old");
        h.Step(20);
        var dialog = h.Get(Top + "LoginOld").GetBehaviour<LoginOld>()!;
        // The height is set by hand, so the slide can be tested without a real on-screen keyboard;
        // 0 stands for none.
        dialog.keyboardHeight = keyboard;
        var bg = h.Get(Top + "LoginOld/Bg");

        h.Tap(Dialog + "pw");
        h.Step(10);
        // The checks follow a second tap on the same field, which must leave the body where it
        // belongs.
        h.Tap(Dialog + "pw");
        h.Step(10);
        Assert.Equal(slides, dialog._isMove);
        Assert.Equal(slides ? LoginDialog.BodyRaisedHeight : LoginDialog.BodyHeight, bg.AnchoredPosition.Y, 1);

        // Losing the focus must bring the body back to its normal height, and in the case without
        // a keyboard leave it there.
        h.Get<MyInputField>(Dialog + "pw").Blur();
        h.Step(10);
        Assert.False(dialog._isMove);
        Assert.Equal(LoginDialog.BodyHeight, bg.AnchoredPosition.Y, 1);
    }

    [Fact]
    public async Task Logout_Confirmed_ReturnsToTheGuestPageAndForgetsTheLogin()
    {
        await using var h = await OpenAsync();
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        LogInThroughTheDialog(h, Mom, MomPassword);
        Assert.True(h.RunUntil(() => h.Get(View + "Member").ActiveSelf, 5));

        h.Tap(Member + "logout");
        h.Step();
        Assert.Equal("정말로 로그아웃하시겠습니까?", AlertMessage(h));
        // The right button declines, so the member page must stay; only the second round, answered
        // with the left button, logs out.
        Confirm(h, left: false);
        Assert.True(h.Get(View + "Member").ActiveSelf);

        h.Tap(Member + "logout");
        h.Step();
        Confirm(h);
        Assert.True(h.Get(View + "Guest").ActiveSelf);
        Assert.Null(h.Util.userInfo);
        // The stored copy must go as well as the one in memory, or the next start could log in
        // with it again.
        Assert.Null(h.Util.getUserInfoInPrefs());
    }

    [Fact]
    public async Task Link_NoServiceSetUp_SaysSoAndOpensNothing()
    {
        await using var h = await OpenAsync();
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        LogInThroughTheDialog(h, Mom, MomPassword);
        Assert.True(h.RunUntil(() => h.Get(View + "Member").ActiveSelf, 5));
        // No service has a client id here, so the button carries the unavailable label and tapping
        // it brings up no alert.
        Assert.Equal(AccountPageLayout.ConnectUnavailableLabel, Label(h, Member + "account/old/connect/Text"));
        h.Tap(Member + "account/old/connect");
        h.Step();
        Assert.Null(AlertMessage(h));
    }

    [Fact]
    public async Task Link_OwnAccount_AsksFirstThenOpensTheDialogThatCloseRemoves()
    {
        // A client id for one service, together with listeners for the redirect, is enough to make
        // linking available.
        await using var h = await OpenAsync(new AppHarnessOptions { settings = s => s.KakaoClientId = "kakao-client", redirects = new Cubby.Desktop.Host.LoopbackRedirectListeners() });
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        LogInThroughTheDialog(h, Mom, MomPassword);
        Assert.True(h.RunUntil(() => h.Get(View + "Member").ActiveSelf, 5));

        h.Tap(Member + "account/old/connect");
        h.Step();
        Assert.StartsWith("네이버 or 구글 or 카카오 연동 시", AlertMessage(h));
        Confirm(h);
        h.Step(20);
        Assert.NotNull(h.Find(Top + "Connect/Bg/sub_bg/naver"));
        // The link dialog has no back-key action: the key asks the quit question behind it.
        h.PressBack();
        h.Step();
        Assert.Equal("정말로 종료하시겠습니까?", AlertMessage(h));
        // Declines to quit, so the app keeps running and the link dialog can be closed by its own
        // button.
        Confirm(h, left: false);
        Assert.NotNull(h.Find(Top + "Connect"));
        h.Tap(Top + "Connect/Bg/close");
        h.Step();
        Assert.Null(h.Find(Top + "Connect"));
    }

    /// <summary>
    /// An empty alert text stands for no alert and is turned into null before it is compared with
    /// AlertMessage.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "메일을 보낼 수 없습니다.\n메일 프로그램이 있는지 확인해 주세요.")]
    public async Task Mail_HandsTheInquiryToTheMailProgramOrSaysNothingOpened(bool opens, string alert)
    {
        await using var h = await OpenAsync(new AppHarnessOptions { pagesOpen = opens });
        h.Enter();
        h.Tap(View + "Bottom/mail");
        h.Step();
        Assert.Empty(h.Opened);   // the mail leaves the app only past the grown-ups' gate
        PassTheGate(h);
        // Opened records the address even when pagesOpen is false, so both cases wait for it; only
        // the alert differs.
        Assert.True(h.RunUntil(() => h.Opened.Count > 0, 2));
        h.Step(3);
        var mail = Assert.Single(h.Opened);
        Assert.Equal("mailto", mail.Scheme);
        Assert.Equal(alert.Length == 0 ? null : alert, AlertMessage(h));
    }

    /// <summary>
    /// Calls the callback directly, so no service or server takes part. A login the user closed
    /// ends without an alert.
    /// </summary>
    [Theory]
    [InlineData(Login.LOGIN_EVENT_TYPE.FAILE, "로그인 실패하였습니다.")]
    [InlineData(Login.LOGIN_EVENT_TYPE.ALREADY, "이미 가입된 계정입니다.")]
    [InlineData(Login.LOGIN_EVENT_TYPE.CLOSE, null)]
    public async Task LoginCallback_Outcome_ShowsItsAlert(Login.LOGIN_EVENT_TYPE type, string? message)
    {
        await using var h = await OpenAsync();
        h.Enter();
        _ = h.Util;
        Scene.login_callback(type);
        h.Step();
        Assert.Equal(message, AlertMessage(h));
        Assert.True(h.Get(View + "Guest").ActiveSelf);
    }

    [Fact]
    public async Task DownView_Set_OpensTheDownloadsViewFromTheAccountTab()
    {
        await using var h = await OpenAsync();
        h.Enter();
        h.Tap("MainScene/panel/main_category/mallo");
        // The account tab has to be left first, so that the next tap really opens it again with
        // the flag set.
        Assert.True(h.RunUntil(() => Scene.activeViewType != MainScene.ViewType.ACCOUNT));
        h.Util.is_down_view = true;
        h.Tap("MainScene/panel/main_category/account");
        h.Step(5);
        Assert.Equal(MainScene.ViewType.DOWN, Scene.activeViewType);
    }

    /// <summary>
    /// The reset dialog sits inside the login dialog, so its alerts are looked for under LoginOld.
    /// </summary>
    private const string Reset = Top + "LoginOld/FindPassword/Bg/";

    private static string[] Outbox(AppHarness h)
    {
        var dir = Path.Combine(h.DataFolder, "server", "outbox");
        // The folder may not exist before a mail is written, which counts as an empty outbox.
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }

    /// <summary>
    /// The dialog must close with the same message for a known and an unknown address, so the
    /// screen does not tell which accounts exist. Only the outbox differs: one file for the known
    /// address, none for the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task FindPassword_KnownOrNot_EndsTheSameWayAndOnlyAKnownOneGetsMail(bool known)
    {
        await using var h = await OpenAsync();
        h.Enter();
        Assert.True(await h.Server!.CreateAccountAsync(Mom, MomPassword));
        h.Tap(Guest + "old");
        h.Step(20);
        h.Tap(Dialog + "lost");
        h.Step(20);
        TypeInto(h, Reset + "email", known ? Mom : "nobody@example.com");
        h.Tap(Reset + "findBtn");
        Assert.True(h.RunUntil(() => h.Find(Top + "LoginOld/FindPassword") == null, 5));
        h.Step(5);

        Assert.Equal(FindPassword.SENT_IF_KNOWN, AlertMessage(h, Top + "LoginOld"));
        Assert.NotNull(h.Find(Top + "LoginOld"));
        Assert.True(h.RunUntil(() => Outbox(h).Length == (known ? 1 : 0), 5));
        // Neither address may appear in the log, whichever of them was typed.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("nobody@example.com", StringComparison.Ordinal) || l.Contains(Mom, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three presses of the back key peel off one layer each: the alert, then the reset dialog,
    /// then the login dialog.
    /// </summary>
    [Fact]
    public async Task FindPassword_EmptyThenBack_SaysSoAndClosesOnlyItself()
    {
        await using var h = await OpenAsync();
        h.Enter();
        h.Tap(Guest + "old");
        h.Step(20);
        h.Tap(Dialog + "lost");
        h.Step(20);
        h.Tap(Reset + "findBtn");
        h.Step();
        Assert.Equal("E-mail을 입력해주세요.", AlertMessage(h, Top + "LoginOld"));
        h.PressBack();
        h.Step();
        Assert.NotNull(h.Find(Top + "LoginOld/FindPassword"));
        h.PressBack();
        h.Step();
        Assert.Null(h.Find(Top + "LoginOld/FindPassword"));
        Assert.NotNull(h.Find(Top + "LoginOld"));
        h.PressBack();
        h.Step();
        Assert.Null(h.Find(Top + "LoginOld"));
    }

    [Fact]
    public async Task StoredLogin_RefusedAtStart_SaysLoginFailedOverTheOpenedView()
    {
        // Starts the harness itself because the login must be stored before the app starts and the
        // alert is expected during the start, where OpenAsync would go on to tap the account tab.
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            beforeStart = u =>
            {
                u.prefs.SetInt("agree", 1);
                u.prefs.SetInt("old_auto", 1);
                // No account is created for this id, so the server refuses the automatic login
                // that old_auto asks for.
                u.setUserInfoInPrefs(u.makeUserInfo("gone@example.com", UserInfoKind.Old, "whatever"));
            },
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => AlertMessage(h) != null, 30));
        Assert.Equal("로그인 실패하였습니다.", AlertMessage(h));
        // A refused login is also removed from the preferences, so it is not tried again at the
        // next start.
        Assert.Null(h.Util.getUserInfoInPrefs());
        Assert.Null(h.Util.userInfo);
    }
}
