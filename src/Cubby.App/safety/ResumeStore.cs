using System.Globalization;

namespace Cubby.App.Safety;

/// <summary>
/// Where each video was left, per child: the family item "resume" keyed "profileId/videoId" holding the position
/// in milliseconds, for the child's last 200 videos. Only a place worth coming back to is kept: not the first
/// 10 s, not the last 10 s, not a finished video.
/// </summary>
public static class ResumeStore
{
    /// <summary>Where the single list was kept before profiles (read once by the migration).</summary>
    public const string KEY = "resume_positions";

    public const string KIND = "resume";
    public const int MAX_VIDEOS = 200;
    public const long EDGE_MS = 10_000;

    private static Util util => Util.getInstance();

    private static FamilyStore store => util.env.family;

    private static string profileOf(string? profileId) => profileId ?? util.env.profiles.currentId;

    /// <summary>Whether a position is worth offering: past the first 10 s and before the last 10 s.</summary>
    public static bool isWorthResuming(long positionMs, long durationMs) =>
        positionMs >= EDGE_MS && (durationMs <= 0 || positionMs <= durationMs - EDGE_MS);

    /// <summary>The kept position of a video in milliseconds, or -1.</summary>
    public static long get(string videoId, string? profileId = null) =>
        store.get(KIND, profileOf(profileId) + "/" + videoId) is { } text
        && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pos) ? pos : -1;

    /// <summary>Keeps where the video was left; a finished video or one left at an edge starts at 0 next time.</summary>
    public static void leave(string videoId, long positionMs, long durationMs, bool finished, string? profileId = null)
    {
        if (videoId.Length == 0) return;
        var profile = profileOf(profileId);
        var key = profile + "/" + videoId;
        if (finished || !isWorthResuming(positionMs, durationMs))
        {
            store.remove(KIND, key);
            return;
        }
        store.set(KIND, key, positionMs.ToString(CultureInfo.InvariantCulture));
        var all = store.list(KIND, profile + "/");
        if (all.Count <= MAX_VIDEOS) return;
        foreach (var old in all.OrderBy(i => i.changed).Take(all.Count - MAX_VIDEOS)) store.remove(KIND, old.key);
    }

    public static int countOf(string? profileId = null) => store.list(KIND, profileOf(profileId) + "/").Count;

    public static int count => countOf();

    public static void clear(string? profileId = null) => store.removeAll(KIND, profileOf(profileId) + "/");
}
