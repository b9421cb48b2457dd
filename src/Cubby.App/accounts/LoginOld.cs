using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Accounts;

/// <summary>
/// The id and password dialog: logs in with an own account of the service. A failed login keeps the
/// dialog open for another try; every other outcome goes to the owner, which takes the dialog away.
/// The password lives only in the field and goes the moment the dialog does.
/// </summary>
public class LoginOld : LoginDialog
{
    public const string TEMPLATE_PATH = "Popup/prefabs/LoginOld";

    /// <summary>Longest id and password sent; anything longer cannot be an account and is refused here.</summary>
    public const int MaxIdLength = 254, MaxPasswordLength = 128;

    public enum AlertType
    {
        ID_EMPTY = 0,
        PW_EMPTY = 1,
        FAIL = 2,
    }

    public static readonly IReadOnlyDictionary<AlertType, string> Messages = new Dictionary<AlertType, string>
    {
        [AlertType.ID_EMPTY] = "아이디를 입력해주세요.",
        [AlertType.PW_EMPTY] = "패스워드를 입력해주세요.",
        [AlertType.FAIL] = "아이디 또는 패스워드를 확인해주세요.",
    };

    /// <summary>The dialog's outcome, for its owner.</summary>
    public event Action<Login.LOGIN_EVENT_TYPE>? isLoginCallBack;

    public MyInputField id = null!;
    public MyInputField pw = null!;
    public Toggle auto = null!;
    public Node lost = null!;
    public Node login = null!;
    public Node close = null!;
    public string password_alert = FindPassword.TEMPLATE_PATH;

    private bool _waiting;

    public static LoginOld create(Node parent) => create<LoginOld>(TEMPLATE_PATH, parent);

    protected override void wire()
    {
        id = (MyInputField)bg.Find("id")!;
        pw = (MyInputField)bg.Find("pw")!;
        auto = (Toggle)bg.Find("auto")!;
        lost = bg.Find("lost")!;
        login = bg.Find("login")!;
        close = bg.Find("close")!;
        UiKit.replaceClick(lost, onClick_lost);
        UiKit.replaceClick(login, onClick_login);
        watch(id);
        watch(pw);
        // Enter in either field logs in, as in any desktop form.
        id.Submit += _ => onClick_login();
        pw.Submit += _ => onClick_login();
        auto.SetIsOnWithoutNotify(Util.getInstance().prefs.GetInt("old_auto", 0) == 1);
    }

    public void onClick_login()
    {
        if (_waiting) return;
        var idText = id.Value.Trim();
        var password = pw.Value;
        if (idText.Length == 0)
        {
            showAlert(AlertType.ID_EMPTY);
            return;
        }
        if (password.Length == 0)
        {
            showAlert(AlertType.PW_EMPTY);
            return;
        }
        // What no account can hold is refused here, before a reply could touch the stored login.
        if (!plausible(idText, MaxIdLength) || !plausible(password, MaxPasswordLength))
        {
            showAlert(AlertType.FAIL);
            return;
        }
        _waiting = true;
        var info = Util.getInstance().makeUserInfo(idText, UserInfoKind.Old, password);
        Login.getInstance().login(info, UserInfoKind.Old, onLogin);
    }

    private static bool plausible(string text, int max) => text.Length <= max && !text.Any(char.IsControl);

    private void onLogin(Login.LOGIN_EVENT_TYPE type)
    {
        _waiting = false;
        var prefs = Util.getInstance().prefs;
        prefs.SetInt("old_auto", auto.IsOn ? 1 : 0);
        prefs.Save();
        if (IsDestroyed) return;
        if (type == Login.LOGIN_EVENT_TYPE.FAILE)
        {
            pw.Value = "";
            showAlert(AlertType.FAIL);
            if (Login.getInstance().loadingObj is { IsDestroyed: false } loading) loading.SetActive(false);
            return;
        }
        isLoginCallBack?.Invoke(type);
    }

    public void onClick_lost()
    {
        if (Node.Find("FindPassword") is { IsDestroyed: false }) return;
        FindPassword.create(Node);
    }

    public override void close_login()
    {
        pw.Value = "";
        isLoginCallBack?.Invoke(Login.LOGIN_EVENT_TYPE.CLOSE);
    }

    /// <summary>Says what is wrong; once it is answered, typing goes on in the field to fix (the id when it is missing, else the password).</summary>
    public void showAlert(AlertType type)
    {
        var field = type == AlertType.ID_EMPTY ? id : pw;
        showMessage(Messages[type]).alertEvent += _ =>
        {
            if (!IsDestroyed) field.Focus();
        };
    }

    protected override void OnDestroy()
    {
        if (pw != null) pw.Value = "";
        base.OnDestroy();
    }
}
