using System.Globalization;
using System.Runtime.CompilerServices;

namespace Cubby.App.Safety;

/// <summary>
/// The daily watch limit and the local usage log. Time is counted while a video plays (and while a game is open
/// when the parents tick it), into the local day of the app's clock. A day only ever moves forward: a clock set
/// back keeps counting into the latest day seen, so it cannot refill today. Everything stays in the preferences.
/// </summary>
public sealed class WatchLimit
{
    public const string KEY_LIMIT = "watch_limit_minutes", KEY_GAMES = "watch_limit_games", KEY_DAY = "watch_day",
        KEY_USED = "watch_used_sec", KEY_EXTRA = "watch_extra_minutes", KEY_LOG = "usage_log";

    /// <summary>Under this many seconds left, the main screen shows what remains.</summary>
    public const int MARK_SECONDS = 10 * 60;

    public const int LOG_DAYS = 30;

    private static readonly ConditionalWeakTable<Util, WatchLimit> Instances = new();

    private readonly Util _util;
    private double _pending;
    private int _day, _used, _extra;
    private bool _loaded;

    private WatchLimit(Util util) => _util = util;

    /// <summary>The limit of the running app.</summary>
    public static WatchLimit getInstance() => Instances.GetValue(Util.getInstance(), u => new WatchLimit(u));

    /// <summary>Raised when what remains changes other than by counting (a new limit, more time, a new day).</summary>
    public event Action? changed;

    private PreferencesStore prefs => _util.prefs;

    /// <summary>Minutes a day; 0 is no limit (the default).</summary>
    public int limitMinutes
    {
        get => Math.Max(0, prefs.GetInt(KEY_LIMIT, 0));
        set
        {
            prefs.SetInt(KEY_LIMIT, Math.Max(0, value));
            changed?.Invoke();
        }
    }

    /// <summary>Whether time in the games counts toward the limit.</summary>
    public bool gamesCount
    {
        get => prefs.GetInt(KEY_GAMES, 0) != 0;
        set => prefs.SetInt(KEY_GAMES, value ? 1 : 0);
    }

    public bool isOn => limitMinutes > 0;

    /// <summary>Seconds counted today.</summary>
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

    /// <summary>Seconds left today; <see cref="int.MaxValue"/> without a limit.</summary>
    public int remainingSeconds => isOn ? Math.Max(0, (limitMinutes + extraMinutes) * 60 - usedSeconds) : int.MaxValue;

    public bool isReached => isOn && remainingSeconds <= 0;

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
        prefs.SetInt(KEY_USED, _used);
        log(_unsavedVideo, _unsavedGame);
        _unsavedVideo = _unsavedGame = 0;
    }

    /// <summary>More time for today (a grown-up passed the gate).</summary>
    public void grant(int minutes)
    {
        load();
        _extra += minutes;
        prefs.SetInt(KEY_EXTRA, _extra);
        changed?.Invoke();
    }

    public static int dayKey(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    // The day of the clock, unless the clock went back: then the latest day seen goes on.
    private void load()
    {
        int today = dayKey(_util.env.now());
        if (!_loaded)
        {
            _loaded = true;
            _day = prefs.GetInt(KEY_DAY, 0);
            _used = prefs.GetInt(KEY_USED, 0);
            _extra = prefs.GetInt(KEY_EXTRA, 0);
        }
        if (today <= _day) return;
        flush();
        _day = today;
        _used = 0;
        _extra = 0;
        _pending = 0;
        prefs.SetInt(KEY_DAY, _day);
        prefs.SetInt(KEY_USED, 0);
        prefs.SetInt(KEY_EXTRA, 0);
        changed?.Invoke();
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
