/*
 * Runs the page where a grown-up manages the children's profiles, time limits, watch history and
 * stored data. The way in is ask, which puts the gate in front of open; Awake then finds the
 * template's nodes by name, wires them and shows the first tab. The state shared by the methods is
 * the picked child in _selected and the open tab in _tab. A typical action changes a profile, its
 * settings or a store and then calls refresh, which reads the values again and repaints the page.
 * The picker is filled separately by fillPicker, so changes to the children or their pictures need
 * both calls.
 */
using System.Globalization;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// The parents' page, behind the gate. On top the children's pictures: the one picked is the one the sections
/// show. "아이": name, picture, who watches now, removing. "시간": the daily limit, whether games count, the
/// schedule and the hidden shows (the limit row steps today's limit in the picked child's week). "기록": minutes per day over two weeks and today's episodes. "정리": clearing
/// recently watched, resume places and the usage log.
/// </summary>
public sealed class ParentsPage : Behaviour
{
    /// <summary>The limits a parent steps through; 0 is no limit.</summary>
    public static readonly int[] LIMIT_STEPS = [0, 15, 30, 45, 60, 90, 120, 180];

    public const string DONE_RECENTLY = "최근 본 영상을 모두 지웠어요.";
    public const string DONE_LOG = "사용 기록을 지웠어요.";
    public const string DONE_RESUME = "이어보기 위치를 모두 지웠어요.";
    public const string DONE_HISTORY = "기록을 지웠어요.";
    /// <summary>
    /// The {0} here and in ASK_REMOVE is filled with the child's shown name by string.Format.
    /// </summary>
    public const string ASK_HISTORY = "{0}의 시청 기록을 모두 지울까요?";
    public const string ASK_REMOVE = "{0} 프로필을 지울까요?\n최근 본 영상, 이어보기, 기록도 함께 지워져요.";
    public const string NO_EPISODES = "오늘은 아직 본 영상이 없어요.";
    public const int LOG_SHOWN = 7, EPISODES_SHOWN = 5;

    /// <summary>
    /// The handler registered for the back key; null once it has been taken off again, which lets
    /// release run twice.
    /// </summary>
    private Action? _backAction;
    private Node _card = null!, _picker = null!;
    private Text _heading = null!, _limitText = null!, _todayText = null!, _gamesText = null!, _logText = null!, _resumeCount = null!,
        _recentCount = null!, _notice = null!, _episodes = null!, _total = null!, _watching = null!;
    private Shape _gamesFace = null!;
    private MyInputField _name = null!;
    private HangulKeyboard _keyboard = null!;
    private string _tab = "child";
    /// <summary>
    /// Set from the current profile in Awake. It can differ from the child who is watching: picking
    /// a child here switches nothing until watchSelected is called.
    /// </summary>
    private string _selected = "";
    /// <summary>
    /// _closed makes a second close do nothing and keeps open from returning a page on its way out.
    /// _filling is true only while refresh writes the name field.
    /// </summary>
    private bool _closed, _filling;

    /// <summary>The page open on the running game's screen, if any.</summary>
    public static ParentsPage? current
    {
        get => CubbyContext.Current.parentsPage;
        private set => CubbyContext.Current.parentsPage = value;
    }

    /// <summary>Opens the page over the current screen (the caller has asked the gate).</summary>
    public static ParentsPage? open()
    {
        var game = Game.Current;
        if (game?.Screen is not { IsDestroyed: false } screen) return null;
        // A page still open is returned as it is, but only if it belongs to the running game;
        // otherwise a new one is built and becomes current.
        if (current is { IsDestroyed: false, _closed: false } open && open.Game == game) return open;
        var panel = screen.Add(MyPanel.Create("ParentsPanel"));
        panel.SetAsLastSibling();
        ParentsPageTemplate.Create(panel);
        current = panel.Find("ParentsPage")!.GetBehaviour<ParentsPage>();
        return current;
    }

    /// <summary>The way in: the gate first, then the page.</summary>
    public static void ask() => ParentGate.ask(() => open());

    /// <summary>
    /// Asked from the environment at each use, so the page holds no profile list of its own that
    /// could fall behind.
    /// </summary>
    private static FamilyProfiles profiles => Util.getInstance().env.profiles;

    private static WatchHistory history => Util.getInstance().env.history;

    /// <summary>The child the page shows (at first the one watching).</summary>
    public string selected => _selected;

    /// <summary>The tab shown: "child", "time", "history" or "tidy".</summary>
    public string tab => _tab;

