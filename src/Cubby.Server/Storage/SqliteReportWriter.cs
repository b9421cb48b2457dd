/*
 * Turns each report into a small unit of SQL work handed to the database's WriteAsync, whose task
 * completes after the commit. SqliteDatabase may run a unit again on its own when its batch fails,
 * so the lambdas must have no effects outside the transaction they are given.
 */
using Dapper;

namespace Cubby.Server.Storage;

/// <summary>Reports through the SQLite file's one writer thread, which commits many per transaction.</summary>
public sealed class SqliteReportWriter(IDatabase database) : IReportWriter
{
    public Task<long> StartViewAsync(string videoId, int categoryFirst, bool isStreaming, long started, CancellationToken cancellationToken = default)
    {
        // The flag goes into an INTEGER column as 1 or 0.
        var row = new { videoId, categoryFirst, streaming = isStreaming ? 1 : 0, started };
        return database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<long>(
            "INSERT INTO views (video_id, category_first, is_streaming, started, duration) VALUES (@videoId, @categoryFirst, @streaming, @started, NULL) RETURNING seq",
            row, transaction), cancellationToken);
    }

    /// <summary>
    /// The key matches one row at most, so a count of 1 means this call set the duration. A
    /// repeated finish, an unknown number or a view started at 999 with startedSince 1000 changes
    /// no row and gives false.
    /// </summary>
    public async Task<bool> FinishViewAsync(long seq, int seconds, long startedSince, CancellationToken cancellationToken = default)
    {
        var row = new { seconds, seq, since = startedSince };
        return await database.WriteAsync((connection, transaction) => connection.ExecuteAsync(
            "UPDATE views SET duration = @seconds WHERE seq = @seq AND duration IS NULL AND started >= @since",
            row, transaction), cancellationToken) == 1;
    }

    /// <summary>
    /// The lookup and the insert share one transaction, so no other write comes between them.
    /// </summary>
    public Task<long> AddPlayAsync(int game, int previousSeq, long played, CancellationToken cancellationToken = default) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            // A previous number the log does not know (or -1, a fresh start) begins a new cycle.
            long? previous = previousSeq > 0
                && await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM game_plays WHERE seq = @previousSeq", new { previousSeq }, transaction) > 0
                    ? previousSeq
                    : null;
            return await connection.ExecuteScalarAsync<long>(
                "INSERT INTO game_plays (game, previous_seq, played) VALUES (@game, @previous, @played) RETURNING seq",
                new { game, previous, played }, transaction);
        }, cancellationToken);
}
