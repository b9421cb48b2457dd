/*
 * Asks one question over a given node and passes the answer on through an event. create builds the
 * node from its template and Awake ties its children to the fields; setInfo must follow, as it
 * fills in the text and hooks the back key. The buttons and the back key all end in close, which
 * raises the event and destroys the node.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Cells;

/// <summary>
/// The download question: "'{title}'을 다운로드 하시겠습니까?" (을 or 를 as the title asks) with a check box that keeps it away
/// for the rest of the day. Answers 0 (download) or 1 (not now) through <see cref="alertEvent"/>.
/// </summary>
public class DownAlert : Behaviour
{
    public const string MESSAGE = "'{0}'{1}\n다운로드 하시겠습니까?";
    public const string SUB_TEXT = "받은 영상은 인터넷이 없어도 볼 수 있어요.";
    public const string TODAY_LABEL = "오늘 하루 보지 않기";

    public event Action<int>? alertEvent;

    public Text msgText = null!;
    public Text msgSubText = null!;
    public Node toggle = null!;
    public bool _isOn;

    private Node _bg = null!;
    private Node _checkmark = null!;
    private Action? _backAction;
    /// <summary>
    /// Set by the first answer or by destruction; later presses return early, so alertEvent is
    /// raised at most once.
    /// </summary>
    private bool _closed;

    /// <summary>
    /// Children are found by name, so these strings must match the names DownAlertTemplate gives
    /// them.
    /// </summary>
    protected override void Awake()
    {
        _bg = Node.Find("Bg")!;
        msgText = (Text)_bg.Find("msg")!;
        msgSubText = (Text)_bg.Find("sub")!;
        toggle = _bg.Find("toggle")!;
        _checkmark = toggle.Find("Background/Checkmark")!;
        _isOn = false;
        _checkmark.SetActive(false);
        if (Node is MyButton own) own.setPressedScale(1);
        UiKit.onClick(toggle, onClickToggle);
        UiKit.onClick(_bg.Find("left_btn")!, onClickLeftBtn);
        UiKit.onClick(_bg.Find("right_btn")!, onClickRightBtn);
    }

    /// <summary>Creates the dialog from its template on <paramref name="parent"/>, above what is there.</summary>
    public static DownAlert create(Node parent)
    {
        var node = UiKit.instantiate(Util.getInstance().alert_down, parent);
        node.SetAsLastSibling();
        return node.GetBehaviour<DownAlert>()!;
    }

    public void setInfo(string title)
    {
        Node.Scale = Vector2.One;
        Node.AnchoredPosition = Vector2.Zero;
        _bg.Scale = new Vector2(0.7f);
        _bg.ScaleTo(1, 0.3, Easing.OutBack);
        msgText.Value = message(title);
        msgSubText.SetActive(true);
        // A repeated call changes the text and replays the animation, but hooks the back key only
        // once; that key counts as the right button, answer 1.
        if (_backAction == null)
        {
            _backAction = onClickRightBtn;
            BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        }
    }

    /// <summary>
    /// The title goes in as an argument, so braces inside it are printed as they stand.
    /// </summary>
    public static string message(string title) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, MESSAGE, title, KoreanParticle.objectOf(title));

    private void onClickToggle()
    {
        _isOn = !_isOn;
        _checkmark.SetActive(_isOn);
    }

    public void onClickLeftBtn()
    {
        if (_closed) return;
        // The tick is read only with this answer. What is stored is the day of the month: 14 March
        // is kept as 14.
        if (_isOn)
        {
            var util = Util.getInstance();
            util.prefs.SetInt("today_show_day", util.env.now().Day);
            util.isTodayShowDown = false;
        }
        CellLinks.playEffect("Sound/btn_3");
        close(0);
    }

    public void onClickRightBtn()
    {
        if (_closed) return;
        CellLinks.playEffect("Sound/btn_2");
        close(1);
    }

    private void close(int answer)
    {
        // Set before Destroy, so that OnDestroy does not touch the back-key list a second time.
        _closed = true;
        if (_backAction != null) BackKeyManager.getInstance().removeBackKeyAction();
        alertEvent?.Invoke(answer);
        Node.Destroy();
    }

    protected override void OnDestroy()
    {
        // Destroyed without an answer: takes out just this dialog's own back action, and
        // alertEvent is not raised.
        if (!_closed && _backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _closed = true;
    }
}
