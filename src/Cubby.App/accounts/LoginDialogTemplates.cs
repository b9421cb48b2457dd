/*
 * Builds the node trees for the own-account login dialog and the password reset dialog, which the
 * template paths on the two entry methods stand for. Each entry method gets a root and a card from
 * frame, hangs its controls on the card with field and primary, then attaches the behaviour that
 * drives the dialog. The two sides are tied together only by child names and node types, so
 * renaming a child here breaks the lookups in LoginDialog.Awake and wire. Nothing here handles a
 * click or reads a value.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.Accounts;

/// <summary>
/// "Popup/prefabs/LoginOld" and "Popup/prefabs/FindPassword": a dimmed screen that takes every tap, and a
/// card "Bg" with a title, "close", the fields and the buttons the dialogs find by name.
/// </summary>
internal static class LoginDialogTemplates
{
    public const float Width = 640, FieldWidth = 520, FieldHeight = 72;
    /// <summary>
    /// Centres the field column: (640 - 520) / 2 = 60 on either side.
    /// </summary>
    private const float Left = (Width - FieldWidth) / 2;

    [AppTemplate(LoginOld.TEMPLATE_PATH)]
    internal static Node LoginOldDialog()
    {
        var (root, bg) = frame("LoginOld", "Cubby 아이디로 로그인", 470);
        // Offsets count down from the card's top, so y is negative. This field spans 104 to 176
        // and the next starts at 192, a gap of 16.
        field(bg, "id", "아이디 (E-mail)", -104, masked: false);
        field(bg, "pw", "비밀번호", -192, masked: true);

        var auto = bg.Add(new Toggle("auto")).TopLeft(Left, -282, 250, 56);
        var box = LayoutKit.Card(auto, "Box", Theme.SurfaceSoft, Theme.RadiusSmall).TopLeft(0, -8, 40, 40);
        box.BorderColor = Theme.Divider;
        box.BorderWidth = Theme.BorderWidth;
        box.RaycastTarget = false;
        var check = LayoutKit.Card(box, "Check", Theme.Secondary, Theme.RadiusSmall - 4).Centered(0, 0, 26, 26);
        check.RaycastTarget = false;
        LayoutKit.Icon(check, "Mark", CategoryIcons.CheckIn(Theme.OnPrimary)).Centered(0, 0, 22, 22);
        auto.CheckMark = check;
        // Starts hidden to match a toggle that is off; LoginOld.wire then sets the state from the
        // stored "old_auto" preference.
        check.SetActive(false);
        LayoutKit.Label(auto, "Text", "자동 로그인", Theme.TextBody, Theme.Ink, TextAlign.MiddleLeft).TopLeft(54, 0, 190, 56);

        // Right-aligned with the fields: 640 - 60 - 250 = 330, so it ends at 580 and stays 20
        // clear of the toggle, which ends at 310.
        var lost = bg.Add(new MyButton("lost")).TopLeft(Width - Left - 250, -282, 250, 56);
        LayoutKit.Label(lost, "Text", "비밀번호를 잊으셨나요?", Theme.TextCaption, Theme.SecondaryDeep, TextAlign.MiddleRight).Filled();

        primary(bg, "login", "로그인", -364);

        // Attached after the children, since its Awake looks up "Bg" and the controls on it.
        // LoginDialog.create also fetches this behaviour from the root.
        root.AddBehaviour(new LoginOld());
        return root;
    }

    [AppTemplate(FindPassword.TEMPLATE_PATH)]
    internal static Node FindPasswordDialog()
    {
        // As tall as the login dialog it lies on, so that one hides the other.
        var (root, bg) = frame("FindPassword", "비밀번호 찾기", 470);
        var msg = LayoutKit.Label(bg, "msg", "가입한 E-mail을 적어 주시면\n새 비밀번호를 정하는 링크를 메일로 보내 드려요.", Theme.TextBody - 2, Theme.InkSoft);
        msg.Wrap = true;
        msg.LineSpacing = 1.3f;
        msg.TopLeft(Left, -104, FieldWidth, 76);
        field(bg, "email", "E-mail", -216, masked: false);
        primary(bg, "findBtn", "재설정 메일 받기", -334);
        root.AddBehaviour(new FindPassword());
        return root;
    }

    /// <summary>
    /// Sizes the card but does not place it: LoginDialog.Awake sets its anchors, pivot and position
    /// before growing it in.
    /// </summary>
    private static (Node root, Node bg) frame(string name, string title, float height)
    {
        var root = LayoutKit.Modal(name);
        var bg = LayoutKit.Card(root, "Bg", Theme.Surface, Theme.RadiusLarge, Theme.ShadowLifted);
        bg.Size = new System.Numerics.Vector2(Width, height);
        bg.RaycastTarget = true;
        LayoutKit.Label(bg, "title", title, Theme.TextTitle, Theme.Ink).TopLeft(0, -30, Width, 50);
        var close = bg.Add(new MyButton("close") { clickSound = MyButton.ClickSound.CLOSE }).TopLeft(Width - 84, -20, 64, 64);
        LayoutKit.Card(close, "Face", Theme.SurfaceSoft, Theme.RadiusPill).Filled().RaycastTarget = false;
        LayoutKit.Icon(close, "Icon", LayoutKit.Paint(CategoryIcons.Close, bright: false)).Centered(0, 0, 36, 36);
        return (root, bg);
    }

    private static MyInputField field(Node bg, string name, string placeholder, float y, bool masked)
    {
        var field = bg.Add(new MyInputField(name)).TopLeft(Left, y, FieldWidth, FieldHeight);
        var face = new Shape("Face")
        {
            Color = Theme.SurfaceSoft, CornerRadius = Theme.RadiusMedium, BorderColor = Theme.Divider, BorderWidth = Theme.BorderWidth,
            RaycastTarget = false,
        };
        field.Add(face).Filled();
        // The face is added after the field's own children, so it must move to the front of the
        // list to be drawn behind the text.
        face.SetAsFirstSibling();
        field.TextArea.SizeDelta = new System.Numerics.Vector2(-48, -8);
        style(field.Label, Theme.Ink);
        style(field.Placeholder, Theme.InkFaint);
        field.Placeholder.Value = placeholder;
        if (masked) field.MaskCharacter = '●';
        return field;
    }

    private static void style(Text text, Color color)
    {
        text.FontSize = Theme.TextBody;
        text.Color = color;
    }

    private static void primary(Node bg, string name, string label, float y)
    {
        var button = bg.Add(new MyButton(name) { clickSound = MyButton.ClickSound.CONFIRM }).TopLeft(Left, y, FieldWidth, 80);
        button.Add(Theme.PillFace("Face", System.Numerics.Vector2.Zero, Theme.Primary, Theme.PrimaryDeep)).Filled().RaycastTarget = false;
        LayoutKit.Label(button, "Text", label, Theme.TextLabel, Theme.OnPrimary).Filled();
    }
}
