using System.Globalization;

namespace Cubby.App.Family;

/// <summary>Why no video may play now.</summary>
public enum WatchStop
{
    NONE,
    LIMIT,
    BEDTIME,
}

/// <summary>
/// What the schedule says at one moment: whether a video may play, why not, how many seconds remain until
/// the limit or bedtime ends watching (<see cref="int.MaxValue"/>: nothing ends it today), what will end it,
/// and how many seconds until the warning before that end is due (0: due now).
/// </summary>
public readonly record struct WatchState(bool allowed, WatchStop stop, int secondsLeft, WatchStop endsBy, int secondsUntilWarning)
{
    public bool warningDue => allowed && secondsLeft != int.MaxValue && secondsUntilWarning == 0;
}

/// <summary>
/// The rules of one child's week, free of any clock or store: the day's limit by the day of the week, and a
/// bedtime window that may cross midnight ("20:30" to "07:00" is the evening of one day and the morning of
/// the next). A grown-up's extra time adds to the day's limit; a lift lets videos play in bedtime until then.
/// </summary>
public sealed class WatchSchedule
{
    /// <summary>How long before the end the child is told.</summary>
    public const int WARN_SECONDS = 5 * 60;

    private readonly int[] _dayLimits;
    private readonly int? _bedFrom, _bedTo;

    public WatchSchedule(ProfileSettings settings)
    {
        _dayLimits = new int[7];
        for (int d = 0; d < 7 && d < settings.dayLimits.Length; d++) _dayLimits[d] = Math.Max(0, settings.dayLimits[d]);
        _bedFrom = minutesOf(settings.bedtimeFrom);
        _bedTo = minutesOf(settings.bedtimeTo);
        // A window of no length is no bedtime.
        if (_bedFrom == null || _bedTo == null || _bedFrom == _bedTo) _bedFrom = _bedTo = null;
    }

    public bool hasBedtime => _bedFrom != null;

    /// <summary>Minutes allowed on that day of the week; 0 is no limit.</summary>
    public int limitMinutes(DayOfWeek day) => _dayLimits[(int)day];

    /// <summary>"HH:mm" to minutes after midnight; null when absent or not a time of day.</summary>
    public static int? minutesOf(string? hhmm) =>
        hhmm != null && TimeOnly.TryParseExact(hhmm, "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t.Hour * 60 + t.Minute
            : null;

    public static string hhmm(int minutes) =>
        $"{(minutes / 60 % 24).ToString("00", CultureInfo.InvariantCulture)}:{(minutes % 60).ToString("00", CultureInfo.InvariantCulture)}";

    /// <summary>Whether the local time falls in the bedtime window.</summary>
    public bool isBedtime(DateTime now)
    {
        if (_bedFrom is not { } from || _bedTo is not { } to) return false;
        int m = now.Hour * 60 + now.Minute;
        return from < to ? m >= from && m < to : m >= from || m < to;
    }

    /// <summary>Seconds from now to the next start of bedtime (outside it), or to its end (inside it).</summary>
    private int secondsTo(DateTime now, int minuteOfDay)
    {
        var target = now.Date.AddMinutes(minuteOfDay);
        if (target <= now) target = target.AddDays(1);
        return (int)Math.Ceiling((target - now).TotalSeconds);
    }

    /// <summary>
    /// The state at <paramref name="now"/> with <paramref name="usedSeconds"/> counted today. <paramref name="day"/>
    /// is the day whose limit applies (the counter's day, which a clock set back does not move); by default
    /// the day of <paramref name="now"/>.
    /// </summary>
    public WatchState check(DateTime now, int usedSeconds, int extraSeconds = 0, DateTime? liftedUntil = null, DayOfWeek? day = null)
    {
        int limit = limitMinutes(day ?? now.DayOfWeek);
        int byLimit = limit > 0 ? Math.Max(0, limit * 60 + extraSeconds - usedSeconds) : int.MaxValue;

        int byBedtime = int.MaxValue;
        if (isBedtime(now))
        {
            // In bedtime only a grown-up's lift lets a video play, and only until the lift or the morning.
            int lift = liftedUntil is { } until && until > now ? (int)Math.Ceiling((until - now).TotalSeconds) : 0;
            byBedtime = Math.Min(lift, secondsTo(now, _bedTo!.Value));
            if (byBedtime <= 0) return new WatchState(false, WatchStop.BEDTIME, 0, WatchStop.BEDTIME, 0);
        }
        else if (_bedFrom is { } from)
        {
            byBedtime = secondsTo(now, from);
        }

        if (byLimit <= 0) return new WatchState(false, WatchStop.LIMIT, 0, WatchStop.LIMIT, 0);
        var ends = byBedtime < byLimit ? WatchStop.BEDTIME : byLimit == int.MaxValue ? WatchStop.NONE : WatchStop.LIMIT;
        int left = Math.Min(byLimit, byBedtime);
        int untilWarning = left == int.MaxValue ? int.MaxValue : Math.Max(0, left - WARN_SECONDS);
        return new WatchState(true, WatchStop.NONE, left, ends, untilWarning);
    }
}
