using System.Globalization;
using System.Runtime.CompilerServices;

namespace Cubby.App.Safety;

/// <summary>
/// The watching child's limit and bedtime, from the current profile's weekly schedule, and the local usage log.
/// Time is counted per profile while a video plays (and while a game is open when the parents tick it), into the
/// local day of the app's clock. A day only ever moves forward: a clock set back keeps counting into the latest
/// day seen, so it cannot refill today. The counts stay in the preferences of this machine.
/// </summary>
public sealed class WatchLimit
{
    // The single limit of earlier versions; read once to move it into the first profile.
    public const string KEY_LIMIT = "watch_limit_minutes", KEY_GAMES = "watch_limit_games", KEY_USED = "watch_used_sec",
        KEY_EXTRA = "watch_extra_minutes";

    public const string KEY_DAY = "watch_day", KEY_LOG = "usage_log", KEY_TODAY = "watch_today/", KEY_MOVED = "watch_moved_to_profiles";

    /// <summary>Under this many seconds left, the main screen shows what remains.</summary>
    public const int MARK_SECONDS = 10 * 60;

    public const int LOG_DAYS = 30;

    private static readonly ConditionalWeakTable<Util, WatchLimit> Instances = new();

    private readonly Util _util;
    private double _pending;
    private int _day, _used, _extra;
    private long _liftedUntil;
    private string? _profileId;
    private bool _loaded, _listening;
    private string _warned = "";

    private WatchLimit(Util util) => _util = util;

    /// <summary>The limit of the running app.</summary>
    public static WatchLimit getInstance() => Instances.GetValue(Util.getInstance(), u => new WatchLimit(u));

    /// <summary>Raised when what remains changes other than by counting (a new schedule, more time, a new day, another child).</summary>
    public event Action? changed;

    /// <summary>Raised once per end (the day's limit, a bedtime) a few minutes before it stops what plays.</summary>
    public event Action<WatchState>? warned;

    private PreferencesStore prefs => _util.prefs;

    private Family.FamilyProfiles profiles => _util.env.profiles;

    /// <summary>The watching child's settings (a copy: change it, then save it through the profiles).</summary>
    public ProfileSettings settings => profiles.settings();

    // Read every frame while a video plays: kept until the profiles or a synced setting change.
    private WatchSchedule? _schedule;
    private bool? _gamesCount;

    public WatchSchedule schedule
    {
        get
        {
            listen();
            return _schedule ??= new WatchSchedule(settings);
        }
    }

    /// <summary>The day whose limit applies: the counter's day.</summary>
    public DayOfWeek today
    {
        get
        {
            load();
            return new DateTime(_day / 10000, _day / 100 % 100, _day % 100).DayOfWeek;
        }
    }

    /// <summary>Today's minutes for the watching child; 0 is no limit. Setting it gives every day that limit.</summary>
    public int limitMinutes
    {
        get => schedule.limitMinutes(today);
        set
        {
            var s = settings;
            s.dayLimits = Enumerable.Repeat(Math.Max(0, value), 7).ToArray();
            profiles.save(s);
        }
    }

    /// <summary>Whether time in the games counts toward the limit.</summary>
    public bool gamesCount
    {
        get
        {
            listen();
            return _gamesCount ??= settings.gamesCount;
        }
        set
        {
            var s = settings;
            s.gamesCount = value;
            profiles.save(s);
        }
    }

    public bool isOn => limitMinutes > 0;

    /// <summary>Seconds counted today for the watching child.</summary>
    public int usedSeconds
    {
        get
        {
            load();
            return _used;
        }
    }

    /// <summary>Minutes a grown-up added for today through the gate.</summary>
    public int extraMinutes
    {
        get
        {
            load();
            return _extra;
        }
    }

    /// <summary>What the schedule says now.</summary>
    public WatchState state
    {
        get
        {
            load();
            var now = _util.env.now();
            DateTime? lifted = _liftedUntil > 0 ? DateTimeOffset.FromUnixTimeSeconds(_liftedUntil).LocalDateTime : null;
            return schedule.check(now, _used, _extra * 60, lifted, today);
        }
    }

    /// <summary>Seconds until the limit or bedtime stops watching; <see cref="int.MaxValue"/> when nothing does today.</summary>
    public int remainingSeconds => state.secondsLeft;

    /// <summary>No video may play now (the limit is used up, or it is bedtime).</summary>
    public bool isReached => !state.allowed;

    /// <summary>Raises <see cref="warned"/> when the warning of the coming end is due and was not given yet.</summary>
    public void checkWarning()
    {
        var s = state;
        if (!s.warningDue) return;
        // One warning per end: the limit of this child's day, or this evening's bedtime.
        string end = s.endsBy == WatchStop.BEDTIME
            ? $"{_profileId}/bed/{_util.env.now().AddSeconds(s.secondsLeft):yyyyMMddHHmm}"
            : $"{_profileId}/limit/{_day}/{_extra}";
        if (end == _warned) return;
        _warned = end;
        warned?.Invoke(s);
    }

    /// <summary>Counts time of a playing video (or an open game, which counts only when ticked).</summary>
    public void add(double seconds, bool isGame)
    {
        if (seconds <= 0 || (isGame && !gamesCount)) return;
        load();
        _pending += seconds;
        if (_pending < 1) return;
        int whole = (int)_pending;
        _pending -= whole;
        _used += whole;
        if (isGame) _unsavedGame += whole;
        else _unsavedVideo += whole;
        // The store is written every few seconds, not every second, and always when the time is up.
        if (_unsavedVideo + _unsavedGame >= SAVE_EVERY || isReached) flush();
    }

    private const int SAVE_EVERY = 10;
    private int _unsavedVideo, _unsavedGame;

