/*
 * Builds the node tree of one family-app card and attaches MoreApp to it. MoreApp finds "icon",
 * "down", "move" and "title" by name, so a renamed node must be renamed there too.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>One family-app entry: icon, title and the "받기" or "열기" button.</summary>
internal static class MoreAppTemplate
{
    public const float Width = 440, Height = 150;

    public static Node Create()
    {
        var card = new Shape("MoreApp") { Color = Look.Panel, CornerRadius = 30, Shadow = Look.SoftShadow };
        card.Size = new System.Numerics.Vector2(Width, Height);
        var frame = LayoutKit.Card(card, "IconBg", Look.Background, 26).TopLeft(20, -20, 110, 110);
        frame.RaycastTarget = false;
        var icon = card.Add(new RawPicture("icon")).TopLeft(25, -25, 100, 100);
        icon.RaycastTarget = false;
        var title = LayoutKit.Label(card, "title", "", 26, Look.Ink, TextAlign.MiddleLeft);
        title.TopLeft(150, -22, 270, 50);
        action(card, "down", "받기", Look.Accent);
        action(card, "move", "열기", Look.Fresh);
        // Attached last, when the nodes MoreApp looks up are already children of the card.
        card.AddBehaviour<MoreApp>();
        return card;
    }

    private static void action(Node card, string name, string label, Cubby.Platform.Graphics.Color face)
    {
        // Both buttons get the same spot, since MoreApp.changeStatus leaves just one active. The
        // button ends at 82 + 50 = 132 of the card's 150 height.
        var b = card.Add(new MyButton(name)).TopLeft(150, -82, 130, 50);
        LayoutKit.Card(b, "Face", face, 25).Filled().RaycastTarget = false;
        LayoutKit.Label(b, "Text", label, 22, Look.Paper).Filled();
    }
}
