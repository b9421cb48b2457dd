/*
 * Holds the object model that System.Text.Json fills from manifest.json and writes back to it.
 * ManifestFile parses and serializes the root object, and ManifestValidator then checks what the
 * types cannot express. Records point at one another by number or id instead of by object
 * reference: sub-categories by their parent's seq, videos by category seqs, shelves and banners by
 * video id. Leaving out a required member makes parsing fail, while the other members fall back to
 * their initializers. The system and weekly setters also record that they were called, which tells
 * a section given in the file from a default one.
 */
using System.Text.Json.Serialization;

namespace Cubby.ContentKit.Manifest;

/// <summary>The whole of a catalogue folder's manifest.json; member names follow the server's replies.</summary>
public sealed class CatalogueManifest
{
    /// <summary>
    /// Highest format ManifestFile.Parse accepts; a larger number in the file is refused there.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// A file without a format key keeps the initializer and so counts as the current format.
    /// </summary>
    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("version")] public required string Version { get; set; }
    /// <summary>
    /// Filled directly and not through the property, so a fresh manifest has a usable state while
    /// HasSystem is still false.
    /// </summary>
    private SystemState _system = new();
    private WeeklyShelf _weekly = new();

    /// <summary>Without it in the file, an import leaves the state the operator set alone.</summary>
    [JsonPropertyName("system")]
    public SystemState System
    {
        get => _system;
        set
        {
            _system = value;
            // The deserializer calls the setter when the key is present, even for an empty object.
            // Changing members of the existing state in code does not pass here and leaves
            // HasSystem false; assign a whole SystemState to set it.
            HasSystem = true;
        }
    }
    [JsonPropertyName("categories")] public CategoryTree Categories { get; set; } = new();
    [JsonPropertyName("videos")] public List<VideoEntry> Videos { get; set; } = [];
    /// <summary>
    /// At most one shelf per first-level category; the validator reports a second one.
    /// </summary>
    [JsonPropertyName("recommend")] public List<RecommendShelf> Recommend { get; set; } = [];
    [JsonPropertyName("main_banners")] public List<MainBanner> MainBanners { get; set; } = [];
    [JsonPropertyName("sub_banners")] public List<SubBanner> SubBanners { get; set; } = [];
    /// <summary>Without it in the file (and nothing put in it), the catalogue has no weekly shelf.</summary>
    [JsonPropertyName("weekly")]
    public WeeklyShelf Weekly
    {
        get => _weekly;
        set
        {
            _weekly = value;
            HasWeekly = true;
        }
    }
    [JsonPropertyName("free_categories")] public List<FreeCategory> FreeCategories { get; set; } = [];
    [JsonPropertyName("events")] public List<EventEntry> Events { get; set; } = [];
    [JsonPropertyName("notices")] public List<Notice> Notices { get; set; } = [];
    [JsonPropertyName("myBgInfo")] public AccountBackground MyBgInfo { get; set; } = new();
    [JsonPropertyName("more_apps")] public List<MoreApp> MoreApps { get; set; } = [];
    [JsonPropertyName("games")] public List<GameEntry> Games { get; set; } = [];

    [JsonIgnore] public bool HasSystem { get; private set; }

    /// <summary>
    /// True after any assignment, so an empty weekly object in the file also counts as a shelf, and
    /// validation then asks for an image.
    /// </summary>
    [JsonIgnore] public bool HasWeekly { get; private set; }

    /// <summary>Whether the catalogue has a weekly shelf: given in the file, or filled in code.</summary>
    [JsonIgnore] public bool HasWeeklyShelf => HasWeekly || Weekly.Freeday != 0 || Weekly.Video.Count > 0 || Weekly.Image.Count > 0;
}

