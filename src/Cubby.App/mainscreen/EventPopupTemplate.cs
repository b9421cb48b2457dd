/*
 * Builds the node tree of the event popup in one call and hangs the EventPopup behaviour on its
 * root. ShowEventPopup takes that behaviour from the node, hands it the event and listens for the
 * answer. Pictures and faces have raycasts off, so taps land on the buttons that hold them.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The event popup: its picture as a big button, a round close button and "오늘 하루 보지 않기".</summary>
internal static class EventPopupTemplate
{
    public static Node Create()
    {
        var root = new MyButton("EventPopup") { clickSound = MyButton.ClickSound.NONE }.Filled();
        // A pressed scale of 1 keeps the whole popup from shrinking when the backdrop is tapped.
        root.setPressedScale(1);
        LayoutKit.Card(root, "Dim", Look.Dim, 0).Centered(0, 0, 4000, 4000).RaycastTarget = false;
        var bg = LayoutKit.Card(root, "Bg", Look.Panel, 36, Look.LiftedShadow).Centered(0, 0, 760, 560);

        var picture = bg.Add(new MyButton("button")).TopLeft(30, -30, 700, 430);
        var frame = LayoutKit.Card(picture, "Frame", Look.Background, 24).Filled();
        frame.RaycastTarget = false;
        var image = picture.Add(new RawPicture("Image")).Filled();
        image.RaycastTarget = false;

        // Left edge 694 plus width 88 gives 782, so the button overhangs the 760-wide panel by 22,
        // and its top by 22.
        var close = bg.Add(new MyButton("close")).TopLeft(760 - 66, 22, 88, 88);
        LayoutKit.Card(close, "Face", Look.Accent, 44, Look.SoftShadow).Filled().RaycastTarget = false;
        LayoutKit.Icon(close, "Icon", LayoutKit.Paint(CategoryIcons.Close, bright: true)).Centered(0, 0, 48, 48);

        var check = bg.Add(new MyButton("CheckTodayNotShow")).TopLeft(30, -478, 360, 56);
        LayoutKit.Card(check, "Box", Look.BarButton, 10).TopLeft(0, -10, 36, 36).RaycastTarget = false;
        var mark = LayoutKit.Card(check, "Check", Look.Accent, 7);
        mark.TopLeft(7, -17, 22, 22);
        mark.RaycastTarget = false;
        // The tick starts hidden, so the popup opens unchecked.
        mark.SetActive(false);
        LayoutKit.Label(check, "Text", "오늘 하루 보지 않기", 24, Look.Ink, TextAlign.MiddleLeft).TopLeft(50, 0, 300, 56);

        root.AddBehaviour<EventPopup>();
        return root;
    }
}
