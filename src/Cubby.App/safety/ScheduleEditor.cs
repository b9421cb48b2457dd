using Cubby.App.MainScreen;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>Stand-in for the editor "시간표" of a profile: a modal with its title and "닫기".</summary>
public static class ScheduleEditor
{
    public const string NAME = "ScheduleEditor";

    /// <summary>Opens the editor for the profile over the parent; returns the modal's root.</summary>
    public static Node Create(Node parent, string profileId)
    {
        var root = parent.Add(LayoutKit.Modal(NAME));
        root.SetAsLastSibling();
        var card = LayoutKit.Card(root, "Card", Theme.GateCard, Theme.RadiusLarge, Theme.ShadowLifted).Centered(0, 0, 640, 320);
        LayoutKit.Label(card, "Title", "시간표", Theme.TextTitle, Theme.GateInk).TopLeft(0, -40, 640, 56);
        LayoutKit.Label(card, "Line", "요일마다 볼 수 있는 시간을 곧 여기서 정해요.", Theme.TextBody, Theme.GateInkSoft).TopLeft(0, -120, 640, 40);
        var close = card.Add(new MyButton("close")).Centered(0, -100, 200, 60);
        LayoutKit.Card(close, "Face", Theme.GateKey, Theme.RadiusPill, Theme.ShadowPressed).Filled().RaycastTarget = false;
        LayoutKit.Label(close, "Text", "닫기", Theme.TextBody, Theme.GateInk).Filled();
        Action? back = null;
        back = () =>
        {
            BackKeyManager.getInstance()._actionList.Remove(back!);
            root.Destroy();
        };
        BackKeyManager.getInstance().addBackkeyAcation(back);
        UiKit.onClick(close, back);
        return root;
    }
}