/// <summary>
/// Read by AppVersion.UpdateMessageFor: a non-empty Update wins outright, otherwise UpdateMessage
/// is returned for an app below MinVersion. With MinVersion "1.10", app "1.9" gets the message
/// because 9 is less than 10, while "1.10.0" counts as equal and gets none.
/// </summary>
public sealed class SystemState
{
    [JsonPropertyName("pause")] public string Pause { get; set; } = "";
    [JsonPropertyName("update")] public string Update { get; set; } = "";
    [JsonPropertyName("update_message")] public string UpdateMessage { get; set; } = "";
    /// <summary>
    /// Empty switches the version comparison off.
    /// </summary>
    [JsonPropertyName("min_version")] public string MinVersion { get; set; } = "";
    [JsonPropertyName("state")] public string State { get; set; } = "SCREEN";
}

/// <summary>
/// Three flat lists instead of nested nodes; the levels are joined through CategoryParent.
/// </summary>
public sealed class CategoryTree
{
    [JsonPropertyName("first")] public List<FirstCategory> First { get; set; } = [];
    [JsonPropertyName("second")] public List<SubCategory> Second { get; set; } = [];
    [JsonPropertyName("third")] public List<SubCategory> Third { get; set; } = [];
}

public sealed class FirstCategory
{
    /// <summary>
    /// Must equal the position in the list plus one, so reordering the list means renumbering it.
    /// </summary>
    [JsonPropertyName("seq")] public required int Seq { get; set; }
    [JsonPropertyName("name")] public required string Name { get; set; }
}

/// <summary>A second- or third-level category.</summary>
public sealed class SubCategory
{
    /// <summary>
    /// Unique within its own level; the levels are checked separately, so a second-level and a
    /// third-level entry may share a number.
    /// </summary>
    [JsonPropertyName("seq")] public required int Seq { get; set; }
    /// <summary>
    /// Seq of an entry one level up: first-level for a second-level category, second-level for a
    /// third-level one.
    /// </summary>
    [JsonPropertyName("category_parent")] public required int CategoryParent { get; set; }
    [JsonPropertyName("name")] public required string Name { get; set; }
    /// <summary>
    /// Unique among entries with the same parent. On the second level, no 1 marks the recommend
    /// entry, which may hold neither videos nor third-level children.
    /// </summary>
    [JsonPropertyName("no")] public required int No { get; set; }
    [JsonPropertyName("time")] public string Time { get; set; } = "";
}

public sealed class VideoEntry
{
    /// <summary>
    /// Key that shelves, banners, the weekly shelf and events use to name this video; must be
    /// unique.
    /// </summary>
    [JsonPropertyName("id")] public required string Id { get; set; }
    [JsonPropertyName("title")] public required string Title { get; set; }
    [JsonPropertyName("episode")] public required int Episode { get; set; }
    /// <summary>
    /// File name without its extension. The 200-character limit applies to the name with ".mp4"
    /// added, which leaves 196 for the key.
    /// </summary>
    [JsonPropertyName("video_key")] public required string VideoKey { get; set; }
    [JsonPropertyName("category_first")] public required int CategoryFirst { get; set; }
    [JsonPropertyName("category_second")] public required int CategorySecond { get; set; }
    /// <summary>
    /// -1 means the video hangs directly under its second-level category, which is allowed just
    /// when that category has no third-level children.
    /// </summary>
    [JsonPropertyName("category_third")] public int CategoryThird { get; set; } = -1;
    [JsonPropertyName("no")] public required int No { get; set; }
    [JsonPropertyName("thumb")] public required string Thumb { get; set; }
    [JsonPropertyName("time")] public string Time { get; set; } = "";
    [JsonPropertyName("duration_ms")] public int DurationMs { get; set; }
    [JsonPropertyName("fps")] public int Fps { get; set; }

    /// <summary>The video file's name inside files/video/.</summary>
    [JsonIgnore] public string FileName => VideoKey + ".mp4";
}

public sealed class RecommendShelf
{
    [JsonPropertyName("category_first")] public required int CategoryFirst { get; set; }
    [JsonPropertyName("best")] public List<string> Best { get; set; } = [];
    [JsonPropertyName("today_select")] public TodaySelect? TodaySelect { get; set; }
    [JsonPropertyName("today")] public List<string> Today { get; set; } = [];
}

