using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>Pieces of the grown-ups' corner: quiet pill buttons, minus/plus steppers and show/hide toggles.</summary>
internal static class GateKit
{
    public static MyButton button(Node parent, string name, string label, float x, float y, float w, float h,
        Color face, Color ink, float size = Theme.TextBody)
    {
        var b = parent.Add(new MyButton(name)).TopLeft(x, y, w, h);
        var f = LayoutKit.Card(b, "Face", face, Theme.RadiusPill, Theme.ShadowPressed).Filled();
        f.RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, size, ink).Filled();
        return b;
    }

    public static Text heading(Node parent, string title, float x, float y, float w) =>
        LayoutKit.Label(parent, "Heading", title, Theme.TextLabel, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(x, y, w, 40);

    /// <summary>
    /// A row "name": a label, then "less", a framed "Value" (its "Text") and "more". The font has no minus
    /// sign, so a short bar draws it.
    /// </summary>
    public static Node stepper(Node parent, string name, string label, float x, float y, float labelWidth, float valueWidth, float h = 60)
    {
        var row = parent.Add(new Node(name)).TopLeft(x, y, labelWidth + valueWidth + 2 * (h + 8) + 16, h);
        LayoutKit.Label(row, "Label", label, Theme.TextBody, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(0, 0, labelWidth, h);
        float at = labelWidth;
        var less = button(row, "less", "", at, 0, h + 8, h, Theme.GateKey, Theme.GateInk, Theme.TextTitle);
        LayoutKit.Card(less, "Bar", Theme.GateInk, 3).Centered(0, 0, 22, 5).RaycastTarget = false;
        at += h + 16;
        var value = LayoutKit.Card(row, "Value", Theme.GateEntry, Theme.RadiusMedium).TopLeft(at, 0, valueWidth - 16, h);
        value.BorderColor = Theme.GateKeyDeep;
        value.BorderWidth = Theme.BorderWidth;
        value.RaycastTarget = false;
        LayoutKit.Label(value, "Text", "", Theme.TextLabel, Theme.GateInk).Filled();
        at += valueWidth;
        button(row, "more", "+", at, 0, h + 8, h, Theme.GateKey, Theme.GateInk, Theme.TextTitle);
        return row;
    }

    public static void setValue(Node row, string text) => ((Text)row.Find("Value/Text")!).Value = text;

    public static string valueOf(Node row) => ((Text)row.Find("Value/Text")!).Value;

    /// <summary>A two-state pill "name": its "Face" and "Text" follow <see cref="setToggle"/>.</summary>
    public static MyButton toggle(Node parent, string name, float x, float y, float w, float h) =>
        button(parent, name, "", x, y, w, h, Theme.GateKey, Theme.GateInk, Theme.TextBody);

    public static void setToggle(Node toggle, bool on, string onText, string offText, Color onFace, Color? offFace = null)
    {
        ((Shape)toggle.Find("Face")!).Color = on ? onFace : offFace ?? Theme.GateKey;
        var text = (Text)toggle.Find("Text")!;
        text.Value = on ? onText : offText;
        text.Color = on ? Theme.OnPrimary : Theme.GateInkSoft;
    }

    /// <summary>The editor's card on a dimmed screen, with the small "보호자 전용" tag, a title and "close".</summary>
    public static (MyButton root, Shape card) modal(Node parent, string name, string title, float width, float height)
    {
        var root = parent.Add(LayoutKit.Modal(name));
        root.SetAsLastSibling();
        var card = LayoutKit.Card(root, "Card", Theme.GateCard, Theme.RadiusLarge, Theme.ShadowGate).Centered(0, 0, width, height);
        var tag = LayoutKit.Card(card, "Tag", Theme.GateAccentSoft, Theme.RadiusPill).TopLeft(48, -36, 150, 40);
        tag.RaycastTarget = false;
        LayoutKit.Label(tag, "Text", "보호자 전용", Theme.TextCaption, Theme.GateAccent).Filled();
        LayoutKit.Label(card, "Title", title, Theme.TextHeading, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(48, -80, 700, 60);
        button(card, "close", "다 했어요", width - 48 - 170, -40, 170, 60, Theme.GateAccent, Theme.OnPrimary, Theme.TextLabel);
        return (root, card);
    }

    /// <summary>"보리의 시간표", or the plain title when the child has no name yet.</summary>
    public static string titleFor(string profileId, string title)
    {
        var name = Util.getInstance().env.profiles.find(profileId)?.name ?? "";
        return name.Length > 0 ? $"{name}의 {title}" : title;
    }
}
