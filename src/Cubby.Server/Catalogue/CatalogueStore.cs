/*
 * Serves catalogue reads for categories, videos, shelves, banners, events, notices, apps and
 * games. Most public methods pair with a private loader: the public one hands the cache a key and
 * a delegate, and the loader opens its own connection, runs its SQL and returns a buffered result.
 * A key carries every argument its loader uses, because two different queries under one key would
 * answer for each other. Search works the same way, except that the cached thing is an index over
 * all titles, queried afterwards in memory. The check for a single game goes straight to the
 * database.
 */
using Cubby.Server.Storage;
using Cubby.Server.Videos;
using Dapper;

namespace Cubby.Server.Catalogue;

/// <summary>
/// Read side of the catalogue, answered from memory while the catalogue stays the same. A load is
/// shared by every request waiting for it, so no single caller's cancellation ends it.
/// </summary>
public sealed class CatalogueStore(IDatabase database, CatalogueCache cache)
{
    /// <summary>
    /// Every query using this list must alias the videos table as v. Keep v.id first: the recommend
    /// query splits its joined rows at the column named id, so a column placed before it would be
    /// mapped to the shelf entry instead of the video.
    /// </summary>
    private const string VideoColumns = "v.id, v.title, v.episode, v.video_key, v.category_first, v.category_second, v.category_third, v.no, v.thumb, v.time";

    /// <summary>
    /// Builds a new cache over the same database, running on the system clock. Use the primary
    /// constructor to pass in a cache that is shared or runs on another clock.
    /// </summary>
    public CatalogueStore(IDatabase database)
        : this(database, new CatalogueCache(database, TimeProvider.System))
    {
    }

    public Task<IReadOnlyList<CategoryRow>> GetCategoriesAsync(CancellationToken cancellationToken = default) =>
        cache.GetAsync("categories", () => LoadCategoriesAsync());

    private async Task<IReadOnlyList<CategoryRow>> LoadCategoriesAsync()
    {
        // Opened without a token, as in the other cached loaders, since the result may be awaited
        // by several requests.
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<CategoryRow>(
            "SELECT level, seq, parent, name, no, time FROM categories ORDER BY level, position");
        // Dapper buffers the rows by default, so the list stays usable after the connection is
        // disposed, and AsList passes on that list rather than copying it.
        return rows.AsList();
    }

    public Task<IReadOnlyList<FreeCategoryRow>> GetFreeCategoriesAsync(CancellationToken cancellationToken = default) =>
        cache.GetAsync("free", () => LoadFreeCategoriesAsync());

