/*
 * Carries database rows from CatalogueStore to WireMapping. Dapper creates the objects and fills
 * properties by column name, so a property and its column must be renamed together: a column
 * without a matching property is skipped and the default stays. The Video members of
 * PlacedVideoRow and EventRow come from no single column, and the store sets them after the row is
 * made.
 */
namespace Cubby.Server.Catalogue;

// Rows as the store holds them; replies are made from these in WireMapping only.

public sealed class CategoryRow
{
    public int Level { get; init; }
    public int Seq { get; init; }
    public int Parent { get; init; }
    public string Name { get; init; } = "";
    public int No { get; init; }
    public string Time { get; init; } = "";
}

public sealed class VideoRow
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public int Episode { get; init; }
    public string VideoKey { get; init; } = "";
    public int CategoryFirst { get; init; }
    public int CategorySecond { get; init; }
    public int CategoryThird { get; init; }
    public int No { get; init; }
    public string Thumb { get; init; } = "";
    public string Time { get; init; } = "";
}

/// <summary>A video placed on a shelf, a banner or an event, with what the placement adds.</summary>
public sealed class PlacedVideoRow
{
    public string Shelf { get; init; } = "";
    public int Type { get; init; }
    public string Option { get; init; } = "";
    /// <summary>
    /// Settable because Dapper builds the placement and its video as separate objects, which
    /// LoadRecommendAsync then joins; the empty VideoRow only stands in until that happens.
    /// </summary>
    public VideoRow Video { get; set; } = new();
}

/// <summary>
/// Serves both main and sub banners; ToMainJson leaves Thumb out and ToSubJson sends it.
/// </summary>
public sealed class BannerRow
{
    public string VideoId { get; init; } = "";
    public int Opt { get; init; }
    public string Thumb { get; init; } = "";
}

public sealed class FreeCategoryRow
{
    public int CategoryFirst { get; init; }
    public int CategorySecond { get; init; }
    public int CategoryThird { get; init; }
    public string Name { get; init; } = "";
}

public sealed class EventRow
{
    public int Position { get; init; }
    public string Image { get; init; } = "";
    public int Kind { get; init; }
    public string Opt { get; init; } = "";
    public string? VideoId { get; init; }
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    /// <summary>
    /// Filled by LoadEventsAsync with a second query. Stays null when VideoId is null or matches no
    /// video, so readers must allow for null.
    /// </summary>
    public VideoRow? Video { get; set; }
}

public sealed class NoticeRow
{
    public string Title { get; init; } = "";
    public string Date { get; init; } = "";
    public string Body { get; init; } = "";
}

public sealed class MoreAppRow
{
    public int Seq { get; init; }
    public string Title { get; init; } = "";
    public string Image { get; init; } = "";
    public string Link { get; init; } = "";
}

public sealed class GameRow
{
    public int Seq { get; init; }
    public string Title { get; init; } = "";
    public int No { get; init; }
    public int CategorySecond { get; init; }
    public string AssetName { get; init; } = "";
    public string ThumbName { get; init; } = "";
}
