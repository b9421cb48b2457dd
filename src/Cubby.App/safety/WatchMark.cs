using Cubby.App.MainScreen;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// The main screen's small mark of what remains of today when under 10 minutes are left: a soft pill in the
/// brand's place ("7분 남음"). Time only runs in the player and the games, so it is read when the screen is made
/// and when the limit changes.
/// </summary>
public sealed class WatchMark : Behaviour
{
    private Node _brand = null!;
    private Text _text = null!;
    private WatchLimit? _limit;

    /// <summary>Adds the mark to the main bar over <paramref name="brand"/>.</summary>
    public static Node add(Node bar, Node brand)
    {
        var mark = LayoutKit.Card(bar, "WatchMark", Theme.MarkFace, Theme.RadiusPill, Theme.ShadowSoft).TopLeft(10, -28, 124, 44);
        mark.RaycastTarget = false;
        LayoutKit.Label(mark, "Text", "", Theme.TextCaption, Theme.MarkInk).Filled();
        mark.AddBehaviour(new WatchMark { _brand = brand });
        return mark;
    }

    public static string label(int remainingSeconds) =>
        remainingSeconds <= 0 ? "오늘은 끝" : $"{(remainingSeconds + 59) / 60}분 남음";

    protected override void Awake()
    {
        _text = (Text)Node.Find("Text")!;
        _limit = WatchLimit.getInstance();
        _limit.changed += refresh;
        refresh();
    }

    public void refresh()
    {
        if (_limit == null) return;
        int left = _limit.remainingSeconds;
        bool shown = _limit.isOn && left < WatchLimit.MARK_SECONDS;
        if (shown) _text.Value = label(left);
        Node.SetActive(shown);
        _brand.SetActive(!shown);
    }

    protected override void OnDestroy()
    {
        if (_limit != null) _limit.changed -= refresh;
    }
}