    private async Task<IReadOnlyList<FreeCategoryRow>> LoadFreeCategoriesAsync()
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<FreeCategoryRow>(
            "SELECT category_first, category_second, category_third, name FROM free_categories ORDER BY position");
        return rows.AsList();
    }

    /// <summary>Videos of a category; third -1 lists the whole second level.</summary>
    public Task<IReadOnlyList<VideoRow>> GetVideosAsync(int first, int second, int third, CancellationToken cancellationToken = default) =>
        cache.GetAsync(("videos", first, second, third), () => LoadVideosAsync(first, second, third));

    /// <summary>
    /// A third of -1 switches the third-level test off: (1, 4, -1) returns all videos under 1/4,
    /// while (1, 4, 2) returns only those in list 2. Position breaks ties between videos with the
    /// same number. A category without videos gives an empty list, not null.
    /// </summary>
    private async Task<IReadOnlyList<VideoRow>> LoadVideosAsync(int first, int second, int third)
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<VideoRow>(
            $"""
            SELECT {VideoColumns} FROM videos v
            WHERE v.category_first = @first AND v.category_second = @second AND (@third = -1 OR v.category_third = @third)
            ORDER BY v.no, v.position
            """,
            new { first, second, third });
        return rows.AsList();
    }

    public Task<VideoRow?> GetVideoAsync(string id, CancellationToken cancellationToken = default) =>
        cache.GetAsync(("video", id), () => LoadVideoAsync(id));

    private async Task<VideoRow?> LoadVideoAsync(string id)
    {
        await using var connection = await database.OpenAsync();
        // No match gives null; more than one row for an id would throw, so this relies on ids
        // being unique.
        return await connection.QuerySingleOrDefaultAsync<VideoRow>($"SELECT {VideoColumns} FROM videos v WHERE v.id = @id", new { id });
    }

    /// <summary>Titles holding the word, compared in folded form (see <see cref="SearchText"/>), in catalogue order.</summary>
    public async Task<IReadOnlyList<VideoRow>> SearchAsync(string word, int limit, CancellationToken cancellationToken = default)
    {
        // A word that folds to nothing returns early, without loading the index.
        if (SearchText.FoldWord(word).Length == 0) return [];
        // One index serves all searches, so neither the word nor the limit belongs in the key.
        var index = await cache.GetAsync("search", LoadSearchIndexAsync);
        return index.Search(word, limit);
    }

    // The catalogue's order: by the category tree as the app shows it (first, second, then third level, each
    // in its list's order), then by the video's place in its list. Seasons are third-level lists: ordering by
    // the video's number alone would interleave them.
    private const string TreeOrder = """
        COALESCE((SELECT MIN(c.position) FROM categories c WHERE c.level = 1 AND c.seq = v.category_first), -1),
        COALESCE((SELECT MIN(c.position) FROM categories c WHERE c.level = 2 AND c.seq = v.category_second), -1),
        COALESCE((SELECT MIN(c.position) FROM categories c WHERE c.level = 3 AND c.seq = v.category_third), -1)
        """;

    // Every request used to scan every title in the database; the index answers from memory until the next import.
    private async Task<SearchIndex> LoadSearchIndexAsync()
    {
        await using var connection = await database.OpenAsync();
        // A category missing from the tree ranks as -1, ahead of positions counted from 0, and MIN
        // picks a single position when a seq occurs more than once at a level. Dapper cuts each
        // row at search_key and again at search_initials, so those two columns must stay last and
        // in this order.
        var rows = await connection.QueryAsync<VideoRow, string, string, (VideoRow, string, string)>(
            $"""
            SELECT {VideoColumns}, v.search_key, v.search_initials FROM videos v
            ORDER BY {TreeOrder}, v.no, v.position
            """,
            (row, key, initials) => (row, key, initials),
            splitOn: "search_key,search_initials");
        return new SearchIndex(rows.AsList());
    }

    /// <summary>The shelves of a first-level category's recommend page, or null when it has none.</summary>
    public Task<IReadOnlyList<PlacedVideoRow>?> GetRecommendAsync(int categoryFirst, CancellationToken cancellationToken = default) =>
        cache.GetAsync(("recommend", categoryFirst), () => LoadRecommendAsync(categoryFirst));

    /// <summary>
    /// Null and an empty list mean different things here: null is a category with no page, empty is
    /// a page with no videos to show.
    /// </summary>
    private async Task<IReadOnlyList<PlacedVideoRow>?> LoadRecommendAsync(int categoryFirst)
    {
        await using var connection = await database.OpenAsync();
        // A row whose shelf is 'page' only marks that the page exists; the query below leaves it
        // out of the shelves.
        var hasPage = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM recommend_entries WHERE category_first = @categoryFirst AND shelf = 'page'", new { categoryFirst });
        if (hasPage == 0) return null;
        // The inner join drops entries whose video is not in the videos table. Columns before id
        // fill the placed entry, the rest fill its video, and the lambda joins the two.
        var rows = await connection.QueryAsync<PlacedVideoRow, VideoRow, PlacedVideoRow>(
            $"""
            SELECT r.shelf, r.type, r.option, {VideoColumns} FROM recommend_entries r
            JOIN videos v ON v.id = r.video_id
            WHERE r.category_first = @categoryFirst AND r.shelf <> 'page'
            ORDER BY r.shelf, r.position
            """,
            (placed, video) => { placed.Video = video; return placed; },
            new { categoryFirst },
            splitOn: "id");
        return rows.AsList();
    }

    public Task<IReadOnlyList<BannerRow>> GetBannersAsync(string kind, CancellationToken cancellationToken = default) =>
        cache.GetAsync(("banners", kind), () => LoadBannersAsync(kind));

    private async Task<IReadOnlyList<BannerRow>> LoadBannersAsync(string kind)
    {
        // A kind with no banners yields an empty list.
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<BannerRow>(
            "SELECT video_id, opt, thumb FROM banners WHERE kind = @kind ORDER BY position", new { kind });
        return rows.AsList();
    }

    public Task<IReadOnlyList<VideoRow>> GetWeeklyVideosAsync(CancellationToken cancellationToken = default) =>
        cache.GetAsync("weekly", () => LoadWeeklyVideosAsync());

    private async Task<IReadOnlyList<VideoRow>> LoadWeeklyVideosAsync()
    {
        await using var connection = await database.OpenAsync();
        // The weekly list supplies the order; an entry whose video is not in the videos table is
        // left out.
        var rows = await connection.QueryAsync<VideoRow>(
            $"SELECT {VideoColumns} FROM weekly_videos w JOIN videos v ON v.id = w.video_id ORDER BY w.position");
        return rows.AsList();
    }

    public Task<IReadOnlyList<EventRow>> GetEventsAsync(CancellationToken cancellationToken = default) =>
        cache.GetAsync("events", () => LoadEventsAsync());

    private async Task<IReadOnlyList<EventRow>> LoadEventsAsync()
    {
        await using var connection = await database.OpenAsync();
        var events = (await connection.QueryAsync<EventRow>(
            "SELECT position, image, kind, opt, video_id, title, body FROM events ORDER BY position")).AsList();
        // Events without a video id stay in the list untouched. For the others one lookup each
        // runs on the same connection, which is free again because the events are already
        // buffered.
        foreach (var e in events.Where(e => e.VideoId is not null))
        {
            // An id that matches no video leaves Video null, and the event is still returned.
            e.Video = await connection.QuerySingleOrDefaultAsync<VideoRow>(
                $"SELECT {VideoColumns} FROM videos v WHERE v.id = @id", new { id = e.VideoId });
        }
        return events;
    }

    public Task<IReadOnlyList<NoticeRow>> GetNoticesAsync(CancellationToken cancellationToken = default) =>
        cache.GetAsync("notices", () => LoadNoticesAsync());

    private async Task<IReadOnlyList<NoticeRow>> LoadNoticesAsync()
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<NoticeRow>("SELECT title, date, body FROM notices ORDER BY position");
        return rows.AsList();
    }

    public Task<IReadOnlyList<MoreAppRow>> GetMoreAppsAsync(CancellationToken cancellationToken = default) =>
        cache.GetAsync("more", () => LoadMoreAppsAsync());

    private async Task<IReadOnlyList<MoreAppRow>> LoadMoreAppsAsync()
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<MoreAppRow>("SELECT seq, title, image, link FROM more_apps ORDER BY position");
        return rows.AsList();
    }

    public Task<IReadOnlyList<GameRow>> GetGamesAsync(int categorySecond, CancellationToken cancellationToken = default) =>
        cache.GetAsync(("games", categorySecond), () => LoadGamesAsync(categorySecond));

    private async Task<IReadOnlyList<GameRow>> LoadGamesAsync(int categorySecond)
    {
        await using var connection = await database.OpenAsync();
        // Games sharing a number fall back to their position, which keeps their order stable.
        var rows = await connection.QueryAsync<GameRow>(
            "SELECT seq, title, no, category_second, asset_name, thumb_name FROM games WHERE category_second = @categorySecond ORDER BY no, position",
            new { categorySecond });
        return rows.AsList();
    }

    /// <summary>
    /// Asks the database on each call instead of the cache. No other request shares this work, so
    /// the caller's token can cancel opening the connection.
    /// </summary>
    public async Task<bool> HasGameAsync(int seq, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM games WHERE seq = @seq", new { seq }) > 0;
    }
}
