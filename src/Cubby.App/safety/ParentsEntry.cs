using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>The way to the parents' page from the account tab: a small quiet button in the tab's top right corner.</summary>
public static class ParentsEntry
{
    public const string NAME = "ParentsEntry";

    public static Node add(Node accountView, float width)
    {
        // In the bottom row beside the page's own buttons, clear of the login card.
        float top = MainScreen.AccountPageLayout.CardTop - MainScreen.AccountPageLayout.CardHeight - 36;
        var b = accountView.Add(new MyButton(NAME)).TopLeft(width - 200, top, 180, 56);
        var face = LayoutKit.Card(b, "Face", Theme.GateCard, Theme.RadiusPill, Theme.ShadowSoft).Filled();
        face.RaycastTarget = false;
        LayoutKit.Label(b, "Text", "보호자 설정", Theme.TextBody, Theme.GateAccent).Filled();
        b.Clicked += ParentsPage.ask;
        return b;
    }
}
