using System.Numerics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.MainScreen;

/// <summary>
/// The app's alert dialog: a message with one or two buttons. It takes the back key while it is
/// shown (the right button of two, else the only one) and gives it back when closed.
/// </summary>
public class MyAlert : Behaviour
{
    /// <summary>Index of the pressed button: 0 = left or only, 1 = right.</summary>
    public event Action<int>? alertEvent;

    public int _btnCnt;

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
    }

    // Taken away without an answer: its back-key action must not outlive it.
    protected override void OnDestroy()
    {
        if (!_closed && _backAction != null) BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _closed = true;
    }

    public void onClickLeftBtn() => close(0);

    public void onClickRightBtn() => close(1);

    private void close(int index)
    {
        // A double tap or the back key in the same frame must not answer twice.
        if (_closed) return;
        _closed = true;
        if (_backAction != null) BackKeyManager.getInstance().removeBackKeyAction();
        alertEvent?.Invoke(index);
        Node.Destroy();
    }
}
