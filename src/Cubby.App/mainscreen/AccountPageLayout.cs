/*
 * Builds the node tree of the account page in code, from fixed sizes and the width of the view.
 * Build adds two cards of identical size and place, then the bar under them; both cards start from
 * the same shell with an explaining column on the left and fill the rest with their own controls.
 * Other code reaches the controls by node name, so the names are part of the contract. After
 * building, placeGuestButtons and setAvailable adjust the sign-in buttons in place without
 * rebuilding them.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The account page inside "account_view": the guest card "Guest" with the four ways in ("naver",
/// "google", "kakao", "old"), the member card "Member" with "account" (the "Id" and one kind mark per
/// kind; the "old" mark holds "connect") and "logout", and the bar "Bottom" with "down" and "mail".
/// It is the page parents see: one calm card, plain words, the services' own colours.
/// </summary>
internal static class AccountPageLayout
{
    /// <summary>
    /// CardTop is negative because y grows upwards and positions are measured from the parent's top
    /// left corner. The intro column takes 420 of the 940, which leaves 520 for the controls.
    /// </summary>
    public const float CardWidth = 940, CardHeight = 470, CardTop = -28;
    /// <summary>
    /// Four buttons and three gaps need 4 * 76 + 3 * 14 = 346; started 100 below the card's top
    /// they end at 446 of 470. A larger height or gap soon runs out of the card.
    /// </summary>
    private const float IntroWidth = 420, ButtonWidth = 440, ButtonHeight = 76, ButtonGap = 14;

    public const string ConnectLabel = "네이버·구글·카카오와 연동";
    public const string ConnectUnavailableLabel = "연동은 아직 설정되지 않았어요";

    /// <summary>The sign-in buttons of the guest card, top to bottom.</summary>
    public static readonly string[] GuestButtons = ["naver", "google", "kakao", "old"];

    /// <summary>
    /// Call once per view, since each call adds new nodes. The two cards cover the same rectangle
    /// and are both left active here, so only one should be shown at a time.
    /// </summary>
    public static void Build(Node view, float width)
    {
        buildGuest(view, width);
        buildMember(view, width);
        buildBottom(view, width);
    }

    /// <summary>
    /// Makes the shell shared by both cards, centred in the given width: a width of 1200 puts the
    /// left edge at (1200 - 940) / 2 = 130. sideText relies on the "Side" node added here.
    /// </summary>
    private static Shape card(Node view, string name, float width)
    {
        var card = view.Add(new Shape(name)
        {
            Color = Theme.Surface, CornerRadius = Theme.RadiusLarge, Shadow = Theme.ShadowSoft, RaycastTarget = false,
        }).TopLeft((width - CardWidth) / 2, CardTop, CardWidth, CardHeight);
        // A quiet column on the left says what the account is for.
        var side = card.Add(new Shape("Side") { Color = Theme.SurfaceSoft, CornerRadius = Theme.RadiusLarge, RaycastTarget = false })
            .TopLeft(0, 0, IntroWidth, CardHeight);
        // The column is rounded on all four corners to match the card's left side. This square
        // strip, one radius wide, fills its right corners so that the edge towards the controls is
        // straight.
        side.Add(new Shape("Square") { Color = Theme.SurfaceSoft, RaycastTarget = false }).TopLeft(IntroWidth - Theme.RadiusLarge, 0, Theme.RadiusLarge, CardHeight);
        // The badge is 120 wide in a column of 420, so x = 150 centres it.
        var badge = side.Add(new Shape("Badge")
        {
            Color = Theme.Sunny, GradientBottom = Theme.SunnyDeep, CornerRadius = Theme.RadiusPill, Shadow = Theme.ShadowSoft, RaycastTarget = false,
        }).TopLeft(150, -48, 120, 120);
        LayoutKit.Icon(badge, "Icon", LayoutKit.Paint(CategoryIcons.Account, bright: false)).Centered(0, 0, 84, 84);
        return card;
    }

    /// <summary>
    /// Fills the left column and must run after card, because it looks "Side" up by name. The body
    /// and note wrap within their boxes but the boxes do not grow, so longer wording needs its
    /// height checked.
    /// </summary>
    private static void sideText(Node card, string title, string body, string note)
    {
        var side = card.Find("Side")!;
        LayoutKit.Label(side, "Title", title, Theme.TextTitle, Theme.Ink).TopLeft(0, -192, IntroWidth, 48);
        var text = LayoutKit.Label(side, "Body", body, Theme.TextBody - 2, Theme.InkSoft);
        text.Wrap = true;
        text.LineSpacing = 1.3f;
        text.TopLeft(36, -252, IntroWidth - 72, 100);
        // Measured from the card's height: the row starts at 470 - 112 = 358 and is 76 high, so it
        // ends 36 above the bottom, equal to its margin at the sides.
        var noteRow = side.Add(new Shape("Note") { Color = Theme.Surface, CornerRadius = Theme.RadiusMedium, RaycastTarget = false })
            .TopLeft(36, -(CardHeight - 112), IntroWidth - 72, 76);
        var mark = noteRow.Add(new Shape("Mark") { Color = Theme.SecondarySoft, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).TopLeft(16, -18, 40, 40);
        LayoutKit.Icon(mark, "Icon", CategoryIcons.CheckIn(Theme.SecondaryDeep)).Centered(0, 0, 28, 28);
        var noteText = LayoutKit.Label(noteRow, "Text", note, Theme.TextCaption - 2, Theme.InkSoft, TextAlign.MiddleLeft);
        noteText.Wrap = true;
        noteText.LineSpacing = 1.2f;
        noteText.TopLeft(68, 0, IntroWidth - 72 - 80, 76);
    }

    private static void buildGuest(Node view, float width)
    {
        var guest = card(view, "Guest", width);
        sideText(guest, "로그인",
            "로그인하면 내려받은 영상 목록이\n계정에 남아, 다시 로그인해도\n그대로 이어서 볼 수 있어요.",
            "비밀번호는 이 컴퓨터에\n암호화해서 보관해요.");

        LayoutKit.Label(guest, "Heading", "어떤 계정으로 로그인할까요?", Theme.TextLabel - 2, Theme.Ink).TopLeft(IntroWidth, -40, CardWidth - IntroWidth, 40);
        // The buttons are created at y = 0, on top of each other; placeGuestButtons below gives
        // them their places and therefore has to come after all four.
        signInButton(guest, "naver", "네이버로 로그인", "N", Theme.NaverGreen, Theme.OnPrimary, Theme.OnPrimary, Theme.NaverGreen);
        signInButton(guest, "google", "구글로 로그인", "G", Theme.Surface, Theme.Ink, Theme.GoogleBlue, Theme.OnPrimary, border: true);
        signInButton(guest, "kakao", "카카오로 로그인", "K", Theme.KakaoYellow, Theme.KakaoInk, Theme.KakaoInk, Theme.KakaoYellow);
        signInButton(guest, "old", "Cubby 아이디로 로그인", "C", Theme.Primary, Theme.OnPrimary, Theme.OnPrimary, Theme.Primary, deep: Theme.PrimaryDeep);
        placeGuestButtons(guest, showGoogle: true);
    }

    /// <summary>Stacks the shown sign-in buttons under the heading, so a hidden one leaves no gap.</summary>
    public static void placeGuestButtons(Node guest, bool showGoogle)
    {
        // Only "google" can be left out. The order comes from GuestButtons, whose names must match
        // the nodes made in buildGuest or the lookup below fails.
        var shown = GuestButtons.Where(n => n != "google" || showGoogle).ToList();
        float total = shown.Count * ButtonHeight + (shown.Count - 1) * ButtonGap;
        // Keeps the stack centred on the space of four buttons. With four, total is 346 and top is
        // -100; with three, total is 256 and top is -100 - 90 / 2 = -145.
        float top = -100 - (4 * ButtonHeight + 3 * ButtonGap - total) / 2;
        foreach (var name in GuestButtons)
        {
            var button = guest.Find(name)!;
            // IndexOf gives -1 for a button that is not shown, which hides it and skips the move.
            // The others get their place among the shown ones, so a repeated call with another
            // showGoogle also brings a hidden button back.
            int i = shown.IndexOf(name);
            button.SetActive(i >= 0);
            if (i >= 0) button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, top - i * (ButtonHeight + ButtonGap));
        }
    }

    private static void signInButton(Node parent, string name, string label, string letter, Color face, Color ink, Color markFace, Color markInk,
        bool border = false, Color? deep = null)
    {
        // Centres the button in the area right of the column: 420 + (520 - 440) / 2 = 460. The y
        // of 0 is provisional.
        float x = IntroWidth + (CardWidth - IntroWidth - ButtonWidth) / 2;
        var button = parent.Add(new MyButton(name)).TopLeft(x, 0, ButtonWidth, ButtonHeight);
        var shape = button.Add(new Shape("Face")
        {
            Color = face, GradientBottom = deep, CornerRadius = Theme.RadiusPill, Shadow = Theme.ShadowSoft, RaycastTarget = false,
            BorderColor = border ? Theme.Divider : Theme.Invisible, BorderWidth = border ? Theme.BorderWidth : 0,
        }).Filled();
        var mark = shape.Add(new Shape("Mark") { Color = markFace, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).TopLeft(14, -14, 48, 48);
        LayoutKit.Label(mark, "Text", letter, Theme.TextBody, markInk).Filled();
        LayoutKit.Label(button, "Text", label, Theme.TextBody, ink).TopLeft(70, 0, ButtonWidth - 100, ButtonHeight);
        // Why the button cannot be used here, shown in place of nothing when the service is not set up.
        var reason = LayoutKit.Label(button, "Reason", "", Theme.TextCaption - 4, ink, TextAlign.MiddleCenter);
        // The line lies from 50 to 72 in a button 76 high, below the label once setAvailable has
        // raised it.
        reason.TopLeft(70, -50, ButtonWidth - 100, 22);
        reason.SetActive(false);
    }

    /// <summary>Shows a sign-in button usable, or dimmed and deaf with the reason under its label.</summary>
    public static void setAvailable(Node button, string problem)
    {
        // An empty problem means usable; null is not accepted. Each property is set in both
        // directions, so the call can be repeated as the state changes.
        bool ok = problem.Length == 0;
        button.RaycastTarget = ok;
        button.Alpha = ok ? 1f : 0.5f;
        var text = button.Find("Text")!;
        // Raises the label by 8 to make room for the reason, and puts it back to 0 when usable.
        // The value is absolute, so repeated calls do not add up.
        text.AnchoredPosition = new Vector2(text.AnchoredPosition.X, ok ? 0 : 8);
        var reason = (Text)button.Find("Reason")!;
        reason.Value = problem;
        reason.SetActive(!ok);
    }

    private static void buildMember(Node view, float width)
    {
        var member = card(view, "Member", width);
        sideText(member, "내 계정",
            "내려받은 영상 목록이\n이 계정에 보관되어 있어요.",
            "로그아웃하면 이 컴퓨터에\n남은 로그인 정보도 지워요.");

        // This area also spans the place of "logout", which is a child of the card and not of this
        // node; with RaycastTarget off it does not take that button's taps.
        var right = member.Add(new Node("account") { RaycastTarget = false }).TopLeft(IntroWidth, 0, CardWidth - IntroWidth, CardHeight);
        float w = CardWidth - IntroWidth;
        LayoutKit.Label(right, "Caption", "로그인한 계정", Theme.TextCaption, Theme.InkSoft).TopLeft(0, -56, w, 30);
        // Empty until the signed-in id is written into it.
        LayoutKit.Label(right, "Id", "", Theme.TextTitle, Theme.Ink).TopLeft(30, -92, w - 60, 52);

        kindMark(right, "naver", "네이버 계정", "N", Theme.NaverGreen, Theme.OnPrimary);
        kindMark(right, "google", "구글 계정", "G", Theme.GoogleBlue, Theme.OnPrimary);
        kindMark(right, "kakao", "카카오 계정", "K", Theme.KakaoYellow, Theme.KakaoInk);
        var old = kindMark(right, "old", "Cubby 아이디", "C", Theme.Primary, Theme.OnPrimary);

        // Linking lives in the own-id mark: only such an account can move to a service's login.
        var connect = old.Add(new MyButton("connect")).TopLeft((260 - 360) / 2f, -78, 360, 64);
        connect.Add(new Shape("Face")
        {
            Color = Theme.SecondarySoft, CornerRadius = Theme.RadiusPill, RaycastTarget = false,
        }).Filled();
        LayoutKit.Label(connect, "Text", ConnectLabel, Theme.TextBody - 2, Theme.SecondaryDeep).Filled();

        // Starts at 470 - 104 = 366 and is 72 high, leaving 32 to the card's bottom.
        var logout = member.Add(new MyButton("logout")).TopLeft(IntroWidth + (w - 280) / 2, -(CardHeight - 104), 280, 72);
        logout.Add(new Shape("Face")
        {
            Color = Theme.Surface, CornerRadius = Theme.RadiusPill, BorderColor = Theme.Divider, BorderWidth = Theme.BorderWidth,
            Shadow = Theme.ShadowSoft, RaycastTarget = false,
        }).Filled();
        LayoutKit.Label(logout, "Text", "로그아웃", Theme.TextLabel - 2, Theme.InkSoft).Filled();
    }

    private static Node kindMark(Node parent, string name, string label, string letter, Color face, Color ink)
    {
        float w = CardWidth - IntroWidth;
        // All kinds use this same spot, so showing two at once would overlap them.
        var mark = parent.Add(new Node(name) { RaycastTarget = false }).TopLeft((w - 260) / 2, -160, 260, 56);
        var pill = mark.Add(new Shape("Face") { Color = Theme.SurfaceSoft, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).Filled();
        var dot = pill.Add(new Shape("Mark") { Color = face, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).TopLeft(8, -8, 40, 40);
        LayoutKit.Label(dot, "Text", letter, Theme.TextCaption, ink).Filled();
        LayoutKit.Label(pill, "Text", label, Theme.TextBody - 2, Theme.Ink).TopLeft(52, 0, 196, 56);
        // Starts hidden; the mark of the account's kind has to be activated once it is known.
        mark.SetActive(false);
        return mark;
    }

    private static void buildBottom(Node view, float width)
    {
        // Placed from the card's own constants, 22 below its bottom edge: -28 - 470 - 22 = -520.
        // It follows when the card is moved or resized.
        var bottom = view.Add(new Node("Bottom") { RaycastTarget = false }).TopLeft(0, CardTop - CardHeight - 22, width, 84);
        // Each button is 300 wide, so offsets of -310 and +10 from the middle leave a gap of 20
        // centred on the page.
        bottomButton(bottom, "down", "내려받은 영상", width / 2 - 310, Theme.Primary);
        bottomButton(bottom, "mail", "1:1문의", width / 2 + 10, Theme.Secondary);
    }

    private static void bottomButton(Node bottom, string name, string label, float x, Color dot)
    {
        var button = bottom.Add(new MyButton(name)).TopLeft(x, -8, 300, 68);
        button.Add(new Shape("Face")
        {
            Color = Theme.Surface, CornerRadius = Theme.RadiusPill, Shadow = Theme.ShadowSoft, RaycastTarget = false,
        }).Filled();
        button.Add(new Shape("Dot") { Color = dot, CornerRadius = Theme.RadiusPill, RaycastTarget = false }).TopLeft(28, -24, 20, 20);
        // The text box runs from 40 to 280, its centre 10 right of the button's, which makes up
        // for the dot on the left.
        LayoutKit.Label(button, "Text", label, Theme.TextBody, Theme.Ink).TopLeft(40, 0, 240, 68);
    }
}
