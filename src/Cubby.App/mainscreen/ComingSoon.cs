/*
 * Puts a centred card with an icon, a title and a message on the given view and returns the card,
 * whose texts span its full width so that they centre on it.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>A calm card for a view that is not open yet.</summary>
internal static class ComingSoon
{
    public static Node Add(Node view, string title, string message)
    {
        var card = LayoutKit.Card(view, "Coming", Look.Panel, 36, Look.SoftShadow).Centered(0, -20, 560, 260);
        card.RaycastTarget = false;
        // (560 - 100) / 2 = 230 centres the icon.
        LayoutKit.Icon(card, "Icon", LayoutKit.Paint(CategoryIcons.Premium, bright: false)).TopLeft(230, -28, 100, 90);
        LayoutKit.Label(card, "Title", title, 32, Look.Ink).TopLeft(0, -126, 560, 44);
        LayoutKit.Label(card, "Message", message, 22, Look.InkSoft).TopLeft(0, -180, 560, 40);
        return card;
    }
}
