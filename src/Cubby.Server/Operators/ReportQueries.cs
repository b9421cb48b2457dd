/*
 * Reads the operator's report figures from the stored views and game plays, one aggregate query
 * per method. Dapper fills the row types by matching column aliases to property names, so an alias
 * and its property must be renamed together. The since bound is inclusive and, as the report
 * command passes it, in Unix seconds.
 */
using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.Operators;

public sealed class VideoViews
{
    public string VideoId { get; init; } = "";
    public string Title { get; init; } = "";
    public long Views { get; init; }
    public long Seconds { get; init; }
}

public sealed class GamePlays
{
    public int Game { get; init; }
    public string Title { get; init; } = "";
    public long Plays { get; init; }
    public long CycleStarts { get; init; }
}

/// <summary>What the operator's report shows: views and watched seconds per video, plays per game.</summary>
public sealed class ReportQueries(IDatabase database)
{
    public async Task<IReadOnlyList<VideoViews>> ViewsSinceAsync(long since, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // The left join keeps views whose video has no row in videos, with "" as title. Equal view
        // counts are ordered by id, so the order is repeatable.
        var rows = await connection.QueryAsync<VideoViews>(
            """
            SELECT w.video_id AS VideoId, COALESCE(v.title, '') AS Title, COUNT(*) AS Views, COALESCE(SUM(w.duration), 0) AS Seconds
            FROM views w LEFT JOIN videos v ON v.id = w.video_id
            WHERE w.started >= @since
            GROUP BY w.video_id, v.title
            ORDER BY COUNT(*) DESC, w.video_id
            """,
            new { since });
        return rows.AsList();
    }

    public async Task<IReadOnlyList<GamePlays>> PlaysSinceAsync(long since, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // A play without previous_seq counts as a cycle start: three plays, one of them without
        // it, give Plays 3 and CycleStarts 1.
        var rows = await connection.QueryAsync<GamePlays>(
            """
            SELECT p.game AS Game, COALESCE(g.title, '') AS Title, COUNT(*) AS Plays,
                   SUM(CASE WHEN p.previous_seq IS NULL THEN 1 ELSE 0 END) AS CycleStarts
            FROM game_plays p LEFT JOIN games g ON g.seq = p.game
            WHERE p.played >= @since
            GROUP BY p.game, g.title
            ORDER BY p.game
            """,
            new { since });
        return rows.AsList();
    }
}
