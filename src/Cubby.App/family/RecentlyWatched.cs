using System.Text.Json;

namespace Cubby.App.Family;

/// <summary>
/// Each child's recently watched videos: the ids, newest first, as the family item "recent" of the profile.
/// What a tile needs to draw (title, picture) comes from a shared list of the videos last seen on this
/// machine, which names no child.
/// </summary>
public static class RecentlyWatched
{
    public const string KIND = "recent", KEY_INFOS = "recent_video_infos";
    public const int MAX_IDS = 40, MAX_INFOS = 120;

    /// <summary>Shown per main category.</summary>
    public const int PER_CATEGORY = 4;

    private static Util util => Util.getInstance();

    private static string profileOf(string? profileId) => profileId ?? util.env.profiles.currentId;

    public static List<string> ids(string? profileId = null)
    {
        var json = util.env.family.get(KIND, profileOf(profileId));
        if (json == null) return [];
        try
        {
            return JsonSerializer.Deserialize<List<string>>(json) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>Moves the video to the front of the child's list, without repeats.</summary>
    public static void add(VideoInfo info, string? profileId = null)
    {
        if (info.id.Length == 0) return;
        var list = ids(profileId);
        list.Remove(info.id);
        list.Insert(0, info.id);
        if (list.Count > MAX_IDS) list.RemoveRange(MAX_IDS, list.Count - MAX_IDS);
        util.env.family.set(KIND, profileOf(profileId), JsonSerializer.Serialize(list));

        var infos = util.getVideoInfoListInPrefs(KEY_INFOS);
        infos.RemoveAll(v => v.id == info.id);
        infos.Insert(0, info);
        if (infos.Count > MAX_INFOS) infos.RemoveRange(MAX_INFOS, infos.Count - MAX_INFOS);
        util.setVideoInfoListInPrefs(infos, KEY_INFOS);
    }

    /// <summary>The child's recently watched videos of a main category, newest first.</summary>
    public static List<VideoInfo> forCategory(int category_first, string? profileId = null)
    {
        var infos = util.getVideoInfoListInPrefs(KEY_INFOS).GroupBy(v => v.id).ToDictionary(g => g.Key, g => g.First());
        var shown = new List<VideoInfo>();
        foreach (var id in ids(profileId))
        {
            if (!infos.TryGetValue(id, out var info) || info.category_first != category_first) continue;
            shown.Add(info);
            if (shown.Count == PER_CATEGORY) break;
        }
        return shown;
    }

    public static void clear(string? profileId = null) => util.env.family.remove(KIND, profileOf(profileId));
}
