namespace Cubby.App.Core;

/// <summary>The stored records and lists of the preferences.</summary>
public partial class Util
{
    public const string KEY_USER_INFO = "UserInfo";
    public const string KEY_DOWN_VIDEO_LIST = "down_video_list";
    public const string KEY_CATEGORY_INFO = "category_info";
    public const string KEY_RECENTLY_VIDEO_LIST = "recently_video_list_";

    public List<VideoInfo> getVideoInfoListInPrefs(string key) =>
        RecordCodec.DecodeVideoList(prefs.GetString(key, "")) ?? [];

    public void setVideoInfoListInPrefs(List<VideoInfo> infoList, string key) =>
        prefs.SetString(key, RecordCodec.EncodeVideoList(infoList));

    /// <summary>The stored login record; null when absent, damaged, or its password no longer opens.</summary>
    public UserInfo? getUserInfoInPrefs() => RecordCodec.DecodeUser(prefs.GetString(KEY_USER_INFO, ""), env.secretBox);

    /// <summary>Stores the login record (password sealed), or deletes it for null.</summary>
    public void setUserInfoInPrefs(UserInfo? info)
    {
        if (info == null)
        {
            prefs.DeleteKey(KEY_USER_INFO);
            return;
        }
        prefs.SetString(KEY_USER_INFO, RecordCodec.EncodeUser(info, env.secretBox));
    }

    public List<CategoryInfo> getCategoryInfoListInPrefs() =>
        RecordCodec.DecodeCategoryList(prefs.GetString(KEY_CATEGORY_INFO, "")) ?? [];

    public void setCategoryInfoListInPrefs(List<CategoryInfo> infoList)
    {
        prefs.DeleteKey(KEY_CATEGORY_INFO);
        prefs.SetString(KEY_CATEGORY_INFO, RecordCodec.EncodeCategoryList(infoList));
    }

    /// <summary>The download list in stored order, without repeated ids; 0 = every first-level category.</summary>
    public List<VideoInfo> getDownVideoList(int first_category)
    {
        var taken = new List<VideoInfo>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in getVideoInfoListInPrefs(KEY_DOWN_VIDEO_LIST))
        {
            if (first_category != 0 && info.category_first != first_category) continue;
            if (!ids.Add(info.id)) continue;
            taken.Add(info);
        }
        return taken;
    }

    public void setDownVideoList(List<VideoInfo> infoList) => setVideoInfoListInPrefs(infoList, KEY_DOWN_VIDEO_LIST);

    public void addDownVideoList(VideoInfo info)
    {
        var list = getDownVideoList(0);
        list.Add(info);
        setDownVideoList(list);
    }

    public void setSoundEnabled(bool isEnabled)
    {
        isSoundEnabled = isEnabled;
        prefs.SetInt("sound_enabled", isEnabled ? 1 : 0);
        prefs.Save();
        onSoundEnabledChanged?.Invoke(isEnabled);
    }

    /// <summary>The sound manager listens here to set its volumes.</summary>
    public event Action<bool>? onSoundEnabledChanged;
}
