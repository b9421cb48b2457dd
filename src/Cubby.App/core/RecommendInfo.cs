namespace Cubby.App.Core;

/// <summary>One main or sub recommend banner.</summary>
public class RecommendBannerInfo
{
    public string id = "";
    public int opt;
    public string thumb = "";
}

/// <summary>The three shelves of a first-level category's home page.</summary>
public class RecommendInfo
{
    public List<VideoInfo> bestVideoInfoList = [];
    public List<VideoInfo> todayVideoInfoList = [];
    public List<VideoInfo> recentlyVideoInfolist = [];
}

/// <summary>One entry of the family apps view.</summary>
public class MoreAppInfo
{
    public int seq;
    public string title = "";
    public string image = "";

    /// <summary>The family app's package id.</summary>
    public string link = "";
}
