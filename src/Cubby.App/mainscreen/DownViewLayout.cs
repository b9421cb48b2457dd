using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>What the downloads view adds to a list view: the room its videos take, and its own empty state.</summary>
internal static class DownViewLayout
{
    public const string EmptyMessage = "받은 영상이 아직 없어요. 목록에서 편집을 누르고 영상을 받아 보세요.";

    public static void Build(Node view, float width)
    {
        var top = view.Find("Top")!;
        var room = LayoutKit.Card(top, "Room", Theme.SecondarySoft, Theme.RadiusPill).TopLeft(width - 420, -30, 250, 42);
        room.RaycastTarget = false;
        var label = LayoutKit.Label(room, "Text", "", Theme.TextCaption, Theme.SecondaryDeep).Filled();
        label.RaycastTarget = false;
        // Offline only: a quiet way to try the server again, beside the room.
        var reconnect = top.Add(new MyButton("Reconnect")).TopLeft(width - 610, -30, 180, 42);
        LayoutKit.Card(reconnect, "Face", Theme.SurfaceSoft, Theme.RadiusPill).Filled().RaycastTarget = false;
        LayoutKit.Label(reconnect, "Text", MainScene.ReconnectText, Theme.TextCaption, Theme.InkSoft).Filled().RaycastTarget = false;
        reconnect.SetActive(false);
        if (view.Find("Top/Text") is Text title) title.Size = title.Size with { X = width - 640 };
        if (view.Find("Empty") is Text empty) empty.Value = EmptyMessage;
    }

    /// <summary>The account page's bottom bar with its way into the downloads view.</summary>
    public static void BuildAccountBottom(Node account, float width)
    {
        var bottom = account.Add(new Node("Bottom")).TopLeft(0, -500, width, 88);
        var down = bottom.Add(new MyButton("down")).TopLeft(width / 2 - 170, -6, 340, 76);
        LayoutKit.Card(down, "Face", Look.Fresh, 38, Look.SoftShadow).Filled().RaycastTarget = false;
        var icon = down.Add(new Picture("Icon", Cells.CellIcons.Download(Look.Paper)) { RaycastTarget = false });
        icon.TopLeft(34, -20, 36, 36);
        LayoutKit.Label(down, "Text", "받은 영상 보기", Theme.TextLabel, Look.Paper, TextAlign.MiddleLeft).TopLeft(84, 0, 240, 76);
    }
}
