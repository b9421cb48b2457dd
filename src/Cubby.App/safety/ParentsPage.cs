using System.Globalization;
using Cubby.App.MainScreen;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// The parents' page, behind the gate: today's limit of the watching child (the week and bedtime in "시간표"),
/// whether games count, the shows hidden from the child ("숨긴 영상"), the local usage log, and clearing
/// "최근 본 영상", the log and the resume places.
/// </summary>
public sealed class ParentsPage : Behaviour
{
    /// <summary>The limits a parent steps through; 0 is no limit.</summary>
    public static readonly int[] LIMIT_STEPS = [0, 15, 30, 45, 60, 90, 120, 180];

    public const string DONE_RECENTLY = "최근 본 영상을 모두 지웠어요.";
    public const string DONE_LOG = "사용 기록을 지웠어요.";
    public const string DONE_RESUME = "이어보기 위치를 모두 지웠어요.";
    public const int LOG_SHOWN = 7;

    private Action? _backAction;
    private Text _limitText = null!, _todayText = null!, _gamesText = null!, _logText = null!, _resumeCount = null!, _notice = null!;
    private Text _heading = null!;
    private Shape _gamesFace = null!;
    private bool _closed;

    /// <summary>The page open on the running game's screen, if any.</summary>
    public static ParentsPage? current { get; private set; }

    /// <summary>Opens the page over the current screen (the caller has asked the gate).</summary>
    public static ParentsPage? open()
    {
        var game = Game.Current;
        if (game?.Screen is not { IsDestroyed: false } screen) return null;
        if (current is { IsDestroyed: false, _closed: false } open && open.Game == game) return open;
        var panel = screen.Add(MyPanel.Create("ParentsPanel"));
        panel.SetAsLastSibling();
        ParentsPageTemplate.Create(panel);
        current = panel.Find("ParentsPage")!.GetBehaviour<ParentsPage>();
        return current;
    }

    /// <summary>The way in: the gate first, then the page.</summary>
    public static void ask() => ParentGate.ask(() => open());

    protected override void Awake()
    {
        var card = Node.Find("Card")!;
        _limitText = (Text)card.Find("Limit/Value/Text")!;
        _todayText = (Text)card.Find("Limit/Today")!;
        _heading = (Text)card.Find("Limit/Heading")!;
        _gamesText = (Text)card.Find("Games/Switch/Text")!;
        _gamesFace = (Shape)card.Find("Games/Switch/Face")!;
        _logText = (Text)card.Find("Log/Lines")!;
        _resumeCount = (Text)card.Find("Clear/resume/Count")!;
        _notice = (Text)card.Find("Notice")!;
        UiKit.onClick(card.Find("close")!, close);
        UiKit.onClick(card.Find("Limit/less")!, () => stepLimit(-1));
        UiKit.onClick(card.Find("Limit/more")!, () => stepLimit(1));
        UiKit.onClick(card.Find("Games/Switch")!, toggleGames);
        UiKit.onClick(card.Find("Limit/schedule")!, () => openSchedule());
        UiKit.onClick(card.Find("Games/hidden")!, () => openHiddenShows());
        UiKit.onClick(card.Find("Clear/recently")!, clearRecently);
        UiKit.onClick(card.Find("Log/clear")!, clearLog);
        UiKit.onClick(card.Find("Clear/resume")!, clearResume);
        _backAction = close;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        refresh();
    }

    private static WatchLimit limit => WatchLimit.getInstance();

    private static string profileId => Util.getInstance().env.profiles.current.id;

    public Node openSchedule()
    {
        var editor = ScheduleEditor.Create(Node, profileId);
        editor.GetBehaviour<ScheduleEditor>()!.closed += refresh;
        return editor;
    }

    public Node openHiddenShows() => HiddenShowsEditor.Create(Node, profileId);

    /// <summary>Steps today's limit in the watching child's week.</summary>
    public void stepLimit(int direction)
    {
        int now = limit.limitMinutes;
        int index = Array.FindIndex(LIMIT_STEPS, m => m >= now);
        if (index < 0) index = LIMIT_STEPS.Length - 1;
        else if (LIMIT_STEPS[index] != now && direction < 0) index++;
        index = Math.Clamp(index + direction, 0, LIMIT_STEPS.Length - 1);
        var settings = limit.settings;
        settings.dayLimits[(int)limit.today] = LIMIT_STEPS[index];
        Util.getInstance().env.profiles.save(settings);
        _notice.Value = "";
        refresh();
    }

    public void toggleGames()
    {
        limit.gamesCount = !limit.gamesCount;
        refresh();
    }

    /// <summary>Empties the recently watched list of every main category (the shelves fill again with what is watched next).</summary>
    public void clearRecently()
    {
        var util = Util.getInstance();
        int categories = Math.Max(util.getCategoryInfoListInPrefs().Count, MainScene.MainButtonNames.Length);
        for (int first = 0; first <= categories; first++) util.prefs.DeleteKey(MyVideoPlayer.recentlyKey(first));
        MainScene.current?._recommendInfo?.recentlyVideoInfolist.Clear();
        _notice.Value = DONE_RECENTLY;
    }

    public void clearLog()
    {
        limit.clearLog();
        _notice.Value = DONE_LOG;
        refresh();
    }

    public void clearResume()
    {
        ResumeStore.clear();
        _notice.Value = DONE_RESUME;
        refresh();
    }

    private void refresh()
    {
        if (IsDestroyed) return;
        _heading.Value = $"오늘({ScheduleEditor.DAY_NAMES[(int)limit.today]}) 볼 수 있는 시간";
        int minutes = limit.limitMinutes;
        _limitText.Value = minutes == 0 ? "제한 없음" : minutes + "분";
        int used = limit.usedSeconds;
        _todayText.Value = minutes == 0
            ? $"오늘 본 시간 {minutesText(used)}"
            : $"오늘 본 시간 {minutesText(used)} · 남은 시간 {minutesLeftText(limit.remainingSeconds)}";
        bool games = limit.gamesCount;
        _gamesText.Value = games ? "게임 시간도 세요" : "영상만 세요";
        _gamesFace.Color = games ? Theme.GateAccent : Theme.GateKey;
        _gamesText.Color = games ? Theme.OnPrimary : Theme.GateInk;
        _logText.Value = logLines();
        _resumeCount.Value = ResumeStore.count + "개";
    }

    // Time watched rounds down and time left rounds up, so the two add up to the limit.
    private static string minutesText(int seconds) => Math.Max(0, seconds) / 60 + "분";

    private static string minutesLeftText(int seconds) => (Math.Max(0, seconds) + 59) / 60 + "분";

    /// <summary>The last days of the usage log, one line each ("12월 24일   영상 23분 · 게임 5분").</summary>
    public static string logLines()
    {
        var log = limit.usageLog();
        if (log.Count == 0) return "아직 기록이 없어요.";
        return string.Join('\n', log.Take(LOG_SHOWN).Select(e =>
        {
            int month = e.day / 100 % 100, day = e.day % 100;
            string line = string.Format(CultureInfo.InvariantCulture, "{0}월 {1}일    영상 {2}", month, day, minutesText(e.videoSeconds));
            return e.gameSeconds > 0 ? line + " · 게임 " + minutesText(e.gameSeconds) : line;
        }));
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        release();
        Node.Parent?.Destroy();
    }

    protected override void OnDestroy()
    {
        _closed = true;
        release();
        if (current == this) current = null;
    }

    private void release()
    {
        if (_backAction == null) return;
        BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }
}
