/*
 * Builds the node tree of the grown-ups' gate, while ParentGate gives it its behaviour. Create
 * lays out the card, the empty texts, a grid of twelve keys made by key, and the close button,
 * then attaches ParentGate. The node names are the contract between the two: ParentGate finds its
 * texts and buttons by these names and casts them, so a renamed node must be renamed there too.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// "Popup/prefabs/ParentGate": a dimmed screen and a plain card "Bg": on the left the title, the question
/// "Question" with its Korean reading "Spoken", the answer box "Entry" and the line "Status"; on the right the
/// keys "key0".."key9", "erase" and "ok"; "close" in the corner.
/// </summary>
internal static class ParentGateTemplate
{
    public const string PATH = "Popup/prefabs/ParentGate";
    public const float Width = 940, Height = 560;
    private const float KeyW = 128, KeyH = 96, Gap = 14;

    public static Node Create()
    {
        var root = LayoutKit.Modal("ParentGate");

        var bg = LayoutKit.Card(root, "Bg", Theme.GateCard, Theme.RadiusLarge, Theme.ShadowGate).Centered(0, 0, Width, Height);
        var tag = LayoutKit.Card(bg, "Tag", Theme.GateAccentSoft, Theme.RadiusPill).TopLeft(48, -44, 150, 40);
        tag.RaycastTarget = false;
        LayoutKit.Label(tag, "Text", "보호자 확인", Theme.TextCaption, Theme.GateAccent).Filled();
        LayoutKit.Label(bg, "Title", "어른에게 부탁하세요", Theme.TextHeading, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(48, -98, 440, 60);
        LayoutKit.Label(bg, "Hint", "아래 문제의 답을 눌러 주세요.", Theme.TextBody, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(48, -160, 440, 36);

        // Question, Spoken, Entry and Status start empty; ParentGate writes them when it wakes and
        // after each answer.
        LayoutKit.Label(bg, "Question", "", 76, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(48, -214, 440, 100);
        LayoutKit.Label(bg, "Spoken", "", Theme.TextBody, Theme.GateInkSoft, TextAlign.MiddleLeft).TopLeft(48, -316, 440, 36);

        var entry = LayoutKit.Card(bg, "Entry", Theme.GateEntry, Theme.RadiusMedium).TopLeft(48, -372, 220, 88);
        entry.BorderColor = Theme.GateKeyDeep;
        entry.BorderWidth = Theme.BorderWidth;
        entry.RaycastTarget = false;
        LayoutKit.Label(entry, "Text", "", Theme.TextDisplay, Theme.GateInk).Filled();

        var status = LayoutKit.Label(bg, "Status", "", Theme.TextBody, Theme.GateWarn, TextAlign.MiddleLeft).TopLeft(48, -474, 560, 60);
        status.Wrap = true;

        // The grid is set flush with the right margin: three keys and two gaps take 412, so left
        // is 940 - 48 - 412 = 480.
        float left = Width - 48 - (3 * KeyW + 2 * Gap), top = -100;
        string[] order = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "erase", "0", "ok"];
        for (int i = 0; i < order.Length; i++)
        {
            // Index 10, the "0", lands in column 1 of row 3: x = 480 + 142 = 622, y = -100 - 330 =
            // -430.
            float x = left + i % 3 * (KeyW + Gap), y = top - i / 3 * (KeyH + Gap);
            // One-character entries get the prefix, so "7" becomes "key7"; "erase" and "ok" keep
            // their own names.
            var name = order[i].Length == 1 ? "key" + order[i] : order[i];
            var label = order[i] switch { "erase" => "지우기", "ok" => "확인", _ => order[i] };
            key(bg, name, label, x, y, order[i] == "ok");
        }

        var close = bg.Add(new MyButton("close") { clickSound = MyButton.ClickSound.CLOSE }).TopLeft(Width - 48 - 112, -36, 112, 52);
        LayoutKit.Card(close, "Face", Theme.GateKey, Theme.RadiusPill).Filled().RaycastTarget = false;
        LayoutKit.Label(close, "Text", "닫기", Theme.TextBody, Theme.GateInkSoft).Filled();

        // Attached last, so that the children its Awake looks up are already there.
        root.AddBehaviour<ParentGate>();
        return root;
    }

    private static void key(Node bg, string name, string label, float x, float y, bool accent)
    {
        var b = bg.Add(new MyButton(name)).TopLeft(x, y, KeyW, KeyH);
        var face = LayoutKit.Card(b, "Face", accent ? Theme.GateAccent : Theme.GateKey, Theme.RadiusMedium, Theme.ShadowPressed).Filled();
        face.GradientBottom = accent ? Theme.GateAccent : Theme.GateKeyDeep;
        face.RaycastTarget = false;
        // The two word labels take the label text size, the single digits the heading size.
        bool word = label.Length > 1;
        LayoutKit.Label(b, "Text", label, word ? Theme.TextLabel : Theme.TextHeading, accent ? Theme.OnPrimary : Theme.GateInk).Filled();
    }

    public static Vector2 Size => new(Width, Height);
}
