/*
 * Builds the download dialog's node tree in code and returns its root. CellManager.init registers
 * Create as a template, and DownAlert.create makes a dialog from it. The node names are a
 * contract: DownAlert.Awake looks them up by path, so the two must change together.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Cells;

/// <summary>
/// "Popup/prefabs/Alert_Down": the dimmed screen, and a card "Bg" with the question "msg", its second
/// line "sub", the check box "toggle" (its tick at "Background/Checkmark") and the buttons
/// "left_btn" (download) and "right_btn" (not now).
/// </summary>
internal static class DownAlertTemplate
{
    public const float Width = 640, Height = 400;

    public static Node Create()
    {
        // The root fills its parent behind the card and the dim ignores presses, so a press
        // outside the card lands on this silent button.
        var root = new MyButton("Alert_Down") { clickSound = MyButton.ClickSound.NONE }.Filled();
        var dim = LayoutKit.Card(root, "Dim", Look.Dim, 0).Centered(0, 0, 4000, 4000);
        dim.RaycastTarget = false;

        var bg = LayoutKit.Card(root, "Bg", Look.Panel, Theme.RadiusLarge + 4, Look.LiftedShadow).Centered(0, 0, Width, Height);

        // Radius 36 is half of 72, which makes the badge a circle; x = 640 / 2 - 36 = 284 centres
        // it on the card.
        var badge = LayoutKit.Card(bg, "Icon", Theme.SecondarySoft, 36).TopLeft(Width / 2 - 36, -28, 72, 72);
        badge.RaycastTarget = false;
        var arrow = badge.Add(new Picture("glyph", CellIcons.Download(Theme.SecondaryDeep)) { RaycastTarget = false });
        arrow.SizeDelta = new(40, 40);

        var msg = LayoutKit.Label(bg, "msg", "", Theme.TextLabel, Look.Ink);
        msg.Wrap = true;
        msg.LineSpacing = 1.25f;
        msg.TopLeft(40, -108, Width - 80, 96);
        LayoutKit.Label(bg, "sub", DownAlert.SUB_TEXT, Theme.TextCaption, Look.InkSoft).TopLeft(40, -206, Width - 80, 30);

        var toggle = bg.Add(new MyButton("toggle") { clickSound = MyButton.ClickSound.NONE }).TopLeft(Width / 2 - 130, -244, 260, 44);
        // The box and its tick ignore presses, leaving them to the toggle, which carries the click
        // handler.
        var box = LayoutKit.Card(toggle, "Background", Theme.SurfaceSoft, Theme.RadiusSmall - 2).TopLeft(0, -4, 36, 36);
        box.BorderWidth = Theme.BorderWidth;
        box.BorderColor = Theme.InkFaint;
        box.RaycastTarget = false;
        var tick = LayoutKit.Card(box, "Checkmark", Look.Fresh, Theme.RadiusSmall - 2).Filled();
        tick.RaycastTarget = false;
        var glyph = tick.Add(new Picture("glyph", CellIcons.Check(Look.Paper)) { RaycastTarget = false });
        glyph.SizeDelta = new(26, 26);
        LayoutKit.Label(toggle, "Label", DownAlert.TODAY_LABEL, Theme.TextCaption, Look.InkSoft, TextAlign.MiddleLeft).TopLeft(48, 0, 212, 44);

        // Two buttons 230 wide at 70 and 340 leave 40 between them and 70 at either side: 340 +
        // 230 = 570 of 640.
        button(bg, "left_btn", 70, "받 기", Look.Accent, Look.Paper);
        button(bg, "right_btn", 340, "아니오", Look.BarButton, Look.Ink);
        // Added last, when the nodes its Awake looks up are in place.
        root.AddBehaviour<DownAlert>();
        return root;
    }

    private static void button(Node bg, string name, float x, string label, Cubby.Platform.Graphics.Color face, Cubby.Platform.Graphics.Color ink)
    {
        var b = bg.Add(new MyButton(name)).TopLeft(x, -302, 230, 76);
        LayoutKit.Card(b, "Face", face, 38, Look.SoftShadow).Filled().RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, Theme.TextLabel, ink).Filled();
    }
}