    /// <summary>
    /// Looks up each node by its path in the template and casts it, so a path changed there fails
    /// here at once. The keyboard must be found and _selected set before the closing calls, since
    /// showTab closes the keyboard and its refresh shows the selected child.
    /// </summary>
    protected override void Awake()
    {
        _card = Node.Find("Card")!;
        var s = _card.Find("Sections")!;
        _picker = _card.Find("Picker")!;
        _heading = (Text)s.Find("Time/Limit/Heading")!;
        _limitText = (Text)s.Find("Time/Limit/Value/Text")!;
        _todayText = (Text)s.Find("Time/Limit/Today")!;
        _gamesText = (Text)s.Find("Time/Games/Switch/Text")!;
        _gamesFace = (Shape)s.Find("Time/Games/Switch/Face")!;
        _logText = (Text)s.Find("Tidy/Log/Lines")!;
        _resumeCount = (Text)s.Find("Tidy/Clear/resume/Count")!;
        _recentCount = (Text)s.Find("Tidy/Clear/recently/Count")!;
        _episodes = (Text)s.Find("History/Today/Lines")!;
        _total = (Text)s.Find("History/Today/Total")!;
        _watching = (Text)s.Find("Child/Watching/Text")!;
        _name = (MyInputField)s.Find("Child/Name")!;
        _notice = (Text)_card.Find("Notice")!;
        UiKit.onClick(_card.Find("close")!, close);
        foreach (var (name, _) in ParentsPageTemplate.TABS) UiKit.onClick(_card.Find("Tabs/" + name)!, () => showTab(name));
        UiKit.onClick(s.Find("Time/Limit/less")!, () => stepLimit(-1));
        UiKit.onClick(s.Find("Time/Limit/more")!, () => stepLimit(1));
        UiKit.onClick(s.Find("Time/Games/Switch")!, toggleGames);
        UiKit.onClick(s.Find("Time/schedule")!, () => openSchedule());
        UiKit.onClick(s.Find("Time/hidden")!, () => openHiddenShows());
        UiKit.onClick(s.Find("Tidy/Clear/recently")!, clearRecently);
        UiKit.onClick(s.Find("Tidy/Log/clear")!, clearLog);
        UiKit.onClick(s.Find("Tidy/Clear/resume")!, clearResume);
        UiKit.onClick(s.Find("History/clear")!, askClearHistory);
        UiKit.onClick(s.Find("Child/watch")!, watchSelected);
        UiKit.onClick(s.Find("Child/remove")!, askRemove);
        foreach (var picture in FamilyProfiles.PICTURES)
            UiKit.onClick(s.Find("Child/Pictures/" + picture)!, () => choosePicture(picture));
        _name.ValueChanged += rename;
        _keyboard = Node.Find(HangulKeyboard.NodeName)!.GetBehaviour<HangulKeyboard>()!;
        _keyboard.attach(_name, () => _keyboard.close());
        // The card moves up by KeyboardLift while the on-screen keyboard is open and returns to 0
        // when it closes.
        _keyboard.shown += open => _card.AnchoredPosition = new System.Numerics.Vector2(0, open ? ParentsPageTemplate.KeyboardLift : 0);
        // The on-screen keyboard opens only where the environment reports no input method of its
        // own.
        _name.myInputEvent = () =>
        {
            if (!Util.getInstance().env.hasInputMethod) _keyboard.open();
        };
        _backAction = close;
        BackKeyManager.getInstance().addBackkeyAcation(_backAction);
        _selected = profiles.currentId;
        fillPicker();
        showTab(_tab);
    }

    private static WatchLimit limit => WatchLimit.getInstance();

    /// <summary>
    /// Sets _tab before refresh, because refresh fills the history and tidy sections only for the
    /// open tab. It also empties the notice, so a caller with something to say must write it
    /// afterwards.
    /// </summary>
    public void showTab(string name)
    {
        _keyboard.close();
        _tab = name;
        foreach (var (tabName, _) in ParentsPageTemplate.TABS)
        {
            var b = _card.Find("Tabs/" + tabName)!;
            bool on = tabName == name;
            ((Shape)b.Find("Face")!).Color = on ? Theme.TabOn : Theme.TabOff;
            ((Text)b.Find("Text")!).Color = on ? Theme.OnPrimary : Theme.GateInk;
        }
        var sections = _card.Find("Sections")!;
        sections.Find("Child")!.SetActive(name == "child");
        sections.Find("Time")!.SetActive(name == "time");
        sections.Find("History")!.SetActive(name == "history");
        sections.Find("Tidy")!.SetActive(name == "tidy");
        _notice.Value = "";
        refresh();
    }