    /// <summary>Writes what was counted and not yet stored (the player and the games call it when they end).</summary>
    public void flush()
    {
        if (!_loaded || _unsavedVideo + _unsavedGame == 0) return;
        saveToday();
        log(_unsavedVideo, _unsavedGame);
        _unsavedVideo = _unsavedGame = 0;
    }

    /// <summary>
    /// More time for today (a grown-up passed the gate). In bedtime it lifts the night for that long instead
    /// (a whole day's worth: until the morning).
    /// </summary>
    public void grant(int minutes)
    {
        load();
        var now = _util.env.now();
        if (schedule.isBedtime(now))
            _liftedUntil = new DateTimeOffset(now.AddMinutes(minutes)).ToUnixTimeSeconds();
        else
            _extra += minutes;
        saveToday();
        changed?.Invoke();
    }

    public static int dayKey(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    private void saveToday() =>
        prefs.SetString(KEY_TODAY + _profileId, string.Join(' ', new long[] { _day, _used, _extra, _liftedUntil }
            .Select(n => n.ToString(CultureInfo.InvariantCulture))));

    private void readToday()
    {
        _used = _extra = 0;
        _liftedUntil = 0;
        _pending = 0;
        var parts = prefs.GetString(KEY_TODAY + _profileId, "").Split(' ');
        if (parts.Length != 4 || !parts.All(p => long.TryParse(p, CultureInfo.InvariantCulture, out _))) return;
        var n = parts.Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        // A count of an earlier day is gone; one of a later day cannot be, as the day never goes back.
        if (n[0] != _day) return;
        _used = (int)Math.Clamp(n[1], 0, int.MaxValue);
        _extra = (int)Math.Clamp(n[2], 0, int.MaxValue);
        _liftedUntil = n[3];
    }

    // The day of the clock, unless the clock went back: then the latest day seen goes on.
    private void load()
    {
        int today = dayKey(_util.env.now());
        string profile = profiles.currentId;
        if (!_loaded)
        {
            _loaded = true;
            _day = prefs.GetInt(KEY_DAY, 0);
            moveSingleLimit();
            _profileId = profile;
            readToday();
        }
        if (profile != _profileId)
        {
            flush();
            _profileId = profile;
            readToday();
        }
        if (today <= _day) return;
        flush();
        _day = today;
        _used = 0;
        _extra = 0;
        _liftedUntil = 0;
        _pending = 0;
        prefs.SetInt(KEY_DAY, _day);
        saveToday();
        changed?.Invoke();
    }

    private void listen()
    {
        if (_listening) return;
        _listening = true;
        profiles.changed += onProfilesChanged;
        _util.env.family.changed += (kind, _) =>
        {
            if (kind == Family.FamilyProfiles.KIND_SETTINGS) forget();
        };
    }

    private void forget()
    {
        _schedule = null;
        _gamesCount = null;
    }

    private void onProfilesChanged()
    {
        forget();
        if (_loaded && profiles.currentId != _profileId) load();
        changed?.Invoke();
    }

    // Earlier versions had one limit for everybody: it becomes every day's limit of the first child, once.
    private void moveSingleLimit()
    {
        if (prefs.GetInt(KEY_MOVED, 0) != 0) return;
        prefs.SetInt(KEY_MOVED, 1);
        var first = profiles.all[0].id;
        int minutes = Math.Max(0, prefs.GetInt(KEY_LIMIT, 0));
        bool games = prefs.GetInt(KEY_GAMES, 0) != 0;
        if (minutes > 0 || games)
        {
            var s = profiles.settings(first);
            if (minutes > 0) s.dayLimits = Enumerable.Repeat(minutes, 7).ToArray();
            s.gamesCount = games;
            profiles.save(s, first);
        }
        int used = prefs.GetInt(KEY_USED, 0), extra = prefs.GetInt(KEY_EXTRA, 0);
        if (_day > 0 && used + extra > 0)
            prefs.SetString(KEY_TODAY + first, string.Join(' ', new long[] { _day, used, extra, 0 }.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        foreach (var key in new[] { KEY_LIMIT, KEY_GAMES, KEY_USED, KEY_EXTRA }) prefs.DeleteKey(key);
    }

    /// <summary>The usage log, newest day first: (day as yyyyMMdd, video seconds, game seconds).</summary>
    public List<(int day, int videoSeconds, int gameSeconds)> usageLog()
    {
        flush();
        var list = readLog();
        list.Reverse();
        return list;
    }

    public void clearLog()
    {
        _unsavedVideo = _unsavedGame = 0;
        prefs.DeleteKey(KEY_LOG);
    }

    private void log(int videoSeconds, int gameSeconds)
    {
        var list = readLog();
        if (list.Count > 0 && list[^1].day == _day)
            list[^1] = (_day, list[^1].videoSeconds + videoSeconds, list[^1].gameSeconds + gameSeconds);
        else
            list.Add((_day, videoSeconds, gameSeconds));
        if (list.Count > LOG_DAYS) list.RemoveRange(0, list.Count - LOG_DAYS);
        prefs.SetString(KEY_LOG, string.Join('\n', list.Select(e => string.Join(' ',
            e.day.ToString(CultureInfo.InvariantCulture), e.videoSeconds.ToString(CultureInfo.InvariantCulture), e.gameSeconds.ToString(CultureInfo.InvariantCulture)))));
    }

    private List<(int day, int videoSeconds, int gameSeconds)> readLog()
    {
        var list = new List<(int, int, int)>();
        foreach (var line in prefs.GetString(KEY_LOG, "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var d)
                && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var v) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out var g))
                list.Add((d, v, g));
        }
        return list;
    }
}
