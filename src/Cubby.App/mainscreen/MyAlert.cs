using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.MainScreen;

/// <summary>
/// The app's alert dialog: a message with one or two buttons. It takes the back key while it is
/// shown (the right button of two, else the only one) and gives it back when closed. Enter answers a
/// one-button alert with its only button; a question of two buttons waits for a choice.
/// </summary>
public class MyAlert : Behaviour
{
    /// <summary>Index of the pressed button: 0 = left or only, 1 = right.</summary>
    public event Action<int>? alertEvent;

    public int _btnCnt;

    /// <summary>The message shown, once <see cref="setAlert(string, string, string)"/> has been called.</summary>
    public string message { get; private set; } = "";

    /// <summary>Whether one of its buttons (or the back key) has answered it.</summary>
    public bool isClosed => _closed;

    private Node _bg = null!, _msg = null!, _left = null!, _right = null!, _one = null!;
    private Action? _backAction;
    private bool _closed;

    protected override void Awake()
    {
        _bg = Node.Find("Bg")!;
        _msg = _bg.Find("msg")!;
        _left = _bg.Find("left_btn")!;
        _right = _bg.Find("right_btn")!;
        _one = _bg.Find("one_btn")!;
        UiKit.onClick(_left, onClickLeftBtn);
        UiKit.onClick(_right, onClickRightBtn);
        UiKit.onClick(_one, onClickLeftBtn);
    }

    /// <summary>Creates an alert from the app's template on <paramref name="parent"/>, above what is there.</summary>
    public static MyAlert create(Node parent)
    {
        var node = UiKit.instantiate(Util.getInstance().alert, parent);
        node.SetAsLastSibling();
        return node.GetBehaviour<MyAlert>()!;
    }

    /// <summary>An alert on <paramref name="parent"/> that shows <paramref name="msg"/> and is still open, if any.</summary>
    public static MyAlert? findOpen(Node parent, string msg)
    {
        foreach (var child in parent.Children)
            if (child.GetBehaviour<MyAlert>() is { isClosed: false } open && !child.IsDestroyed && open.message == msg) return open;
        return null;
    }

    public void setAlert(string msgStr, string leftStr, string rightStr) =>
        setAlert(1, new Vector2(Util.getDesignSize().X / 2, Util.getDesignSize().Y / 2), msgStr, leftStr, rightStr);

    /// <summary>Shows the panel at <paramref name="bgPos"/> (design units from the lower left) growing to <paramref name="scale"/>.</summary>
    public void setAlert(float scale, Vector2 bgPos, string msgStr, string leftStr, string rightStr)
    {
        Node.Scale = Vector2.One;
        Node.AnchoredPosition = Vector2.Zero;
        _bg.AnchorMin = _bg.AnchorMax = Vector2.Zero;
        _bg.Pivot = new Vector2(0.5f, 0.5f);
        _bg.AnchoredPosition = bgPos;
        _bg.Scale = new Vector2(0.7f * scale);
        _bg.ScaleTo(scale, 0.3, Easing.OutBack);
        UiKit.setLabel(_msg, msgStr);
        message = msgStr;

        bool two = rightStr.Length > 0;
        _btnCnt = two ? 2 : 1;
        _left.SetActive(two);
        _right.SetActive(two);
        _one.SetActive(!two);
        if (two)
        {
            UiKit.setLabel(_left.Find("Text")!, leftStr);
            UiKit.setLabel(_right.Find("Text")!, rightStr);
        }
        else
        {
            UiKit.setLabel(_one.Find("Text")!, leftStr);
        }

        if (_backAction == null)
        {
            _backAction = () => { if (_btnCnt == 2) onClickRightBtn(); else onClickLeftBtn(); };
            BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        }
        // The dialog is modal: keys belong to it now, not to a field behind it.
        Game?.Input.SetFocus(null);
        _shownFrame = Game?.Time.FrameCount ?? 0;
    }

    private long _shownFrame;

    // Only an Enter of a later frame than the one that showed it: the Enter that led to the alert (a form's
    // submit) must not answer it too.
    protected override void LateUpdate()
    {
        if (Game is not { } game || _btnCnt != 1 || game.Time.FrameCount <= _shownFrame || !isOnTop) return;
        if (game.Input.WasKeyPressed(Key.Enter)) onClickLeftBtn();
    }

    // The front-most dialog is the one whose back-key action is on top of the stack.
    private bool isOnTop => _backAction != null && BackKeyManager.getInstance()._actionList is { Count: > 0 } list && list[^1] == _backAction;

    // Taken away without an answer: its back-key action must not outlive it.
    protected override void OnDestroy()
    {
        if (!_closed && _backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _closed = true;
    }

    public void onClickLeftBtn() => close(0);

    public void onClickRightBtn() => close(1);

    /// <summary>
    /// False keeps the dialog up after an answer, for an answer that takes a while to act on (a retry):
    /// its owner shows the wait with <see cref="setWaiting"/> and takes it away with <see cref="dismiss"/>.
    /// </summary>
    public bool closeOnAnswer = true;

    private bool _waiting;
    private string _oneLabel = "";

    /// <summary>Whether an answer is being acted on: the buttons are dimmed and deaf, the back key too.</summary>
    public bool isWaiting => _waiting;

    /// <summary>Shows that the answer is being acted on (the only button then reads <paramref name="waitLabel"/>), or that it is over.</summary>
    public void setWaiting(bool isWaiting, string waitLabel = "")
    {
        if (_closed || _waiting == isWaiting) return;
        _waiting = isWaiting;
        var label = _one.Find("Text")!;
        if (isWaiting)
        {
            _oneLabel = (label as Cubby.Platform.Elements.Text)?.Value ?? "";
            if (waitLabel.Length > 0) UiKit.setLabel(label, waitLabel);
        }
        else
        {
            UiKit.setLabel(label, _oneLabel);
        }
        foreach (var b in new[] { _left, _right, _one })
        {
            if (b is Cubby.Platform.Elements.Button button) button.Interactable = !isWaiting;
            b.Alpha = isWaiting ? 0.55f : 1f;
        }
    }

    /// <summary>Takes the dialog away without an answer.</summary>
    public void dismiss()
    {
        if (_closed) return;
        _closed = true;
        if (_backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
        Node.Destroy();
    }

    private void close(int index)
    {
        // A double tap or the back key in the same frame must not answer twice.
        if (_closed || _waiting) return;
        if (!closeOnAnswer)
        {
            alertEvent?.Invoke(index);
            return;
        }
        _closed = true;
        if (_backAction != null) BackKeyManager.getInstance().removeBackKeyAction();
        alertEvent?.Invoke(index);
        Node.Destroy();
    }
}
