namespace Cubby.App.Core;

/// <summary>
/// The addresses the app requests: the content server's base address (a setting, scheme and host
/// without a trailing slash) followed by each endpoint's path, exactly as written here.
/// </summary>
public static class MyUrl
{
    public const string DefaultBase = "http://127.0.0.1:5080";

    // Each running app has its own server: the addresses live in its context.
    private static string _base => CubbyContext.Current.baseUrl;
    private static string _videoBase => CubbyContext.Current.videoBase;
    private static string _mailBase => CubbyContext.Current.mailBase;

    /// <summary>The content server's base address.</summary>
    public static string BASE => _base;

    /// <summary>The video host's base address.</summary>
    public static string VIDEO_BASE => _videoBase;

    /// <summary>The password mail endpoint's base address.</summary>
    public static string MAIL_BASE => _mailBase;

    /// <summary>Sets the running app's base addresses (trailing slashes are dropped). The mail and video bases default to the server's.</summary>
    public static void setBase(string server, string? videoHost = null, string? mail = null) =>
        setBase(CubbyContext.Current, server, videoHost, mail);

    internal static void setBase(CubbyContext context, string server, string? videoHost = null, string? mail = null)
    {
        context.baseUrl = Trim(server);
        context.videoBase = Trim(videoHost ?? server);
        context.mailBase = Trim(mail ?? server);
    }

    private static string Trim(string address) => address.TrimEnd('/');

    public static string LOGIN => _base + "/Cubby/data/php/login.php";
    public static string GET_SYSTEM => _base + "/Cubby/data/php/get_system_v2.php";
    public static string GET_CONFIG => _base + "/Cubby/data/php/get_config_new.php";
    public static string GET_CATEGORY => _base + "/Cubby/data/php/get_category.php";
    public static string GET_VIDEO => _base + "/Cubby/data/php/get_video.php";
    public static string GET_FREE_INFO => _base + "/Cubby/data/php/get_free_info.php";
    public static string GET_SEARCH_INFO => _base + "/Cubby/data/php/get_search_info.php";
    public static string GET_MORE_APP => _base + "/Cubby/data/php/get_more_app.php";
    public static string GET_RECOMMEND => _base + "/Cubby/data/php/get_recommend.php";
    public static string GET_MAIN_RECOMMEND => _base + "/Cubby/data/php/get_main_recommend.php";
    public static string GET_SUB_RECOMMEND => _base + "/Cubby/data/php/get_sub_recommend.php";
    public static string GET_THISWEEKRECOMMEND => _base + "/Cubby/data/php/get_thisweekrecommend.php";
    public static string GET_GAME => _base + "/Cubby/data/php/get_game.php";
    public static string FIND_PASSWORD => _base + "/Cubby/data/php/find_password2.php";
    public static string FINISH_VIDEO => _base + "/Cubby/data/php/finish_video.php";
    public static string SHOW_VIDEO => _base + "/Cubby/data/php/show_video.php";
    public static string FAMILY_SYNC => _base + "/Cubby/data/php/family_sync.php";
    public static string SET_GAME_LOG => _base + "/Cubby/data/php/set_game_log.php";
    public static string ADD_DOWN_VIDEO => _base + "/Cubby/data/php/add_down_video.php";

    public static string RESOURCES_THUMB => _base + "/Cubby/Resources/Thumb/";
    public static string RESOURCES_RECOMMEND => _base + "/Cubby/Resources/recommend/";
    public static string RESOURCES_SUBRECOMMEND => _base + "/Cubby/Resources/SubRecommend/";
    public static string RESOURCES_THISWEEKBANNER => _base + "/Cubby/Resources/thisWeekBanner/";
    public static string RESOURCES_EVENT => _base + "/Cubby/Resources/event/";
    public static string RESOURCES_MORE_APP => _base + "/Cubby/more_app/";

    /// <summary>The query of <see cref="GET_VIDEO"/>: "?category_first=1&amp;category_second=3&amp;category_third=-1".</summary>
    public static string getVideoQuery(int first, int second, int third) =>
        FormattableString.Invariant($"?category_first={first}&category_second={second}&category_third={third}");

    /// <summary>The query of <see cref="GET_GAME"/>.</summary>
    public static string getGameQuery(int second) => FormattableString.Invariant($"?category_second={second}");

    /// <summary>Streaming and download address of a video.</summary>
    public static string getVideoUrl(string video_key) => _videoBase + "/video/default/" + Uri.EscapeDataString(video_key);

    /// <summary>The password reset mail endpoint.</summary>
    public static string SEND_MAIL => _mailBase + "/Cubby/send_mail.php";
}
