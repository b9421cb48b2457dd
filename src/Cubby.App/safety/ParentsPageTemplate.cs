using System.Numerics;
using Cubby.App.MainScreen;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// The parents' page: a dimmed screen and one plain card "Card" with "close", the limit row "Limit" ("less",
/// "Value", "more", "schedule", "Today"), the games row "Games" ("Switch", "hidden"), the usage log "Log" ("Lines", "clear"), the clearing
/// row "Clear" ("recently", "resume" with its "Count"), a line "Notice" and the privacy note "Privacy".
/// </summary>
internal static class ParentsPageTemplate
{
    public const float Width = 1120, Height = 640;
    public const string PRIVACY = "이 기록과 설정은 이 컴퓨터에만 있어요. 어디에도 보내지 않아요.";

    public static Node Create(Node parent)
    {
        var root = parent.Add(LayoutKit.Modal("ParentsPage"));
        var card = LayoutKit.Card(root, "Card", Theme.GateCard, Theme.RadiusLarge, Theme.ShadowGate).Centered(0, 0, Width, Height);

        var tag = LayoutKit.Card(card, "Tag", Theme.GateAccentSoft, Theme.RadiusPill).TopLeft(48, -40, 150, 40);
        tag.RaycastTarget = false;
        LayoutKit.Label(tag, "Text", "보호자 전용", Theme.TextCaption, Theme.GateAccent).Filled();
        LayoutKit.Label(card, "Title", "보호자 설정", Theme.TextHeading, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(48, -88, 500, 60);
        button(card, "close", "닫기", Width - 48 - 112, -40, 112, 52, Theme.GateKey, Theme.GateInkSoft);

        // Left: the day's limit and whether games count.
        var limit = card.Add(new Node("Limit")).TopLeft(48, -172, 552, 180);
        section(limit, "하루에 볼 수 있는 시간");
        var less = button(limit, "less", "", 0, -52, 88, 80, Theme.GateKey, Theme.GateInk, Theme.TextHeading);
        // The font has no minus sign: a short bar says it.
        LayoutKit.Card(less, "Bar", Theme.GateInk, 3).Centered(0, 0, 26, 5).RaycastTarget = false;
        var value = LayoutKit.Card(limit, "Value", Theme.GateEntry, Theme.RadiusMedium).TopLeft(100, -52, 220, 80);
        value.BorderColor = Theme.GateKeyDeep;
        value.BorderWidth = Theme.BorderWidth;
        value.RaycastTarget = false;
        LayoutKit.Label(value, "Text", "", Theme.TextTitle, Theme.GateInk).Filled();
        button(limit, "more", "+", 332, -52, 88, 80, Theme.GateKey, Theme.GateInk, Theme.TextHeading);
        button(limit, "schedule", "시간표", 432, -60, 120, 64, Theme.GateAccentSoft, Theme.GateAccent, Theme.TextBody);
        LayoutKit.Label(limit, "Today", "", Theme.TextBody, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(0, -144, 520, 36);

        var games = card.Add(new Node("Games")).TopLeft(48, -372, 552, 120);
        section(games, "게임도 시간에 넣을까요?");
        button(games, "Switch", "", 0, -52, 300, 64, Theme.GateKey, Theme.GateInk, Theme.TextLabel);
        button(games, "hidden", "숨긴 영상", 316, -52, 236, 64, Theme.GateAccentSoft, Theme.GateAccent, Theme.TextLabel);

        // Right: the usage log.
        var log = card.Add(new Node("Log")).TopLeft(620, -172, 452, 330);
        section(log, "사용 기록 (최근 7일)");
        var lines = LayoutKit.Label(log, "Lines", "", Theme.TextBody, Theme.GateInk, TextAlign.UpperLeft);
        lines.Wrap = true;
        lines.LineSpacing = 1.35f;
        lines.TopLeft(0, -52, 452, 220);
        button(log, "clear", "기록 지우기", 0, -270, 200, 56, Theme.GateKey, Theme.GateInk, Theme.TextBody);

        // Bottom: what can be cleared.
        var clear = card.Add(new Node("Clear")).TopLeft(48, -520, 1024, 64);
        button(clear, "recently", "최근 본 영상 지우기", 0, 0, 300, 60, Theme.GateKey, Theme.GateInk, Theme.TextBody);
        var resume = button(clear, "resume", "이어보기 위치 지우기", 316, 0, 330, 60, Theme.GateKey, Theme.GateInk, Theme.TextBody);
        resume.Find("Text")!.TopLeft(20, 0, 240, 60);
        LayoutKit.Label(resume, "Count", "", Theme.TextCaption, Theme.GateInkSoft).TopLeft(250, 0, 70, 60);

        LayoutKit.Label(card, "Notice", "", Theme.TextBody, Theme.GateAccent, TextAlign.MiddleLeft).TopLeft(712, -520, 360, 60);
        LayoutKit.Label(card, "Privacy", PRIVACY, Theme.TextCaption, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(48, -592, 1024, 32);

        root.AddBehaviour<ParentsPage>();
        return root;
    }

    private static void section(Node parent, string title) =>
        LayoutKit.Label(parent, "Heading", title, Theme.TextLabel, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(0, 0, 520, 40);

    private static MyButton button(Node parent, string name, string label, float x, float y, float w, float h,
        Cubby.Platform.Graphics.Color face, Cubby.Platform.Graphics.Color ink, float size = Theme.TextBody)
    {
        var b = parent.Add(new MyButton(name)).TopLeft(x, y, w, h);
        var f = LayoutKit.Card(b, "Face", face, Theme.RadiusPill, Theme.ShadowPressed).Filled();
        f.RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, size, ink).Filled();
        return b;
    }

    public static Vector2 Size => new(Width, Height);
}
