/*
 * Builds the parents' settings screen as a tree of named nodes at fixed positions; it keeps no
 * state of its own. Create lays out the card, hands each section method an empty node to fill, and
 * attaches the ParentsPage behaviour last. The section methods share small helpers that build
 * headings and buttons under repeated child names such as "Face" and "Text", so a rename breaks
 * lookups by path. Labels whose words depend on data start empty. Create leaves "Picker" empty
 * too: FillPicker must run afterwards, and again after a change of family. Offsets count from the
 * parent's top left corner, with y negative going down.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// The parents' page: a dimmed screen and one card "Card" with "close", the children's pictures "Picker" (one
/// button per child "1".."6" and "add"), the tabs "Tabs" ("child", "time", "history", "tidy") and their sections
/// under "Sections": "Child" (the name field "Name", the pictures "Pictures/friend1".., "watch", "remove"),
/// "Time" (the limit row "Limit" with "less", "Value", "more", "Today"; "Games/Switch"; "schedule", "hidden"),
/// "History" (the chart "Chart", today's episodes "Today", "clear") and "Tidy" ("Clear/recently" and
/// "Clear/resume" with their "Count", the usage log "Log" with "Lines" and "clear"). Beside the tabs the line
/// "Notice", under the sections the privacy note "Privacy".
/// </summary>
internal static class ParentsPageTemplate
{
    /// <summary>
    /// Inner is the card's width less a margin of 48 on either side, 1200 - 96 = 1104. The
    /// right-hand columns are typed in to end there, such as 700 + 404 and 640 + 464, so a new
    /// Width means moving them by hand.
    /// </summary>
    public const float Width = 1200, Height = 680, Inner = Width - 96;
    public const float ChartWidth = 660, ChartHeight = 250;
    /// <summary>
    /// One fixed sentence covers both cases, with and without an account, so the label needs no
    /// update when that changes.
    /// </summary>
    public const string PRIVACY = "계정이 없으면 이 컴퓨터에만 있어요. 계정이 있으면 가족 계정을 따라가요.";

    /// <summary>
    /// The order here is the order on screen, and each name becomes the button's node name. Tabs
    /// are 150 wide in steps of 164, so four end at 3 * 164 + 150 = 642, just short of the notice
    /// at 660; a fifth would run into it.
    /// </summary>
    public static readonly (string name, string label)[] TABS = [("child", "아이"), ("time", "시간"), ("history", "기록"), ("tidy", "정리")];

    public static Node Create(Node parent)
    {
        var root = parent.Add(LayoutKit.Modal("ParentsPage"));
        var card = LayoutKit.Card(root, "Card", Theme.GateCard, Theme.RadiusLarge, Theme.ShadowGate).Centered(0, 0, Width, Height);

        LayoutKit.Label(card, "Title", "보호자 설정", Theme.TextTitle, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(48, -28, 260, 56);
        var tag = LayoutKit.Card(card, "Tag", Theme.GateAccentSoft, Theme.RadiusPill).TopLeft(250, -38, 130, 36);
        // Decoration lets taps through; the same is set on the faces and rings that lie inside
        // buttons, so the button itself gets the tap.
        tag.RaycastTarget = false;
        LayoutKit.Label(tag, "Text", "보호자 전용", Theme.TextCaption, Theme.GateAccent).Filled();
        button(card, "close", "닫기", Width - 48 - 112, -30, 112, 52, Theme.GateKey, Theme.GateInkSoft);

        // The children: the one chosen here is the one every section shows.
        card.Add(new Node("Picker")).TopLeft(48, -96, Inner, 120);

        var tabs = card.Add(new Node("Tabs")).TopLeft(48, -232, Inner, 60);
        var line = LayoutKit.Card(tabs, "Line", Theme.Divider, 2).TopLeft(0, -58, Inner, 3);
        line.RaycastTarget = false;
        for (int i = 0; i < TABS.Length; i++)
            button(tabs, TABS[i].name, TABS[i].label, i * 164, 0, 150, 52, Theme.TabOff, Theme.GateInk, Theme.TextLabel);

        // The four sections fill this same box of 1104 by 290, one over another, so they are
        // readable only with one shown at a time. No choice between them is made here.
        var sections = card.Add(new Node("Sections")).TopLeft(48, -314, Inner, 290);
        childSection(sections.Add(new Node("Child")).Filled());
        timeSection(sections.Add(new Node("Time")).Filled());
        historySection(sections.Add(new Node("History")).Filled());
        tidySection(sections.Add(new Node("Tidy")).Filled());

        // Beside the tabs: what the last tap did.
        LayoutKit.Label(card, "Notice", "", Theme.TextBody, Theme.GateAccent, TextAlign.MiddleRight).TopLeft(48 + 660, -232, Inner - 660, 52);
        LayoutKit.Label(card, "Privacy", PRIVACY, Theme.TextCaption, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(48, -626, Inner, 32);

        // Without an input method a name is typed on the app's own keyboard, at the foot of the screen.
        var screen = Util.getDesignSize();
        // Added to the root and not to the card, so moving the card does not carry the keyboard
        // along. It is centred across the screen and its lower edge stays 8 above the bottom. Its
        // "Keys/enter/Text" node must exist, as the label is replaced right after.
        var keyboard = HangulKeyboard.build(root, (screen.X - HangulKeyboard.Width) / 2, -(screen.Y - HangulKeyboard.Height - 8));
        ((Text)keyboard.Node.Find("Keys/enter/Text")!).Value = "완료";

        // Comes after all the nodes are in place, so the behaviour can look up any of them from
        // its very first call.
        root.AddBehaviour<ParentsPage>();
        return root;
    }

    /// <summary>How far the card slides up while the keyboard is open, so the name field stays above it.</summary>
    public const float KeyboardLift = 170;

    /// <summary>The picker's buttons for the family as it is now (rebuilt when a child is added or removed).</summary>
    public static void FillPicker(Node picker, IReadOnlyList<ChildProfile> profiles, bool canAdd)
    {
        // Runs from the last child down, so the remaining indexes stay good even if Destroy takes
        // a child out of the list at once.
        for (int i = picker.ChildCount - 1; i >= 0; i--) picker.GetChild(i).Destroy();
        for (int i = 0; i < profiles.Count; i++)
        {
            // The name is the place in the list counted from 1, not a profile id: after the first
            // child is removed, the former "2" becomes "1". Slots step by 132, so eight fit in the
            // row (7 * 132 + 116 = 1040 of 1104) and a ninth would not.
            var b = picker.Add(new MyButton((i + 1).ToString())).TopLeft(i * 132, 0, 116, 120);
            // Added before the picture and so drawn beneath it. Once given a colour it shows as a
            // rim 7 wide, (94 - 80) / 2, around the picture.
            var ring = new Shape("Ring") { Color = Theme.Invisible, CornerRadius = Theme.RadiusPill, RaycastTarget = false };
            b.Add(ring).Centered(0, 18, 94, 94);
            var picture = ProfilePictures.create(b, "Picture", profiles[i].picture, 80);
            picture.Centered(0, 18, 80, 80);
            LayoutKit.Label(b, "Name", FamilyProfiles.nameOf(profiles[i]), Theme.TextCaption, Theme.GateInk).TopLeft(0, -92, 116, 28);
        }
        if (!canAdd) return;
        // Takes the slot after the last child: x = 264 with two children, 0 with none. Without
        // canAdd the node does not exist at all, so a lookup of "add" must allow for null.
        var add = picker.Add(new MyButton("add")).TopLeft(profiles.Count * 132, 0, 116, 120);
        var round = new Shape("Face") { Color = Theme.GateKey, CornerRadius = Theme.RadiusPill, BorderColor = Theme.GateKeyDeep, BorderWidth = Theme.BorderWidth, RaycastTarget = false };
        add.Add(round).Centered(0, 18, 80, 80);
        LayoutKit.Label(round, "Plus", "+", Theme.TextHeading, Theme.GateAccent).Filled();
        LayoutKit.Label(add, "Name", "아이 추가", Theme.TextCaption, Theme.GateInkSoft).TopLeft(0, -92, 116, 28);
    }

    private static void childSection(Node child)
    {
        section(child, "이름", 0, 0);
        var field = child.Add(new MyInputField("Name")).TopLeft(0, -44, 420, 68);
        var face = new Shape("Face")
        {
            Color = Theme.GateEntry, CornerRadius = Theme.RadiusMedium, BorderColor = Theme.GateKeyDeep, BorderWidth = Theme.BorderWidth,
            RaycastTarget = false,
        };
        field.Add(face).Filled();
        // The face was added after the field's own text and would cover it; as first sibling it is
        // drawn behind.
        face.SetAsFirstSibling();
        field.TextArea.SizeDelta = new Vector2(-40, -8);
        field.Label.FontSize = Theme.TextLabel;
        field.Label.Color = Theme.GateInk;
        field.Placeholder.FontSize = Theme.TextLabel;
        field.Placeholder.Color = Theme.InkFaint;
        field.Placeholder.Value = "이름을 적어 주세요";
        field.CharacterLimit = 10;

        section(child, "그림", 0, -132);
        var pictures = child.Add(new Node("Pictures")).TopLeft(0, -176, 620, 100);
        // The name in PICTURES serves as both node name and picture key. Six pictures end at 5 *
        // 104 + 96 = 616; a seventh would reach 720 and run into the "remove" button at 700.
        for (int i = 0; i < FamilyProfiles.PICTURES.Length; i++)
        {
            var name = FamilyProfiles.PICTURES[i];
            var b = pictures.Add(new MyButton(name)).TopLeft(i * 104, 0, 96, 96);
            var ring = new Shape("Ring") { Color = Theme.Invisible, CornerRadius = Theme.RadiusPill, RaycastTarget = false };
            b.Add(ring).Centered(0, 0, 94, 94);
            ProfilePictures.create(b, "Picture", name, 80).Centered(0, 0, 80, 80);
        }

        // Shares its exact rectangle with the "watch" button below, which is added later and lies
        // on top. The two are alternatives, so just one should be visible.
        var who = LayoutKit.Card(child, "Watching", Theme.GateAccentSoft, Theme.RadiusMedium).TopLeft(700, -44, 404, 68);
        who.RaycastTarget = false;
        LayoutKit.Label(who, "Text", "", Theme.TextBody, Theme.GateAccent).Filled();
        button(child, "watch", "이 아이가 볼게요", 700, -44, 404, 68, Theme.GateAccent, Theme.OnPrimary, Theme.TextLabel);
        button(child, "remove", "프로필 지우기", 700, -176, 404, 64, Theme.GateKey, Theme.GateWarn, Theme.TextBody);
    }

    private static void timeSection(Node time)
    {
        var limit = time.Add(new Node("Limit")).TopLeft(0, 0, 520, 180);
        section(limit, "오늘 볼 수 있는 시간", 0, 0);
        var less = button(limit, "less", "", 0, -52, 88, 80, Theme.GateKey, Theme.GateInk, Theme.TextHeading);
        // The font has no minus sign: a short bar says it.
        LayoutKit.Card(less, "Bar", Theme.GateInk, 3).Centered(0, 0, 26, 5).RaycastTarget = false;
        var value = LayoutKit.Card(limit, "Value", Theme.GateEntry, Theme.RadiusMedium).TopLeft(100, -52, 220, 80);
        value.BorderColor = Theme.GateKeyDeep;
        value.BorderWidth = Theme.BorderWidth;
        value.RaycastTarget = false;
        LayoutKit.Label(value, "Text", "", Theme.TextTitle, Theme.GateInk).Filled();
        button(limit, "more", "+", 332, -52, 88, 80, Theme.GateKey, Theme.GateInk, Theme.TextHeading);
        LayoutKit.Label(limit, "Today", "", Theme.TextBody, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(0, -144, 520, 36);

        var games = time.Add(new Node("Games")).TopLeft(0, -190, 520, 100);
        section(games, "게임도 시간에 넣을까요?", 0, 0);
        // The label starts empty because the words depend on the setting; the text node is still
        // created, ready to be filled.
        button(games, "Switch", "", 0, -44, 300, 60, Theme.GateKey, Theme.GateInk, Theme.TextLabel);

        section(time, "더 자세히", 640, 0);
        entry(time, "schedule", "시간표", "요일마다 시간과 잠자는 시간", 640, -52);
        entry(time, "hidden", "숨긴 영상", "보여 주지 않을 영상과 분류", 640, -168);
    }

    private static void historySection(Node history)
    {
        var panel = LayoutKit.Card(history, "ChartPanel", Theme.ChartPanel, Theme.RadiusMedium).TopLeft(0, 0, ChartWidth + 40, 290);
        panel.RaycastTarget = false;
        LayoutKit.Label(panel, "Heading", "최근 2주 동안 본 시간", Theme.TextBody, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(20, -10, 400, 36);
        // Starts 44 down, below the heading, and is 250 - 16 = 234 high, so it ends at 278 inside
        // the panel's 290.
        HistoryChart.Create(panel, "Chart", ChartWidth, ChartHeight - 16).TopLeft(20, -44, ChartWidth, ChartHeight - 16);

        var today = history.Add(new Node("Today")).TopLeft(ChartWidth + 72, 0, Inner - ChartWidth - 72, 290);
        LayoutKit.Label(today, "Heading", "오늘 본 영상", Theme.TextLabel, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(0, 0, 360, 40);
        // Shares the heading's row: the box runs from 160 to the column's right edge, 160 + 212 =
        // 372, and its text is aligned right, away from the heading.
        LayoutKit.Label(today, "Total", "", Theme.TextBody, Theme.GateAccent, TextAlign.MiddleRight).TopLeft(160, 0, Inner - ChartWidth - 232, 40);
        var lines = LayoutKit.Label(today, "Lines", "", Theme.TextBody, Theme.GateInk, TextAlign.UpperLeft);
        lines.Wrap = true;
        lines.LineSpacing = 1.3f;
        lines.TopLeft(0, -50, Inner - ChartWidth - 72, 170);
        // A child of the section, not of "Today", so its path is "History/clear"; the usage log's
        // button of the same name sits one level deeper, in "Log".
        button(history, "clear", "기록 지우기", ChartWidth + 72, -226, 220, 60, Theme.GateKey, Theme.GateWarn, Theme.TextBody);
    }

    private static void tidySection(Node tidy)
    {
        section(tidy, "지우기", 0, 0);
        var clear = tidy.Add(new Node("Clear")).TopLeft(0, -52, 460, 160);
        counted(clear, "recently", "최근 본 영상 지우기", 0);
        counted(clear, "resume", "이어보기 위치 지우기", -84);

        var log = tidy.Add(new Node("Log")).TopLeft(560, 0, 544, 290);
        section(log, "사용 기록 (최근 7일, 게임 포함)", 0, 0);
        var lines = LayoutKit.Label(log, "Lines", "", Theme.TextBody, Theme.GateInk, TextAlign.UpperLeft);
        lines.Wrap = true;
        lines.LineSpacing = 1.3f;
        lines.TopLeft(0, -48, 544, 170);
        button(log, "clear", "사용 기록 지우기", 0, -226, 240, 60, Theme.GateKey, Theme.GateInk, Theme.TextBody);
    }

    /// <summary>
    /// Takes a normal button and moves its centred label to the left, making room for a count on
    /// the right. This relies on the button helper naming its label "Text". The count ends at 412
    /// of 440, matching the 28 on the left.
    /// </summary>
    private static void counted(Node parent, string name, string label, float y)
    {
        var b = button(parent, name, label, 0, y, 440, 68, Theme.GateKey, Theme.GateInk, Theme.TextBody);
        b.Find("Text")!.TopLeft(28, 0, 300, 68);
        ((Text)b.Find("Text")!).Alignment = TextAlign.MiddleLeft;
        LayoutKit.Label(b, "Count", "", Theme.TextBody, Theme.GateInkSoft, TextAlign.MiddleRight).TopLeft(300, 0, 112, 68);
    }

    /// <summary>
    /// Builds its own button, as the shared helper has room for one line only and this one needs a
    /// title, an explanation and an arrow.
    /// </summary>
    private static void entry(Node parent, string name, string label, string line, float x, float y)
    {
        var b = parent.Add(new MyButton(name)).TopLeft(x, y, 464, 100);
        LayoutKit.Card(b, "Face", Theme.GateEntry, Theme.RadiusMedium, Theme.ShadowPressed).Filled().RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, Theme.TextLabel, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(28, -12, 360, 44);
        LayoutKit.Label(b, "Line", line, Theme.TextCaption, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(28, -56, 380, 32);
        LayoutKit.Label(b, "Arrow", ">", Theme.TextHeading, Theme.GateAccent).TopLeft(400, 0, 48, 100);
    }

    /// <summary>
    /// Every title is named "Heading", and "Child" holds two of them, so that name does not single
    /// one out.
    /// </summary>
    private static void section(Node parent, string title, float x, float y) =>
        LayoutKit.Label(parent, "Heading", title, Theme.TextLabel, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(x, y, 520, 40);

    /// <summary>
    /// The face is added before the text so that the text is drawn over it. The button is returned
    /// for callers that add more to it, like the bar on "less" or the count in the tidy section.
    /// </summary>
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
