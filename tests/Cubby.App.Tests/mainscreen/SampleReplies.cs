/*
 * Supplies the canned server data that the main screen tests run on. Fill writes a complete set of
 * replies into the fake server's dictionary, keyed by path, and calls SetVideos for the lists of
 * each category. Since a later write under the same key wins, a test can call Fill's helpers again
 * or assign one reply to change a single answer and keep the rest. The seq helpers tie categories
 * and videos together, so both must be built from the same functions.
 */
using System.Text.Json;

namespace Cubby.App.Tests.MainScreen;

/// <summary>
/// A small catalogue: four top categories, each with a home page ("추천", no 1), a plain list
/// ("시즌1") and an entry with two children ("노래" with "동요" and "율동").
/// </summary>
internal static class SampleReplies
{
    public const string Php = "/Cubby/data/php/";

    /// <summary>
    /// The second entry of category 1 is 12. Values stay distinct as long as no is below 10.
    /// </summary>
    public static int SecondSeq(int first, int no) => first * 10 + no;

    /// <summary>
    /// Extends the seq of the third entry, the one with children: category 2 has parent 23, so its
    /// first child is 231.
    /// </summary>
    public static int ThirdSeq(int first, int no) => first * 100 + 30 + no;

    /// <summary>
    /// Pass -1 as third for a video that sits directly under a second-level category. Key and thumb
    /// are derived from the id, so a distinct id gives distinct values for both.
    /// </summary>
    public static object Video(string id, int first, int second, int third, string title = "영상") => new
    {
        id, title = title + " " + id, episode = 1, video_key = "k" + id, category_first = first,
        category_second = second, category_third = third, no = 1, thumb = "t" + id + ".png", time = "2026-01-01 00:00:00",
    };

    public static void Fill(FakeCatalogue server)
    {
        var r = server.Replies;
        r[Php + "get_system_v2.php"] = Json(new { pause = "", update = "", state = "SCREEN" });
        r[Php + "get_config_new.php"] = Json(new { eventInfo = Array.Empty<object>(), myBgInfo = new { } });
        var firsts = new List<object>();
        var seconds = new List<object>();
        var thirds = new List<object>();
        string[] names = ["말로", "룸보", "애니메이션", "놀이교실"];
        for (int f = 1; f <= 4; f++)
        {
            firsts.Add(new { seq = f, name = names[f - 1] });
            seconds.Add(new { seq = SecondSeq(f, 1), category_parent = f, name = "추천", no = 1, time = "" });
            seconds.Add(new { seq = SecondSeq(f, 2), category_parent = f, name = "시즌1", no = 2, time = "" });
            seconds.Add(new { seq = SecondSeq(f, 3), category_parent = f, name = "노래", no = 3, time = "" });
            thirds.Add(new { seq = ThirdSeq(f, 1), category_parent = SecondSeq(f, 3), name = "동요", no = 1, time = "" });
            thirds.Add(new { seq = ThirdSeq(f, 2), category_parent = SecondSeq(f, 3), name = "율동", no = 2, time = "" });
            // Lists are stored for the plain entry and for the two children. The home entry and
            // the parent entry get none.
            SetVideos(server, f, SecondSeq(f, 2), -1, 5);
            SetVideos(server, f, SecondSeq(f, 3), ThirdSeq(f, 1), 4);
            SetVideos(server, f, SecondSeq(f, 3), ThirdSeq(f, 2), 2);
        }
        r[Php + "get_category.php"] = Json(new { first = firsts, second = seconds, third = thirds });
        r[Php + "get_free_info.php"] = Json(new[]
        {
            new { category_first = 1, category_second = SecondSeq(1, 2), category_third = -1, name = "시즌1" },
        });
        r[Php + "get_thisweekrecommend.php"] = Json(new
        {
            freeday = 1,
            video = new[] { Video("901", 1, SecondSeq(1, 2), -1), Video("902", 1, SecondSeq(1, 2), -1) },
            image = new[] { "week.png" },
        });
        r[Php + "get_main_recommend.php"] = Json(Array.Empty<object>());
        r[Php + "get_sub_recommend.php"] = Json(Array.Empty<object>());
        // An empty today_select object means no banner, so the default home page shows plain
        // tiles.
        r[Php + "get_recommend.php"] = Json(new
        {
            best = new[] { Video("101", 1, SecondSeq(1, 2), -1), Video("102", 1, SecondSeq(1, 2), -1) },
            today_select = new { },
            today = new[] { Video("103", 1, SecondSeq(1, 2), -1) },
        });
        r[Php + "get_more_app.php"] = Json(new[] { new { seq = 1, title = "친구 앱", image = "app1.png", link = "app.friend" } });
    }

    /// <summary>The list of one category path: ids first*1000 + second*10 + n.</summary>
    public static List<string> SetVideos(FakeCatalogue server, int first, int second, int third, int count)
    {
        var ids = new List<string>();
        var list = new List<object>();
        for (int n = 0; n < count; n++)
        {
            // A missing third level counts as 0. Path 12 and -1 gives 12000, 12001 and so on; path
            // 13 and 131 gives 14310 onwards. Keep count at 10 or less, or the ids run into those
            // of the next child, which start at 14320.
            var id = (second * 1000 + Math.Max(third, 0) * 10 + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            ids.Add(id);
            list.Add(Video(id, first, second, third));
        }
        // The query is part of the key and comes from the app's own MyUrl, so each category path
        // has its own reply and the text matches what the app requests.
        server.Replies[Php + "get_video.php" + MyUrl.getVideoQuery(first, second, third)] = Json(list);
        return ids;
    }

    /// <summary>
    /// Property names are written exactly as in the anonymous types, so renaming a property there
    /// changes the reply. Korean text is written as escapes, which any JSON reader turns back.
    /// </summary>
    public static string Json(object value) => JsonSerializer.Serialize(value);
}