    /// <summary>Shows another child in every section.</summary>
    public void select(string profileId)
    {
        // An unknown id changes nothing, and the child shown so far stays picked.
        if (profiles.find(profileId) == null) return;
        _keyboard.close();
        _selected = profileId;
        _notice.Value = "";
        fillPicker();
        refresh();
    }

    private void fillPicker()
    {
        var all = profiles.all;
        // The last argument tells the template whether there is room for another child.
        ParentsPageTemplate.FillPicker(_picker, all, !profiles.isFull);
        for (int i = 0; i < all.Count; i++)
        {
            var id = all[i].id;
            // The pictures are named by position from 1, so the child at index 0 is node "1";
            // rename relies on the same numbering.
            var b = _picker.Find((i + 1).ToString(CultureInfo.InvariantCulture))!;
            bool picked = id == _selected;
            ((Shape)b.Find("Ring")!).Color = picked ? Theme.PickerRing : Theme.Invisible;
            ((Text)b.Find("Name")!).Color = picked ? Theme.GateAccent : Theme.GateInkSoft;
            UiKit.onClick(b, () => select(id));
        }
        // The "add" button may be absent, so it is wired only when found.
        if (_picker.Find("add") is { } add) UiKit.onClick(add, addChild);
    }

    /// <summary>A new child with a picture not taken yet; the page shows it, ready for its name.</summary>
    public void addChild()
    {
        var taken = profiles.all.Select(p => p.picture).ToHashSet();
        // Takes the first picture no child has; when all are taken, the first picture is used
        // again.
        var picture = FamilyProfiles.PICTURES.FirstOrDefault(p => !taken.Contains(p)) ?? FamilyProfiles.PICTURES[0];
        // The provisional name counts the new child too: with two children it is "아이 3". On null
        // nothing was added, and the page stays as it was.
        var added = profiles.add("아이 " + (profiles.all.Count + 1), picture);
        if (added == null) return;
        // Selected before fillPicker so that the ring lands on the new child. The notice comes
        // last because showTab empties it.
        _selected = added.id;
        fillPicker();
        showTab("child");
        _notice.Value = "이름과 그림을 골라 주세요.";
    }

    /// <summary>
    /// Runs on each change of the name field and saves at once. It updates just the picker label
    /// and the watching line, since a refresh would write the stored name back into the field
    /// during typing.
    /// </summary>
    private void rename(string name)
    {
        // Skips changes that refresh itself makes when it fills in another child's name; they are
        // not a rename.
        if (_filling || profiles.find(_selected) is not { } p) return;
        profiles.edit(p.id, name, p.picture);
        int at = profiles.all.ToList().FindIndex(x => x.id == p.id);
        // Read again after the edit and passed through nameOf, so the labels show the stored name
        // in its display form.
        var shown = FamilyProfiles.nameOf(profiles.find(p.id)!);
        if (_picker.Find((at + 1).ToString(CultureInfo.InvariantCulture) + "/Name") is Text label) label.Value = shown;
        _watching.Value = watchingLine(shown);
    }

    public void choosePicture(string picture)
    {
        if (profiles.find(_selected) is not { } p) return;
        // edit takes name and picture together, so the present name is handed back to keep it.
        profiles.edit(p.id, p.name, picture);
        fillPicker();
        refresh();
    }

    public void watchSelected()
    {
        // Switches first, so that current below is already the new child and refresh swaps the
        // watch button for the watching line.
        profiles.switchTo(_selected);
        var name = FamilyProfiles.nameOf(profiles.current);
        _notice.Value = $"이제 {name}{KoreanParticle.subjectOf(name)} 봐요.";
        refresh();
    }

    private void askRemove()
    {
        // The last remaining child cannot be removed; refresh hides the button in that case as
        // well.
        if (profiles.all.Count <= 1 || profiles.find(_selected) is not { } p) return;
        var alert = MyAlert.create(Node);
        alert.setAlert(string.Format(CultureInfo.InvariantCulture, ASK_REMOVE, FamilyProfiles.nameOf(p)), "지우기", "그만두기");
        alert.alertEvent += answer =>
        {
            // Only answer 0 goes on. The page may have been destroyed while the alert was up, and
            // then its nodes must not be touched. The child removed is p, the one named in the
            // question, whatever is selected by now.
            if (answer != 0 || IsDestroyed) return;
            profiles.remove(p.id);
            // Read after the removal, so the page moves to the child who is current then.
            _selected = profiles.currentId;
            fillPicker();
            refresh();
            _notice.Value = "프로필을 지웠어요.";
        };
    }

