using System.Collections;
using Cubby.Platform;
using Cubby.Platform.Scene;

namespace Cubby.App.Accounts;

/// <summary>
/// The password reset dialog: asks our server for a reset, which then mails a one-time link to the
/// account's own address. It says the same thing whether or not the address belongs to an account,
/// so the dialog cannot be used to find out who has one.
/// </summary>
public class FindPassword : LoginDialog
{
    public const string TEMPLATE_PATH = "Popup/prefabs/FindPassword";

    public enum AlertType
    {
        SUCCESS = 0,
        FAIL = 1,
        EMPTY = 2,
        WRONG_ACCESS = 3,
    }

    /// <summary>What a finished request says, known address or not.</summary>
    public const string SENT_IF_KNOWN = "가입된 E-mail이면 재설정 메일을 보냈습니다.\n받은 편지함 또는 스팸 편지함을\n확인해 주세요.";

    public static readonly IReadOnlyDictionary<AlertType, string> Messages = new Dictionary<AlertType, string>
    {
        [AlertType.SUCCESS] = SENT_IF_KNOWN,
        [AlertType.FAIL] = SENT_IF_KNOWN,
        [AlertType.EMPTY] = "E-mail을 입력해주세요.",
        [AlertType.WRONG_ACCESS] = "잘못된 연결입니다.",
    };

    public MyInputField email = null!;
    public Node findBtn = null!;
    public Node close = null!;

    private bool _sending;

    public static FindPassword create(Node parent) => create<FindPassword>(TEMPLATE_PATH, parent);

    protected override void wire()
    {
        email = (MyInputField)bg.Find("email")!;
        findBtn = bg.Find("findBtn")!;
        close = bg.Find("close")!;
        UiKit.replaceClick(findBtn, onClick_find);
        watch(email);
        email.Submit += _ => onClick_find();
    }

    public void onClick_find()
    {
        if (_sending) return;
        var text = email.Value.Trim();
        if (text.Length == 0)
        {
            showAlert(AlertType.EMPTY);
            return;
        }
        // No account has such an address: it ends as an unknown one does, without asking anyone.
        if (text.Length > LoginOld.MaxIdLength || text.Any(char.IsControl))
        {
            var parent = Node.Parent;
            close_login();
            if (parent is { IsDestroyed: false }) MyAlert.create(parent).setAlert(Messages[AlertType.FAIL], "확 인", "");
            return;
        }
        _sending = true;
        StartTask(find_password(text), "find_password");
    }

    public IEnumerator find_password(string address)
    {
        var util = Util.getInstance();
        var request = util.server.Post(MyUrl.FIND_PASSWORD, ("id", address));
        yield return request.task;
        _sending = false;
        if (request.isError)
        {
            Log.Info("find_password error " + request.responseCode);
            showAlert(AlertType.WRONG_ACCESS);
            yield break;
        }
        // Known or not, the dialog ends the same way: only the mailbox learns which it was.
        var known = request.text != "fail";
        if (known) sendMail(address, request.text);
        var parent = Node.Parent;
        close_login();
        if (parent is { IsDestroyed: false }) MyAlert.create(parent).setAlert(Messages[known ? AlertType.SUCCESS : AlertType.FAIL], "확 인", "");
    }

    /// <summary>Asks the mail endpoint to send the link; the reply is not waited for.</summary>
    public void sendMail(string address, string resetKey)
    {
        var request = Util.getInstance().server.Post(MyUrl.SEND_MAIL, ("id", address), ("reset_key", resetKey));
        _ = request.task;
    }

    public override void close_login()
    {
        dropBackAction();
        Node.Destroy();
    }

    public void showAlert(AlertType type) => showMessage(Messages[type]);
}
