/*
 * Builds one child's timetable dialog and edits that child's day limits and bedtime. Create lays
 * out the nodes, attaches the behaviour, hands it the profile id and calls bind, which loads the
 * settings and wires each button by its node path. A tap then changes the shared settings object
 * through one of the step or toggle methods, and save stores it and redraws the values from it.
 * The paths used in bind and refresh must match the names given in Create, because the lookups
 * assume that the nodes exist.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// "시간표" of one child, behind the gate: a limit for each day of the week ("Days/mon" ... "Days/sun", each
/// with "less", "Value", "more"), "Presets/weekday" and "Presets/weekend" setting five or two days at once, and
/// a bedtime ("Bedtime/Switch", "Bedtime/from", "Bedtime/to"). Every change is saved at once.
/// </summary>
public sealed class ScheduleEditor : GateModal
{
    public const string NAME = "ScheduleEditor";
    public const float Width = 1120, Height = 660;

    /// <summary>Names by <see cref="DayOfWeek"/>.</summary>
    public static readonly string[] DAY_NAMES = ["일요일", "월요일", "화요일", "수요일", "목요일", "금요일", "토요일"];
    /// <summary>
    /// Indexed by (int)DayOfWeek, so Sunday comes first. The keys are also the node names of the
    /// day rows, which bind and refresh look up.
    /// </summary>
    public static readonly string[] DAY_KEYS = ["sun", "mon", "tue", "wed", "thu", "fri", "sat"];

    /// <summary>
    /// The first entry matters here and in WEEKEND: stepDays takes its starting value from it, so
    /// Monday leads the working days and Saturday the weekend.
    /// </summary>
    public static readonly DayOfWeek[] WEEKDAYS = [DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday];
    public static readonly DayOfWeek[] WEEKEND = [DayOfWeek.Saturday, DayOfWeek.Sunday];

    public const string DEFAULT_BED_FROM = "20:30", DEFAULT_BED_TO = "07:00";
    public const int BED_STEP_MINUTES = 15;
    public const string MIXED = "제각각";

    private string _profileId = "";
    private ProfileSettings _settings = new();
    /// <summary>
    /// The times shown and stepped, kept apart from the settings, where null means off. Switching
    /// bedtime off and on again in this dialog therefore brings back the same times; the defaults
    /// stand in when no readable time was stored.
    /// </summary>
    private string _lastFrom = DEFAULT_BED_FROM, _lastTo = DEFAULT_BED_TO;

    public static Node Create(Node parent, string profileId)
    {
        var (root, card) = GateKit.modal(parent, NAME, GateKit.titleFor(profileId, "시간표"), Width, Height);

        // Left: whole groups of days at once, then bedtime.
        var presets = card.Add(new Node("Presets")).TopLeft(48, -156, 540, 220);
        GateKit.heading(presets, "한 번에 정하기", 0, 0, 540);
        GateKit.stepper(presets, "weekday", "평일 (월~금)", 0, -52, 170, 180);
        GateKit.stepper(presets, "weekend", "주말 (토·일)", 0, -128, 170, 180);

        var bed = card.Add(new Node("Bedtime")).TopLeft(48, -384, 540, 260);
        GateKit.heading(bed, "잠자는 시간", 0, -6, 300);
        GateKit.toggle(bed, "Switch", 380, 0, 140, 52);
        GateKit.stepper(bed, "from", "잠들 시간", 0, -64, 170, 180);
        GateKit.stepper(bed, "to", "일어날 시간", 0, -140, 170, 180);
        LayoutKit.Label(bed, "Note", "잠자는 시간에는 영상이 나오지 않고 달님 화면이 떠요.", Theme.TextCaption, Theme.GateInkSoft, TextAlign.MiddleLeft)
            .TopLeft(0, -212, 540, 36);

        LayoutKit.Card(card, "Divider", Theme.Divider, 2).TopLeft(620, -170, 3, 450).RaycastTarget = false;

        // Right: each day on its own, the week from Monday; today's row stands out.
        var days = card.Add(new Node("Days")).TopLeft(650, -156, 440, 500);
        GateKit.heading(days, "요일마다 정하기", 0, 0, 440);
        var order = WEEKDAYS.Concat(WEEKEND).ToArray();
        // This is the day WatchLimit is counting into, which stays on the latest day seen if the
        // clock is set back, so the marked row is the one whose limit applies.
        var today = WatchLimit.getInstance().today;
        for (int i = 0; i < order.Length; i++)
        {
            // Rows are 62 apart, from -48 for Monday (i = 0) down to -420 for Sunday (i = 6).
            float y = -48 - i * 62;
            if (order[i] == today)
            {
                var band = LayoutKit.Card(days, "Today", Theme.GateAccentSoft, Theme.RadiusMedium).TopLeft(-14, y + 3, 440, 58);
                band.RaycastTarget = false;
            }
            var row = GateKit.stepper(days, DAY_KEYS[(int)order[i]], DAY_NAMES[(int)order[i]], 0, y, 110, 180, 52);
            if (WEEKEND.Contains(order[i])) ((Text)row.Find("Label")!).Color = Theme.GateAccent;
            // Only the first character of the day name is kept, so Monday reads "오늘(월)".
            if (order[i] == today) ((Text)row.Find("Label")!).Value = $"오늘({DAY_NAMES[(int)today][..1]})";
        }

        var editor = root.AddBehaviour<ScheduleEditor>();
        // Must be set before bind, which loads the settings by this id.
        editor._profileId = profileId;
        editor.bind();
        return root;
    }

    private Node card => Node.Find("Card")!;

    private void bind()
    {
        _settings = Util.getInstance().env.profiles.settings(_profileId);
        // The array is indexed by DayOfWeek, 0 to 6, so it needs seven entries: five stored values
        // gain two zeros (no limit), and nine lose the last two.
        if (_settings.dayLimits.Length != 7) _settings.dayLimits = [.. _settings.dayLimits.Concat(new int[7]).Take(7)];
        if (WatchSchedule.minutesOf(_settings.bedtimeFrom) != null) _lastFrom = _settings.bedtimeFrom!;
        if (WatchSchedule.minutesOf(_settings.bedtimeTo) != null) _lastTo = _settings.bedtimeTo!;

        UiKit.onClick(card.Find("close")!, close);
        foreach (var day in Enum.GetValues<DayOfWeek>())
        {
            var row = card.Find("Days/" + DAY_KEYS[(int)day])!;
            UiKit.onClick(row.Find("less")!, () => stepDays([day], -1));
            UiKit.onClick(row.Find("more")!, () => stepDays([day], 1));
        }
        UiKit.onClick(card.Find("Presets/weekday/less")!, () => stepDays(WEEKDAYS, -1));
        UiKit.onClick(card.Find("Presets/weekday/more")!, () => stepDays(WEEKDAYS, 1));
        UiKit.onClick(card.Find("Presets/weekend/less")!, () => stepDays(WEEKEND, -1));
        UiKit.onClick(card.Find("Presets/weekend/more")!, () => stepDays(WEEKEND, 1));
        UiKit.onClick(card.Find("Bedtime/Switch")!, toggleBedtime);
        UiKit.onClick(card.Find("Bedtime/from/less")!, () => stepBedtime(from: true, -1));
        UiKit.onClick(card.Find("Bedtime/from/more")!, () => stepBedtime(from: true, 1));
        UiKit.onClick(card.Find("Bedtime/to/less")!, () => stepBedtime(from: false, -1));
        UiKit.onClick(card.Find("Bedtime/to/more")!, () => stepBedtime(from: false, 1));
        closeOnBack();
        refresh();
    }

    /// <summary>The next of the parents' limit steps from <paramref name="minutes"/> (0 is no limit).</summary>
    public static int stepMinutes(int minutes, int direction)
    {
        // The search relies on the steps being in ascending order. A value that is itself a step
        // moves to its neighbour, and the clamp keeps it at the first or last step instead of
        // wrapping round.
        var steps = ParentsPage.LIMIT_STEPS;
        int index = Array.FindIndex(steps, m => m >= minutes);
        if (index < 0) index = steps.Length - 1;
        else if (steps[index] != minutes && direction < 0) index++;
        return steps[Math.Clamp(index + direction, 0, steps.Length - 1)];
    }

    public static string minutesLabel(int minutes) => minutes <= 0 ? "제한 없음" : minutes + "분";

    /// <summary>"오후 8:30" for "20:30".</summary>
    public static string clockLabel(string hhmm)
    {
        // Text that gives no time counts as midnight. Hours 0 and 12 both print as 12: "00:15"
        // becomes "오전 12:15" and "12:00" becomes "오후 12:00".
        int m = WatchSchedule.minutesOf(hhmm) ?? 0;
        int h = m / 60;
        return $"{(h < 12 ? "오전" : "오후")} {(h % 12 == 0 ? 12 : h % 12)}:{m % 60:00}";
    }

    // A group steps from its first day's value, so days that differed line up.
    private void stepDays(DayOfWeek[] days, int direction)
    {
        int next = stepMinutes(_settings.dayLimits[(int)days[0]], direction);
        foreach (var d in days) _settings.dayLimits[(int)d] = next;
        save();
    }

    private void toggleBedtime()
    {
        // A null bedtimeFrom alone marks bedtime as off, here and in stepBedtime and refresh, so
        // both ends are set and cleared together.
        bool on = _settings.bedtimeFrom != null;
        _settings.bedtimeFrom = on ? null : _lastFrom;
        _settings.bedtimeTo = on ? null : _lastTo;
        save();
    }

    private void stepBedtime(bool from, int direction)
    {
        if (_settings.bedtimeFrom == null) return;
        string current = from ? _lastFrom : _lastTo;
        // Adding a whole day before the remainder keeps it from going negative: 00:00 stepped back
        // is 0 - 15 + 1440 = 1425, or 23:45.
        int m = ((WatchSchedule.minutesOf(current) ?? 0) + direction * BED_STEP_MINUTES + 24 * 60) % (24 * 60);
        // A window of no length would be no bedtime: step over it.
        string other = from ? _lastTo : _lastFrom;
        // With 06:45 to 07:00, a later start would land on 07:00, so it moves on to 07:15.
        if (m == WatchSchedule.minutesOf(other)) m = (m + direction * BED_STEP_MINUTES + 24 * 60) % (24 * 60);
        if (from) _settings.bedtimeFrom = _lastFrom = WatchSchedule.hhmm(m);
        else _settings.bedtimeTo = _lastTo = WatchSchedule.hhmm(m);
        save();
    }

    private void save()
    {
        Util.getInstance().env.profiles.save(_settings, _profileId);
        refresh();
    }

    private void refresh()
    {
        foreach (var day in Enum.GetValues<DayOfWeek>())
            GateKit.setValue(card.Find("Days/" + DAY_KEYS[(int)day])!, minutesLabel(_settings.dayLimits[(int)day]));
        GateKit.setValue(card.Find("Presets/weekday")!, groupLabel(WEEKDAYS));
        GateKit.setValue(card.Find("Presets/weekend")!, groupLabel(WEEKEND));

        bool on = _settings.bedtimeFrom != null;
        GateKit.setToggle(card.Find("Bedtime/Switch")!, on, "켜짐", "꺼짐", Theme.GateAccent);
        // The remembered times are shown even when bedtime is off; the rows are then dimmed, and
        // stepBedtime ignores their buttons.
        foreach (var (row, value) in new[] { ("from", _lastFrom), ("to", _lastTo) })
        {
            var node = card.Find("Bedtime/" + row)!;
            GateKit.setValue(node, clockLabel(value));
            node.Alpha = on ? 1 : 0.4f;
        }
    }

    private string groupLabel(DayOfWeek[] days)
    {
        int first = _settings.dayLimits[(int)days[0]];
        // One differing day is enough for the mixed label: 60, 60, 60, 60, 30 shows "제각각", while
        // five times 60 shows "60분".
        return days.All(d => _settings.dayLimits[(int)d] == first) ? minutesLabel(first) : MIXED;
    }
}
