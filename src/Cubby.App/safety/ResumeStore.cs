using System.Globalization;

namespace Cubby.App.Safety;

/// <summary>
/// Where each video was left, kept in the preferences for the last 200 videos (newest last, one "id position"
/// line each). Only a place worth coming back to is kept: not the first 10 s, not the last 10 s, not a finished video.
/// </summary>
public static class ResumeStore
{
    public const string KEY = "resume_positions";
    public const int MAX_VIDEOS = 200;
    public const long EDGE_MS = 10_000;

    private static PreferencesStore prefs => Util.getInstance().prefs;

    /// <summary>Whether a position is worth offering: past the first 10 s and before the last 10 s.</summary>
    public static bool isWorthResuming(long positionMs, long durationMs) =>
        positionMs >= EDGE_MS && (durationMs <= 0 || positionMs <= durationMs - EDGE_MS);

    /// <summary>The kept position of a video in milliseconds, or -1.</summary>
    public static long get(string videoId)
    {
        foreach (var (id, pos) in read())
            if (id == videoId) return pos;
        return -1;
    }

    /// <summary>Keeps where the video was left; a finished video or one left at an edge starts at 0 next time.</summary>
    public static void leave(string videoId, long positionMs, long durationMs, bool finished)
    {
        if (videoId.Length == 0) return;
        var list = read();
        list.RemoveAll(e => e.id == videoId);
        if (!finished && isWorthResuming(positionMs, durationMs)) list.Add((videoId, positionMs));
        if (list.Count > MAX_VIDEOS) list.RemoveRange(0, list.Count - MAX_VIDEOS);
        write(list);
    }

    public static int count => read().Count;

    public static void clear() => prefs.DeleteKey(KEY);

    private static List<(string id, long pos)> read()
    {
        var list = new List<(string, long)>();
        foreach (var line in prefs.GetString(KEY, "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int space = line.LastIndexOf(' ');
            if (space <= 0 || !long.TryParse(line.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pos)) continue;
            list.Add((line[..space], pos));
        }
        return list;
    }

    private static void write(List<(string id, long pos)> list)
    {
        if (list.Count == 0)
        {
            prefs.DeleteKey(KEY);
            return;
        }
        prefs.SetString(KEY, string.Join('\n', list.Select(e => e.id + " " + e.pos.ToString(CultureInfo.InvariantCulture))));
    }
}
