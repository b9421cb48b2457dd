/*
 * Builds the empty shell of the TV chooser and, on request, its rows. CastChooser instantiates the
 * shell through PATH, writes the texts, calls row once per TV, and then sizes "Bg" from the
 * constants here. Node names and constants are therefore shared with that class and have to change
 * together.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// "Popup/prefabs/CastChooser": a dimmed screen and a card "Bg" with the title "msg", a list "List" that
/// the chooser fills with one "device" button per TV, and the cancel button "cancel_btn".
/// </summary>
internal static class CastChooserTemplate
{
    public const string PATH = "Popup/prefabs/CastChooser";
    /// <summary>
    /// Card height is Top + rows + gaps + Bottom: three TVs give 140 + 3 * 76 + 2 * 14 + 130 = 526.
    /// Bottom holds the cancel button, 32 + 72 = 104, plus 26 of space above it.
    /// </summary>
    public const float Width = 560, RowHeight = 76, RowGap = 14, Top = 140, Bottom = 130;

    internal static Node create()
    {
        var root = new MyButton("CastChooser") { clickSound = MyButton.ClickSound.NONE }.Filled();
        // Keeps the whole dialog from shrinking when the dimmed background is pressed.
        root.setPressedScale(1);
        LayoutKit.Card(root, "Dim", Look.Dim, 0).Centered(0, 0, 4000, 4000).RaycastTarget = false;
        var bg = LayoutKit.Card(root, "Bg", Look.Panel, 36, Look.LiftedShadow).Centered(0, 0, Width, Top + Bottom);
        var glyph = bg.Add(new Picture("Icon", CastIcons.screenWithWaves(56, Look.Accent)) { PreserveAspect = true, RaycastTarget = false });
        glyph.TopLeft(Width / 2 - 28, -24, 56, 56);
        LayoutKit.Label(bg, "msg", "", 28, Look.Ink).TopLeft(30, -84, Width - 60, 40);
        // Height 0 is enough, as rows are placed downwards from its top edge.
        bg.Add(new Node("List")).TopLeft(50, -Top, Width - 100, 0);
        var cancel = bg.Add(new MyButton("cancel_btn") { clickSound = MyButton.ClickSound.CLOSE });
        // Anchored to the bottom centre, so it stays 32 above the edge when the card's height is
        // set later.
        cancel.AnchorMin = cancel.AnchorMax = cancel.Pivot = new Vector2(0.5f, 0);
        cancel.AnchoredPosition = new Vector2(0, 32);
        cancel.Size = new Vector2(220, 72);
        LayoutKit.Card(cancel, "Face", Look.BarButton, 36, Look.SoftShadow).Filled().RaycastTarget = false;
        LayoutKit.Label(cancel, "Text", "", 28, Look.Ink).Filled();
        root.AddBehaviour<CastChooser>();
        return root;
    }

    /// <summary>One row of the list: the TV's friendly name on a sunny face.</summary>
    public static MyButton row(Node list, int index, string name)
    {
        // Index 0 is at the top and each next row is 90 lower. The rows share one name, so use the
        // returned button to attach a click.
        var b = list.Add(new MyButton("device")).TopLeft(0, -index * (RowHeight + RowGap), Width - 100, RowHeight);
        LayoutKit.Card(b, "Face", Look.SubNormal, RowHeight / 2, Look.SoftShadow).Filled().RaycastTarget = false;
        var icon = b.Add(new Picture("Icon", CastIcons.screenWithWaves(44, Look.Ink)) { PreserveAspect = true, RaycastTarget = false });
        icon.TopLeft(26, -(RowHeight - 44) / 2, 44, 44);
        var label = LayoutKit.Label(b, "Text", name, 28, Look.Ink, TextAlign.MiddleLeft);
        label.TopLeft(86, 0, Width - 100 - 110, RowHeight);
        return b;
    }
}
