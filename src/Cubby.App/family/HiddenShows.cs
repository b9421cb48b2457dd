namespace Cubby.App.Family;

/// <summary>
/// The one filter of what the watching child may see: a video is hidden when its top, second or third
/// category is one the parents hid, or its series is. A series is a second-level category of the catalogue
/// (its seasons and parts are the third level under it), keyed "first/second" so the key reads the same from
/// a video and from the category tree. Every list the child sees asks here; <see cref="changed"/> tells them
/// to look again when a parent changes the settings or another child starts watching.
/// </summary>
public sealed class HiddenShows
{
    private readonly FamilyProfiles _profiles;
    // Parsed once per change: a long list asks for every record.
    private HashSet<int>? _categories;
    private HashSet<(int first, int second)>? _series;

    public HiddenShows(FamilyProfiles profiles, FamilyStore store)
    {
        _profiles = profiles;
        _profiles.changed += onChanged;
        // A synced change of a setting arrives through the store alone.
        store.changed += (kind, _) =>
        {
            if (kind == FamilyProfiles.KIND_SETTINGS) onChanged();
        };
    }

    /// <summary>Raised when what is hidden may have changed.</summary>
    public event Action? changed;

    public static string seriesKey(VideoInfo video) => seriesKey(topOf(video), video.category_second);

    public static string seriesKey(int first, int second) => $"{first}/{second}";

    // Game entries carry no top category: they live in the games category.
    private static int topOf(VideoInfo video) => video.is_game && video.category_first == 0 ? GAMES_CATEGORY : video.category_first;

    public const int GAMES_CATEGORY = 4;

    private void onChanged()
    {
        var before = (_categories, _series);
        _categories = null;
        _series = null;
        load();
        if (before._categories != null && before._categories.SetEquals(_categories!) && before._series!.SetEquals(_series!)) return;
        changed?.Invoke();
    }

    private void load()
    {
        if (_categories != null) return;
        var settings = _profiles.settings();
        _categories = [.. settings.hiddenCategories.Select(number).OfType<int>()];
        _series = [];
        foreach (var key in settings.hiddenSeries)
            if (key.Split('/') is [var a, var b] && number(a) is { } first && number(b) is { } second) _series.Add((first, second));
    }

    /// <summary>Whether anything is hidden from the watching child.</summary>
    public bool any
    {
        get
        {
            load();
            return _categories!.Count + _series!.Count > 0;
        }
    }

    private static int? number(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

    public bool isCategoryHidden(int seq)
    {
        load();
        return _categories!.Contains(seq);
    }

    public bool isSeriesHidden(int first, int second)
    {
        load();
        return _series!.Contains((first, second)) || _categories!.Contains(second);
    }

    public bool isHidden(VideoInfo video)
    {
        if (!any) return false;
        int first = topOf(video);
        return isCategoryHidden(first) || isSeriesHidden(first, video.category_second)
               || (video.category_third > 0 && isCategoryHidden(video.category_third));
    }

    public bool isHidden(FreeCategoryInfo entry) =>
        any && (isCategoryHidden(entry.category_first) || isSeriesHidden(entry.category_first, entry.category_second)
                || (entry.category_third > 0 && isCategoryHidden(entry.category_third)));

    /// <summary>The records the child may see, in their order.</summary>
    public List<VideoInfo> visible(IEnumerable<VideoInfo> list) => any ? list.Where(v => !isHidden(v)).ToList() : list.ToList();
}
