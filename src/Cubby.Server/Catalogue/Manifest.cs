/*
 * Holds the catalogue manifest as plain data, with Manifest as the root and the other records
 * hanging from it. The records refer to one another by value: recommend pages, banners, the weekly
 * shelf and events name a ManifestVideo.Id, while categories, videos and games name a category
 * Seq. Initialisers give members left out of the JSON an empty text or list, so code can loop
 * without null tests; nullable members mark what may be absent. Nothing is validated here:
 * ManifestChecks.Problems follows the references and looks for the files.
 */
using System.Text.Json.Serialization;

namespace Cubby.Server.Catalogue;

// The catalogue folder's manifest.json as the importer reads it. Member names follow the file
// (snake case, read through the snake-case naming policy); unknown members are ignored.

public sealed record Manifest
{
    public int Format { get; init; }
    public string Version { get; init; } = "";
    public ManifestSystem? System { get; init; }
    public ManifestCategories Categories { get; init; } = new();
    public List<ManifestVideo> Videos { get; init; } = [];
    public List<ManifestRecommend> Recommend { get; init; } = [];
    public List<ManifestBanner> MainBanners { get; init; } = [];
    public List<ManifestBanner> SubBanners { get; init; } = [];
    public ManifestWeekly? Weekly { get; init; }
    public List<ManifestFreeCategory> FreeCategories { get; init; } = [];
    public List<ManifestEvent> Events { get; init; } = [];
    public List<ManifestNotice> Notices { get; init; } = [];

    /// <summary>
    /// The snake-case policy would look for my_bg_info, but the file spells this member in camel
    /// case, so the name is fixed by hand.
    /// </summary>
    [JsonPropertyName("myBgInfo")]
    public ManifestBackground? MyBgInfo { get; init; }

    public List<ManifestMoreApp> MoreApps { get; init; } = [];
    public List<ManifestGame> Games { get; init; } = [];
}

public sealed record ManifestSystem
{
    public string Pause { get; init; } = "";
    public string Update { get; init; } = "";
    public string UpdateMessage { get; init; } = "";
    public string MinVersion { get; init; } = "";
    /// <summary>
    /// Left out of the file, this becomes SCREEN, unlike the texts above, which become empty.
    /// </summary>
    public string State { get; init; } = "SCREEN";
}

public sealed record ManifestCategories
{
    public List<ManifestCategory> First { get; init; } = [];
    public List<ManifestCategory> Second { get; init; } = [];
    public List<ManifestCategory> Third { get; init; } = [];
}

/// <summary>
/// One shape serves the three levels. CategoryParent holds the Seq of an entry one level up, so a
/// third-level entry names a second-level Seq; for first-level entries ManifestChecks doesn't look
/// at it.
/// </summary>
public sealed record ManifestCategory
{
    public int Seq { get; init; }
    public int CategoryParent { get; init; }
    public string Name { get; init; } = "";
    public int No { get; init; }
    public string Time { get; init; } = "";
}

public sealed record ManifestVideo
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public int Episode { get; init; }
    /// <summary>
    /// File name without its extension: ManifestChecks appends .mp4, so the key a01 needs a file
    /// a01.mp4.
    /// </summary>
    public string VideoKey { get; init; } = "";
    public int CategoryFirst { get; init; }
    public int CategorySecond { get; init; }
    /// <summary>
    /// -1 stands for no third level. Without this default a left-out member would be 0 and be
    /// looked up as a real Seq.
    /// </summary>
    public int CategoryThird { get; init; } = -1;
    public int No { get; init; }
    public string Thumb { get; init; } = "";
    public string Time { get; init; } = "";
}

public sealed record ManifestRecommend
{
    public int CategoryFirst { get; init; }
    public List<string> Best { get; init; } = [];
    public ManifestTodaySelect? TodaySelect { get; init; }
    public List<string> Today { get; init; } = [];
}

public sealed record ManifestTodaySelect
{
    public string Id { get; init; } = "";
    public int Type { get; init; }
    /// <summary>
    /// Taken as the file name of a picture when Type is not 0; with Type 0 ManifestChecks leaves it
    /// alone.
    /// </summary>
    public string Option { get; init; } = "";
}

public sealed record ManifestBanner
{
    public string Id { get; init; } = "";
    public int Opt { get; init; }
    public string Thumb { get; init; } = "";
}

public sealed record ManifestWeekly
{
    public int Freeday { get; init; }
    public List<string> Video { get; init; } = [];
    public List<string> Image { get; init; } = [];
}

public sealed record ManifestFreeCategory
{
    public int CategoryFirst { get; init; }
    public int CategorySecond { get; init; }
    public int CategoryThird { get; init; } = -1;
    public string Name { get; init; } = "";
}

/// <summary>
/// Kind decides which members count: 0 needs Video to name a known video, 2 needs a whole number in
/// Opt, and 1 and 4 ask for neither.
/// </summary>
public sealed record ManifestEvent
{
    public string Image { get; init; } = "";
    public int Kind { get; init; }
    public string Opt { get; init; } = "";
    public string? Video { get; init; }
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
}

public sealed record ManifestNotice
{
    public string Title { get; init; } = "";
    public string Date { get; init; } = "";
    public string Body { get; init; } = "";
}

public sealed record ManifestBackground
{
    public string? Name { get; init; }
}

public sealed record ManifestMoreApp
{
    public int Seq { get; init; }
    public string Title { get; init; } = "";
    public string Image { get; init; } = "";
    public string Link { get; init; } = "";
}

public sealed record ManifestGame
{
    public int Seq { get; init; }
    public string Title { get; init; } = "";
    public int CategorySecond { get; init; }
    public int No { get; init; }
    public string AssetName { get; init; } = "";
    public string ThumbName { get; init; } = "";
}
