using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Safety;

/// <summary>
/// The main screen's small mark of what remains of today when under 10 minutes are left, or that it is bedtime:
/// a soft pill in the brand's place ("7분 남음", "잘 시간"). Watching time only runs in the player and the games,
/// but bedtime comes by the clock: the mark wakes when the next change of what it says is due, and then tells
/// "5분 남았어요" once, as the player does.
/// </summary>
public sealed class WatchMark : Behaviour
{
    public const string BEDTIME_LABEL = "잘 시간";

    // Never sleeps longer than this, so a clock that jumps is seen soon enough.
    private const double LONGEST_SLEEP = 60;

    private Node _brand = null!;
    private Text _text = null!;
    private WatchLimit? _limit;
    private Node? _timer;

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
        // The timer lives on the bar, which stays active while the mark hides.
        _timer = Node.Parent!.Add(new Node("WatchMarkTimer"));
        _limit = WatchLimit.getInstance();
        _limit.changed += refresh;
        _limit.warned += onWarned;
        refresh();
    }

    public void refresh()
    {
        if (_limit == null || IsDestroyed) return;
        var state = _limit.state;
        bool bedtime = state.stop == WatchStop.BEDTIME;
        bool shown = bedtime || (state.secondsLeft != int.MaxValue && state.secondsLeft < WatchLimit.MARK_SECONDS
                                 && (state.endsBy == WatchStop.BEDTIME || _limit.isOn));
        if (shown) _text.Value = bedtime ? BEDTIME_LABEL : label(state.secondsLeft);
        Node.SetActive(shown);
        _brand.SetActive(!shown);
        _limit.checkWarning();
        schedule(state);
    }

    // Wakes for the next minute the mark shows, the warning, or the start or end of bedtime.
    private void schedule(WatchState state)
    {
        if (_timer == null) return;
        _timer.ClearTweens();
        double wait = LONGEST_SLEEP;
        if (state.secondsLeft != int.MaxValue && state.allowed)
        {
            int left = state.secondsLeft;
            if (left <= WatchLimit.MARK_SECONDS) wait = Math.Min(wait, left % 60 == 0 ? 60 : left % 60);
            else wait = Math.Min(wait, left - WatchLimit.MARK_SECONDS + 0.5);
            if (state.secondsUntilWarning > 0) wait = Math.Min(wait, state.secondsUntilWarning);
        }
        _timer.DelayedCall(Math.Max(1, wait), refresh).Unscaled();
    }

    private void onWarned(WatchState state)
    {
        if (IsDestroyed || MainScene.current?.Node is not { } screen) return;
        WatchNotice.show(screen.Find("panel") ?? screen, state);
    }

    protected override void OnDestroy()
    {
        _timer?.ClearTweens();
        if (_limit == null) return;
        _limit.changed -= refresh;
        _limit.warned -= onWarned;
    }
}
