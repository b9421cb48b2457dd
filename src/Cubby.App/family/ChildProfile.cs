namespace Cubby.App.Family;

/// <summary>A child who watches: a name and a picture from the app's own characters.</summary>
public sealed record ChildProfile(string id, string name, string picture);

/// <summary>What a parent sets for one child. Stored as JSON; fields added later read as their defaults.</summary>
public sealed class ProfileSettings
{
    /// <summary>Minutes a day by <see cref="DayOfWeek"/> (Sunday first); 0 is no limit.</summary>
    public int[] dayLimits { get; set; } = new int[7];

    /// <summary>Whether time in the games counts toward the limit.</summary>
    public bool gamesCount { get; set; }

    /// <summary>From this local time ("HH:mm") no video plays; null: no bedtime.</summary>
    public string? bedtimeFrom { get; set; }

    /// <summary>Until this local time ("HH:mm", may be the next morning).</summary>
    public string? bedtimeTo { get; set; }

    /// <summary>Category ids hidden from this child everywhere.</summary>
    public List<string> hiddenCategories { get; set; } = [];

    /// <summary>Series hidden from this child everywhere (a video's series key).</summary>
    public List<string> hiddenSeries { get; set; } = [];
}