    private void askClearHistory()
    {
        if (profiles.find(_selected) is not { } p) return;
        var alert = MyAlert.create(Node);
        alert.setAlert(string.Format(CultureInfo.InvariantCulture, ASK_HISTORY, FamilyProfiles.nameOf(p)), "지우기", "그만두기");
        alert.alertEvent += answer =>
        {
            // As with removing, only answer 0 on a page that still exists clears the history, and
            // of the child the question named.
            if (answer != 0 || IsDestroyed) return;
            history.clear(p.id);
            refresh();
            _notice.Value = DONE_HISTORY;
        };
    }

    /// <summary>The picked child's week and bedtime.</summary>
    public Node openSchedule()
    {
        var editor = ScheduleEditor.Create(Node, _selected);
        // The editor can change today's limit, which this page shows, so the page is repainted
        // when it closes.
        editor.GetBehaviour<ScheduleEditor>()!.closed += refresh;
        return editor;
    }

    /// <summary>The shows hidden from the picked child.</summary>
    public Node openHiddenShows() => HiddenShowsEditor.Create(Node, _selected);

    /// <summary>Steps today's limit in the picked child's week.</summary>
    public void stepLimit(int direction)
    {
        var settings = profiles.settings(_selected);
        // The day of the week is the index into dayLimits, so a step changes this weekday's limit
        // and leaves the other days alone.
        int day = (int)limit.today;
        int now = settings.dayLimits[day];
        int index = Array.FindIndex(LIMIT_STEPS, m => m >= now);
        if (index < 0) index = LIMIT_STEPS.Length - 1;
        else if (LIMIT_STEPS[index] != now && direction < 0) index++;
        // Stays within the table: from 45 one step less is 30 and one step more is 60, while less
        // at 0 and more at 180 change nothing. As 0 is the first step, less at 15 lifts the limit.
        index = Math.Clamp(index + direction, 0, LIMIT_STEPS.Length - 1);
        settings.dayLimits[day] = LIMIT_STEPS[index];
        profiles.save(settings, _selected);
        _notice.Value = "";
        refresh();
    }

    public void toggleGames()
    {
        var settings = profiles.settings(_selected);
        settings.gamesCount = !settings.gamesCount;
        profiles.save(settings, _selected);
        refresh();
    }

    /// <summary>Empties the picked child's recently watched list (the shelves fill again with what is watched next).</summary>
    public void clearRecently()
    {
        RecentlyWatched.clear(_selected);
        // The main scene holds a list of its own in memory, which belongs to the child watching,
        // so it is emptied only when that child is the one picked.
        if (_selected == profiles.currentId) MainScene.current?._recommendInfo?.recentlyVideoInfolist.Clear();
        _notice.Value = DONE_RECENTLY;
        refresh();
    }

    public void clearLog()
    {
        limit.clearLog();
        _notice.Value = DONE_LOG;
        refresh();
    }

    public void clearResume()
    {
        ResumeStore.clear(_selected);
        _notice.Value = DONE_RESUME;
        refresh();
    }

    /// <summary>
    /// Repaints the sections from the stored values. It leaves the notice alone, so callers may set
    /// that before or after, and it does not touch the picker.
    /// </summary>
    private void refresh()
    {
        var sections = _card.Find("Sections")!;
        // If the picked child no longer exists, the current one is shown instead and becomes the
        // selection.
        var picked = profiles.find(_selected) ?? profiles.current;
        _selected = picked.id;

        // rename listens to this field; the flag keeps the fill from being saved as an edit.
        _filling = true;
        _name.Value = picked.name;
        _filling = false;
        foreach (var picture in FamilyProfiles.PICTURES)
            ((Shape)sections.Find("Child/Pictures/" + picture + "/Ring")!).Color = picture == picked.picture ? Theme.PickerRing : Theme.Invisible;
        bool watching = picked.id == profiles.currentId;
        sections.Find("Child/watch")!.SetActive(!watching);
        sections.Find("Child/Watching")!.SetActive(watching);
        _watching.Value = watchingLine(FamilyProfiles.nameOf(picked));
        sections.Find("Child/remove")!.SetActive(profiles.all.Count > 1);

        var settings = profiles.settings(picked.id);
        var day = limit.today;
        _heading.Value = $"오늘({ScheduleEditor.DAY_NAMES[(int)day]}) 볼 수 있는 시간";
        int minutes = settings.dayLimits[(int)day];
        _limitText.Value = minutes == 0 ? "제한 없음" : minutes + "분";
        // The watching child's count is the limit's own; another child's comes from its history.
        int used = watching ? limit.usedSeconds : history.secondsPerDay(picked.id, 1).LastOrDefault();
        // Time left is shown only for the child watching and only under a limit, because
        // remainingSeconds comes from the running limit and not from the picked child.
        _todayText.Value = minutes == 0 || !watching
            ? $"오늘 본 시간 {minutesText(used)}"
            : $"오늘 본 시간 {minutesText(used)} · 남은 시간 {minutesLeftText(limit.remainingSeconds)}";
        bool games = settings.gamesCount;
        _gamesText.Value = games ? "게임 시간도 세요" : "영상만 세요";
        _gamesFace.Color = games ? Theme.GateAccent : Theme.GateKey;
        _gamesText.Color = games ? Theme.OnPrimary : Theme.GateInk;

        // History and tidy figures are read only while their tab is open; showTab calls refresh,
        // so they are filled when the tab is opened.
        if (_tab == "history") showHistory(sections);
        if (_tab == "tidy")
        {
            _logText.Value = logLines();
            _resumeCount.Value = ResumeStore.countOf(_selected) + "개";
            _recentCount.Value = RecentlyWatched.ids(_selected).Count + "개";
        }
    }

