using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Accounts;

/// <summary>
/// What the id and password dialog and the reset dialog share: the back key closes them, "Bg" grows in,
/// and a field the system's on-screen keyboard would hide slides the body up while it is edited.
/// </summary>
public abstract class LoginDialog : Behaviour
{
    public const float BodyHeight = 360, BodyRaisedHeight = 545;

    /// <summary>Whether the body is slid up.</summary>
    public bool _isMove;

    /// <summary>
    /// Design units at the bottom of the screen that the system's keyboard covers while a field is
    /// edited. A desktop types on its own keyboard, so nothing is covered there and the body stays put.
    /// </summary>
    public float keyboardHeight;

    protected Node bg = null!;
    private Action? _backAction;

    protected static T create<T>(string path, Node parent) where T : LoginDialog
    {
        var game = parent.Game ?? Game.Current!;
        var node = game.Templates.Create(path, parent) ?? throw new InvalidOperationException("no template " + path);
        if (node.Parent != parent) parent.Add(node);
        node.Scale = Vector2.One;
        node.AnchoredPosition = Vector2.Zero;
        node.SetAsLastSibling();
        return node.GetBehaviour<T>()!;
    }

    protected override void Awake()
    {
        _backAction = close_login;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        if (Node is MyButton surface) surface.setPressedScale(1);
        bg = Node.Find("Bg")!;
        UiKit.replaceClick(bg.Find("close")!, close_login);
        bg.AnchorMin = bg.AnchorMax = Vector2.Zero;
        bg.Pivot = new Vector2(0.5f, 0.5f);
        bg.AnchoredPosition = new Vector2(Util.getDesignSize().X / 2, BodyHeight);
        bg.Scale = new Vector2(0.7f);
        bg.ScaleTo(1, 0.3, Easing.OutBack);
        _isMove = false;
        wire();
    }

    /// <summary>Wires the dialog's own buttons and fields.</summary>
    protected abstract void wire();

    public abstract void close_login();

    /// <summary>The back-key action this dialog pushed, taken off by whoever ends it.</summary>
    protected void dropBackAction()
    {
        if (_backAction == null) return;
        var list = BackKeyManager.getInstance()._actionList;
        // Normally ours is on top; an alert above it keeps its own.
        int at = list.LastIndexOf(_backAction);
        if (at >= 0) list.RemoveAt(at);
        _backAction = null;
    }

    protected void watch(MyInputField field)
    {
        field.myInputEvent = () => onClick_input(field);
        field.EndEdit += _ => end_input();
    }

    /// <summary>A field is touched: the body slides up once, and only when the keyboard would cover the field.</summary>
    public void onClick_input(Node field)
    {
        if (_isMove || !isCovered(field)) return;
        _isMove = true;
        bg.MoveToY(BodyRaisedHeight, 0.1);
    }

    public void end_input()
    {
        _isMove = false;
        bg.MoveToY(BodyHeight, 0.1);
    }

    private bool isCovered(Node field)
    {
        if (keyboardHeight <= 0) return false;
        var r = field.Rect;
        float bottom = MathF.Max(field.LocalToDesign(new Vector2(r.X, r.Y)).Y, field.LocalToDesign(new Vector2(r.Right, r.Bottom)).Y);
        return bottom > Util.getDesignSize().Y - keyboardHeight;
    }

    /// <summary>Shows a message over the dialog, with the single button "확 인".</summary>
    protected MyAlert showMessage(string msg)
    {
        var alert = MyAlert.create(Node.Parent ?? Node);
        alert.setAlert(msg, "확 인", "");
        return alert;
    }

    protected override void OnDestroy() => dropBackAction();
}
