/*
 * Fills the account page of the main screen and handles what its buttons lead to. makeAccountView
 * reads the current user and shows either the member or the guest half; it is run again after a
 * login or logout, so the page keeps no user state of its own. The ID login dialog and the link
 * dialog both report to login_callback, which shows an alert or rebuilds the page. Their results
 * can arrive late, so the callbacks check whether the screen or dialog still exists.
 */
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's account tab, owned by it: the guest or member page, its questions, linking, logout
/// and the bottom bar.
/// </summary>
public sealed class AccountTab
{
    /// <summary>
    /// Each kind is also the name of a child node under the member page's "account", so a kind
    /// added here needs a node of that name, or the lookup in makeAccountView fails.
    /// </summary>
    private static readonly string[] KindMarks = [UserInfoKind.Naver, UserInfoKind.Google, UserInfoKind.Old, UserInfoKind.Kakao];

    private readonly MainScene _scene;

    public AccountTab(MainScene scene) => _scene = scene;

    /// <summary>The ID login dialog while it is open.</summary>
    public LoginOld? _loginOld;

    /// <summary>The link dialog while it is open.</summary>
    public Node? _connectObj;

    /// <summary>Builds the account page anew from the current user; with <paramref name="is_down_view"/> the downloads view opens over it.</summary>
    public void makeAccountView(bool is_down_view)
    {
        _scene.all_cell_remove();
        _scene.setViewActive(MainScene.ViewType.ACCOUNT);
        if (is_down_view) _scene.onClick_Down(false);
        var util = Util.getInstance();

        var bottom = _scene.account_view_obj.Find("Bottom")!;
        replaceClick(bottom.Find("down")!, () =>
        {
            MainLinks.SendButtonFireBaseLog("계정", "다운로드", "", "");
            _scene.onClick_Down(false);
        });
        replaceClick(bottom.Find("mail")!, () =>
        {
            MainLinks.SendButtonFireBaseLog("계정", "1:1문의", "", "");
            util.sendMail();
        });

        var guest = _scene.account_view_obj.Find("Guest")!;
        var member = _scene.account_view_obj.Find("Member")!;
        var user = util.userInfo;
        // A null userInfo means a guest. The member branch returns early, so the guest buttons are
        // wired only when they are shown.
        if (user != null)
        {
            guest.SetActive(false);
            member.SetActive(true);
            var account = member.Find("account")!;
            setLabel(account.Find("Id")!, MainLinks.fitLine(user.id, Theme.TextTitle, account.Find("Id")!.Size.X));
            foreach (var kind in KindMarks) account.Find(kind)!.SetActive(kind == user.kind);
            // Only an Old account is offered linking; for other kinds the connect button is left
            // unwired.
            if (user.kind == UserInfoKind.Old) wireConnect(account.Find("old/connect")!);
            replaceClick(member.Find("logout")!, () =>
            {
                MainLinks.SendButtonFireBaseLog("계정", "로그아웃", "", "");
                // The tap only opens the alert; the session ends in logout().
                _scene.showAlert(MainScene.AlertType.LOGOUT);
            });
            return;
        }

        guest.SetActive(true);
        member.SetActive(false);
        // Even when google is not to be shown, its button is looked up and wired below, so the
        // node must stay in the page.
        AccountPageLayout.placeGuestButtons(guest, showGoogle: util.GetAppState() != Util.STATE.SCREEN);
        wireSignIn(guest.Find("naver")!, UserInfoKind.Naver, () =>
        {
            MainLinks.SendButtonFireBaseLog("계정", "네이버로그인", "", "");
            _scene.showAlert(MainScene.AlertType.LOGIN_NAVER);
        });
        wireSignIn(guest.Find("google")!, UserInfoKind.Google, () =>
        {
            MainLinks.SendButtonFireBaseLog("계정", "구글로그인", "", "");
            _scene.showAlert(MainScene.AlertType.LOGIN_GOOGLE);
        });
        wireSignIn(guest.Find("kakao")!, UserInfoKind.Kakao, () =>
        {
            MainLinks.SendButtonFireBaseLog("계정", "카카오로그인", "", "");
            _scene.showAlert(MainScene.AlertType.LOGIN_KAKAO);
        });
        replaceClick(guest.Find("old")!, () =>
        {
            MainLinks.SendButtonFireBaseLog("계정", "예전로그인", "", "");
            openLoginOld();
        });
    }

    // A service this computer is not set up for shows its button dimmed with the reason, instead of failing at the end.
    private static void wireSignIn(Node button, string kind, Action onClick)
    {
        // A problem of length zero means the service can be used. Otherwise the button gets an
        // empty handler, which also displaces a working one from an earlier build of the page.
        var problem = Login.getInstance().signInProblem(kind);
        AccountPageLayout.setAvailable(button, problem);
        if (problem.Length == 0) replaceClick(button, onClick);
        else replaceClick(button, () => { });
    }

