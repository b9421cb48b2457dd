/*
 * Builds the dialog's node tree in Create, with service called once for each of the three account
 * buttons. Only the look and the node names are set here; no click action is attached, so the
 * names are what other code has to find the buttons by. Renaming a node changes its path.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// "Popup/prefabs/Connect", the link dialog: a dimmed screen and a card "Bg" with "close" and, under
/// "sub_bg", one button per service ("naver", "google", "kakao") to move the own id to.
/// </summary>
internal static class ConnectTemplate
{
    public const string Path = "Popup/prefabs/Connect";
    public const float Width = 640, Height = 470;

    [AppTemplate(Path)]
    internal static Node Create()
    {
        var root = LayoutKit.Modal("Connect");

        var bg = LayoutKit.Card(root, "Bg", Theme.Surface, Theme.RadiusLarge, Theme.ShadowLifted).Centered(0, 0, Width, Height);
        // The card takes pointer hits itself, so a tap beside its buttons does not land on the
        // dimmed screen behind it.
        bg.RaycastTarget = true;
        LayoutKit.Label(bg, "title", "다른 계정과 연동", Theme.TextTitle, Theme.Ink).TopLeft(0, -34, Width, 48);
        var msg = LayoutKit.Label(bg, "msg", "연동한 뒤에는 그 계정으로 로그인하고,\n내려받은 영상 목록은 그대로 옮겨져요.", Theme.TextBody - 2, Theme.InkSoft);
        msg.Wrap = true;
        msg.LineSpacing = 1.3f;
        msg.TopLeft(40, -92, Width - 80, 70);

        var close = bg.Add(new MyButton("close") { clickSound = MyButton.ClickSound.CLOSE }).TopLeft(Width - 84, -20, 64, 64);
        LayoutKit.Card(close, "Face", Theme.SurfaceSoft, Theme.RadiusPill).Filled().RaycastTarget = false;
        LayoutKit.Icon(close, "Icon", LayoutKit.Paint(CategoryIcons.Close, bright: false)).Centered(0, 0, 36, 36);

        var sub = bg.Add(new Node("sub_bg") { RaycastTarget = false }).TopLeft(0, -186, Width, 260);
        service(sub, "naver", "네이버 계정으로 연동", "N", 0, Theme.NaverGreen, Theme.OnPrimary, Theme.OnPrimary, Theme.NaverGreen);
        // This face has the same colour as the card under it, so it gets a border to stand out.
        service(sub, "google", "구글 계정으로 연동", "G", 1, Theme.Surface, Theme.Ink, Theme.GoogleBlue, Theme.OnPrimary, border: true);
        service(sub, "kakao", "카카오 계정으로 연동", "K", 2, Theme.KakaoYellow, Theme.KakaoInk, Theme.KakaoInk, Theme.KakaoYellow);
        return root;
    }

    private static void service(Node sub, string name, string label, string letter, int row, Color face, Color ink, Color markFace, Color markInk,
        bool border = false)
    {
        const float w = 440, h = 72;
        // Rows are 72 + 12 = 84 apart, at 0, -84 and -168; the third ends at 240, inside the 260
        // of "sub_bg". A fourth would not fit. (640 - 440) / 2 = 100 centres each button.
        var button = sub.Add(new MyButton(name)).TopLeft((Width - w) / 2, -row * (h + 12), w, h);
        var shape = button.Add(new Shape("Face")
        {
            Color = face, CornerRadius = Theme.RadiusPill, Shadow = Theme.ShadowSoft, RaycastTarget = false,
            BorderColor = border ? Theme.Divider : Theme.Invisible, BorderWidth = border ? Theme.BorderWidth : 0,
        }).Filled();
        // (72 - 48) / 2 = 12 centres the mark in the height; it ends at 60, and the label starts
        // at 66.
        var mark = shape.Add(new Shape("Mark") { Color = markFace, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).TopLeft(12, -12, 48, 48);
        LayoutKit.Label(mark, "Text", letter, Theme.TextBody, markInk).Filled();
        LayoutKit.Label(button, "Text", label, Theme.TextBody, ink).TopLeft(66, 0, w - 96, h);
        // Starts empty and hidden, in a strip from 48 to 70 at the button's bottom, so it has to
        // be given a text and switched on to be seen.
        var reason = LayoutKit.Label(button, "Reason", "", Theme.TextCaption - 4, ink);
        reason.TopLeft(66, -48, w - 96, 22);
        reason.SetActive(false);
    }
}
