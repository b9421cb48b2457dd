using System.Globalization;
using System.Text.Json;

namespace Cubby.App.Family;

/// <summary>One episode of a day's history and the seconds it played.</summary>
public sealed record WatchedEpisode(string id, string title, int seconds);

/// <summary>What one device recorded for a child on one day.</summary>
public sealed class WatchedDay
{
    public int seconds { get; set; }
    public List<WatchedEpisode> episodes { get; set; } = [];
}

/// <summary>
/// What each child watched, per local day: the seconds a video really played and its episodes. One item per
/// child, day and device ("profileId/yyyy-MM-dd/deviceId"), so two computers watching on the same day add up
/// instead of overwriting each other. Counting is kept in memory and written every few seconds.
/// </summary>
public sealed class WatchHistory
{
    public const string KIND = "history", KEY_DEVICE = "family_device";
    public const int KEEP_DAYS = 60, SAVE_EVERY = 10;

    private static readonly JsonSerializerOptions Json = new();

    private readonly FamilyStore _store;
    private readonly PreferencesStore _prefs;
    private readonly Func<DateTime> _now;

    // What played and is not written yet: one child and day at a time (a new day or child writes the last one).
    private string _pendingProfile = "";
    private DateOnly _pendingDay;
    private readonly Dictionary<string, (string title, double seconds)> _pending = [];
    private double _unsaved;

    public WatchHistory(FamilyStore store, PreferencesStore prefs, Func<DateTime> now)
    {
        _store = store;
        _prefs = prefs;
        _now = now;
    }

    /// <summary>This installation's random id, made once.</summary>
    public string deviceId => deviceIdIn(_prefs);

    public static string deviceIdIn(PreferencesStore prefs)
    {
        var id = prefs.GetString(KEY_DEVICE, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N")[..12];
        prefs.SetString(KEY_DEVICE, id);
        return id;
    }

    public DateOnly today => DateOnly.FromDateTime(_now());

    public static string dayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Counts seconds of a video that played for the child, into today.</summary>
    public void add(string profileId, string videoId, string title, double seconds)
    {
        if (seconds <= 0 || videoId.Length == 0 || profileId.Length == 0) return;
        var day = today;
        if (profileId != _pendingProfile || day != _pendingDay) flush();
        _pendingProfile = profileId;
        _pendingDay = day;
        var (_, before) = _pending.GetValueOrDefault(videoId);
        _pending[videoId] = (title, before + seconds);
        _unsaved += seconds;
        if (_unsaved >= SAVE_EVERY) flush();
    }

    /// <summary>Writes whole seconds counted so far (fractions wait for the next write).</summary>
    public void flush()
    {
        _unsaved = 0;
        if (_pending.Count == 0 || _pendingProfile.Length == 0) return;
        var key = $"{_pendingProfile}/{dayText(_pendingDay)}/{deviceId}";
        var day = read(_store.get(KIND, key)) ?? new WatchedDay();
        bool wrote = false;
        foreach (var (id, (title, seconds)) in _pending.ToList())
        {
            int whole = (int)seconds;
            _pending[id] = (title, seconds - whole);
            if (whole == 0) continue;
            wrote = true;
            day.seconds += whole;
            int at = day.episodes.FindIndex(e => e.id == id);
            if (at >= 0) day.episodes[at] = day.episodes[at] with { title = title, seconds = day.episodes[at].seconds + whole };
            else day.episodes.Add(new WatchedEpisode(id, title, whole));
        }
        foreach (var id in _pending.Where(p => p.Value.seconds <= 0).Select(p => p.Key).ToList()) _pending.Remove(id);
        if (!wrote) return;
        _store.set(KIND, key, JsonSerializer.Serialize(day, Json));
        prune(_pendingProfile);
    }

    // Only the last days are kept; older ones are deleted (on every computer).
    private void prune(string profileId)
    {
        string oldest = dayText(today.AddDays(-(KEEP_DAYS - 1)));
        foreach (var item in _store.list(KIND, profileId + "/"))
        {
            var parts = item.key.Split('/');
            if (parts.Length == 3 && string.CompareOrdinal(parts[1], oldest) < 0) _store.remove(KIND, item.key);
        }
    }

    /// <summary>A child's day, summed over the devices; episodes by the time they played, longest first.</summary>
    public WatchedDay day(string profileId, DateOnly date)
    {
        flush();
        var sum = new WatchedDay();
        foreach (var item in _store.list(KIND, $"{profileId}/{dayText(date)}/"))
        {
            if (read(item.value) is not { } one) continue;
            sum.seconds += Math.Max(0, one.seconds);
            foreach (var e in one.episodes)
            {
                int at = sum.episodes.FindIndex(x => x.id == e.id);
                if (at >= 0) sum.episodes[at] = sum.episodes[at] with { seconds = sum.episodes[at].seconds + e.seconds };
                else sum.episodes.Add(e);
            }
        }
        sum.episodes = [.. sum.episodes.OrderByDescending(e => e.seconds).ThenBy(e => e.id, StringComparer.Ordinal)];
        return sum;
    }

    /// <summary>Seconds watched on each of the last days, oldest first, ending today.</summary>
    public int[] secondsPerDay(string profileId, int days)
    {
        var end = today;
        var result = new int[days];
        for (int i = 0; i < days; i++) result[i] = day(profileId, end.AddDays(i - days + 1)).seconds;
        return result;
    }

    /// <summary>Deletes a child's whole history (on every computer of the family).</summary>
    public void clear(string profileId)
    {
        if (_pendingProfile == profileId) _pending.Clear();
        _store.removeAll(KIND, profileId + "/");
    }

    private static WatchedDay? read(string? json)
    {
        if (json == null) return null;
        try
        {
            return JsonSerializer.Deserialize<WatchedDay>(json, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