    // Linking needs one service set up on this computer; without any the button says so instead of opening an empty choice.
    private void wireConnect(Node connect)
    {
        var login = Login.getInstance();
        // One usable service is enough: if only Google has no problem, the button is fully lit and
        // a tap goes to makeConnect(true).
        bool any = new[] { UserInfoKind.Naver, UserInfoKind.Google, UserInfoKind.Kakao }.Any(k => login.signInProblem(k).Length == 0);
        connect.RaycastTarget = any;
        connect.Alpha = any ? 1f : 0.5f;
        setLabel(connect.Find("Text")!, any ? AccountPageLayout.ConnectLabel : AccountPageLayout.ConnectUnavailableLabel);
        replaceClick(connect, any ? () => makeConnect(true) : () => { });
    }

    private void openLoginOld()
    {
        // A second tap while the dialog is open does nothing, but a dialog destroyed in some other
        // way does not block a new one.
        if (_loginOld is { IsDestroyed: false }) return;
        var dialog = LoginOld.create(_scene.topPanel);
        _loginOld = dialog;
        // Every event closes the dialog; CLOSE alone skips login_callback, as there is no outcome
        // to act on.
        dialog.isLoginCallBack += type =>
        {
            if (type != Login.LOGIN_EVENT_TYPE.CLOSE) login_callback(type);
            BackKeyManager.getInstance().removeBackKeyAction();
            dialog.Node.Destroy();
            if (_loginOld == dialog) _loginOld = null;
        };
    }

    /// <summary>With <paramref name="isFirst"/> asks first (linking ends the own id); otherwise opens the link dialog.</summary>
    public void makeConnect(bool isFirst)
    {
        if (isFirst)
        {
            _scene.showAlert(MainScene.AlertType.LOGIN_CONNECT);
            return;
        }
        // Reached only with isFirst false, that is, once the question has been asked. As with the
        // ID login, one live dialog is allowed.
        if (_connectObj is { IsDestroyed: false }) return;
        var dialog = instantiate(ConnectTemplate.Path, _scene.topPanel);
        dialog.Scale = System.Numerics.Vector2.One;
        dialog.AnchoredPosition = System.Numerics.Vector2.Zero;
        _connectObj = dialog;
        var bg = dialog.Find("Bg")!;
        bg.Scale = new System.Numerics.Vector2(0.7f);
        bg.ScaleTo(1, 0.3, Easing.OutBack);
        replaceClick(bg.Find("close")!, () => closeConnect(dialog));
        foreach (var kind in new[] { UserInfoKind.Naver, UserInfoKind.Google, UserInfoKind.Kakao })
        {
            var button = bg.Find("sub_bg/" + kind)!;
            var problem = Login.getInstance().signInProblem(kind);
            AccountPageLayout.setAvailable(button, problem);
            // userInfo is read at the tap, not when the dialog is built. The dialog closes before
            // the outcome is handled, so an alert or the rebuilt page is not left under it.
            replaceClick(button, problem.Length > 0 ? () => { } : () => MainLinks.login(Util.getInstance().userInfo, kind, type =>
            {
                closeConnect(dialog);
                login_callback(type);
            }));
        }
    }

    private void closeConnect(Node dialog)
    {
        // May run twice for one dialog, by the close button and then by a late login result, so
        // destruction is checked first. The field is cleared only if it still holds this dialog; a
        // newer one stays known.
        if (!dialog.IsDestroyed) dialog.Destroy();
        if (_connectObj == dialog) _connectObj = null;
    }

    /// <summary>What the screen does with the outcome of a login or a link.</summary>
    public void login_callback(Login.LOGIN_EVENT_TYPE type)
    {
        // Done before the check on the screen, so the download types are refreshed for every
        // outcome even if the screen has gone.
        Util.getInstance().setDownTypeList();
        if (_scene.IsDestroyed) return;
        switch (type)
        {
            case Login.LOGIN_EVENT_TYPE.ALREADY:
                _scene.showAlert(MainScene.AlertType.LOGIN_ALREADY);
                return;
            case Login.LOGIN_EVENT_TYPE.FAILE:
                _scene.showAlert(MainScene.AlertType.LOGIN_FAIL);
                return;
            // A success while another category is in front changes nothing on screen; the account
            // page reads the user afresh when it is next built.
            case Login.LOGIN_EVENT_TYPE.SUCCESS when _scene.mainCategoryType == Util.MAIN_CATEGORY_TYPE.ACCOUNT:
                makeAccountView(false);
                return;
        }
    }

    public void logout() => Login.getInstance().logout(() =>
    {
        // Logout finishes through a callback, by which time the screen may be destroyed.
        if (!_scene.IsDestroyed) makeAccountView(false);
    });
}