    private static string watchingLine(string name) => $"지금 {name}{KoreanParticle.subjectOf(name)} 보고 있어요";

    private void showHistory(Node sections)
    {
        // Taken once, so that the chart and the episode list speak of the same day.
        var today = history.today;
        HistoryChart.Show(sections.Find("History/ChartPanel/Chart")!, history.secondsPerDay(_selected, HistoryChart.DAYS), today);
        var day = history.day(_selected, today);
        _total.Value = "모두 " + minutesText(day.seconds);
        // An episode without a title shows its id. Whole minutes are shown, but at least 1: 45
        // seconds read as 1, 150 seconds as 2.
        _episodes.Value = day.episodes.Count == 0
            ? NO_EPISODES
            : string.Join('\n', day.episodes.Take(EPISODES_SHOWN).Select(e => $"· {shorten(e.title.Length > 0 ? e.title : e.id)}  {Math.Max(1, e.seconds / 60)}분"));
    }

    /// <summary>
    /// The result is at most 14 characters: a title of 15 keeps its first 13 and gets the ellipsis,
    /// one of 14 stays whole.
    /// </summary>
    private static string shorten(string title) => title.Length > 14 ? title[..13] + "…" : title;

    // Time watched rounds down and time left rounds up, so the two add up to the limit.
    private static string minutesText(int seconds) => Math.Max(0, seconds) / 60 + "분";

    /// <summary>
    /// With a limit of 30 minutes and 61 seconds used, minutesText gives 1; the 1739 seconds left
    /// give (1739 + 59) / 60 = 29. Negative values count as 0.
    /// </summary>
    private static string minutesLeftText(int seconds) => (Math.Max(0, seconds) + 59) / 60 + "분";

    /// <summary>The last days of the usage log, one line each ("12월 24일   영상 23분 · 게임 5분").</summary>
    public static string logLines()
    {
        var log = limit.usageLog();
        if (log.Count == 0) return "아직 기록이 없어요.";
        return string.Join('\n', log.Take(LOG_SHOWN).Select(e =>
        {
            // The last two digits are the day and the two before them the month: 1224 gives 12 and
            // 24. Higher digits are dropped.
            int month = e.day / 100 % 100, day = e.day % 100;
            string line = string.Format(CultureInfo.InvariantCulture, "{0}월 {1}일    영상 {2}", month, day, minutesText(e.videoSeconds));
            // The games part is added only when there was game time; under a minute it reads as 0.
            return e.gameSeconds > 0 ? line + " · 게임 " + minutesText(e.gameSeconds) : line;
        }));
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        release();
        // Destroys the panel made by open, and the page goes with it.
        Node.Parent?.Destroy();
    }

    /// <summary>
    /// Also covers a page destroyed without close, for example together with its screen, so that no
    /// back key handler is left behind.
    /// </summary>
    protected override void OnDestroy()
    {
        _closed = true;
        release();
        // Clears the entry only if it is still this page, so a page opened since is not forgotten.
        if (current == this) current = null;
    }

    /// <summary>
    /// Called from both close and OnDestroy; the null check makes the second call do nothing.
    /// </summary>
    private void release()
    {
        if (_backAction == null) return;
        BackKeyManager.getInstance()._actionList.Remove(_backAction);
        _backAction = null;
    }
}