public sealed class TodaySelect
{
    [JsonPropertyName("id")] public required string Id { get; set; }
    /// <summary>
    /// With any value but 0, Option must name a picture in files/recommend/; with 0, Option is not
    /// checked as a file.
    /// </summary>
    [JsonPropertyName("type")] public int Type { get; set; }
    [JsonPropertyName("option")] public string Option { get; set; } = "";
}

public sealed class MainBanner
{
    [JsonPropertyName("id")] public required string Id { get; set; }
    [JsonPropertyName("opt")] public required int Opt { get; set; }
}

public sealed class SubBanner
{
    [JsonPropertyName("id")] public required string Id { get; set; }
    [JsonPropertyName("opt")] public required int Opt { get; set; }
    [JsonPropertyName("thumb")] public required string Thumb { get; set; }
}

public sealed class WeeklyShelf
{
    /// <summary>
    /// A value other than 0 is enough by itself to make HasWeeklyShelf true.
    /// </summary>
    [JsonPropertyName("freeday")] public int Freeday { get; set; }
    [JsonPropertyName("video")] public List<string> Video { get; set; } = [];
    [JsonPropertyName("image")] public List<string> Image { get; set; } = [];
}

/// <summary>
/// A category path that must end at the deepest level, under the same -1 rule as a video.
/// </summary>
public sealed class FreeCategory
{
    [JsonPropertyName("category_first")] public required int CategoryFirst { get; set; }
    [JsonPropertyName("category_second")] public required int CategorySecond { get; set; }
    [JsonPropertyName("category_third")] public int CategoryThird { get; set; } = -1;
    [JsonPropertyName("name")] public required string Name { get; set; }
}

public sealed class EventEntry
{
    /// <summary>
    /// Values of Kind. There is no 3, so validation reports it as unknown.
    /// </summary>
    public const int CategoryMove = 0, Market = 1, Popup = 2, WebView = 4;

    [JsonPropertyName("image")] public required string Image { get; set; }
    [JsonPropertyName("kind")] public required int Kind { get; set; }
    /// <summary>
    /// For kind 2 this must parse as a whole number.
    /// </summary>
    [JsonPropertyName("opt")] public string Opt { get; set; } = "";
    /// <summary>Id of the video whose category a kind 0 popup opens.</summary>
    [JsonPropertyName("video")] public string? Video { get; set; }
    /// <summary>Heading and text of the event's web page.</summary>
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("body")] public string Body { get; set; } = "";
}

/// <summary>One entry of the notices web page.</summary>
public sealed class Notice
{
    [JsonPropertyName("title")] public required string Title { get; set; }
    [JsonPropertyName("date")] public required string Date { get; set; }
    [JsonPropertyName("body")] public required string Body { get; set; }
}

public sealed class AccountBackground
{
    /// <summary>Picture in files/my/; null or empty for none.</summary>
    [JsonPropertyName("name")] public string? Name { get; set; }
}

public sealed class MoreApp
{
    [JsonPropertyName("seq")] public required int Seq { get; set; }
    [JsonPropertyName("title")] public required string Title { get; set; }
    [JsonPropertyName("image")] public required string Image { get; set; }
    [JsonPropertyName("link")] public required string Link { get; set; }
}

public sealed class GameEntry
{
    public const int Sticker = 1, Erase = 2, Bubble = 3;

    [JsonPropertyName("seq")] public required int Seq { get; set; }
    [JsonPropertyName("title")] public required string Title { get; set; }
    [JsonPropertyName("category_second")] public required int CategorySecond { get; set; }
    /// <summary>
    /// Across the catalogue the games must carry the three constants above once each, or there must
    /// be no games.
    /// </summary>
    [JsonPropertyName("no")] public required int No { get; set; }
    [JsonPropertyName("asset_name")] public required string AssetName { get; set; }
    [JsonPropertyName("thumb_name")] public required string ThumbName { get; set; }
}
