using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.WatchLogs;

/// <summary>Views of videos and the seconds watched on each.</summary>
public sealed class ViewLog(IDatabase database, TimeProvider clock)
{
    /// <summary>How long after its start a view can still be finished.</summary>
    public static readonly TimeSpan FinishWithin = TimeSpan.FromDays(1);

    public Task<long> StartAsync(string videoId, int categoryFirst, bool isStreaming, CancellationToken cancellationToken = default)
    {
        var row = new { videoId, categoryFirst, streaming = isStreaming ? 1 : 0, now = clock.GetUtcNow().ToUnixTimeSeconds() };
        return database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<long>(
            "INSERT INTO views (video_id, category_first, is_streaming, started, duration) VALUES (@videoId, @categoryFirst, @streaming, @now, NULL) RETURNING seq",
            row, transaction), cancellationToken);
    }

    /// <summary>
    /// Records the watched seconds on a view, once, within a day of its start; false otherwise, so
    /// that nobody can run up the seconds of a view, least of all of one that is not theirs.
    /// </summary>
    public async Task<bool> FinishAsync(long seq, int seconds, CancellationToken cancellationToken = default)
    {
        var row = new { seconds, seq, since = clock.GetUtcNow().Subtract(FinishWithin).ToUnixTimeSeconds() };
        return await database.WriteAsync((connection, transaction) => connection.ExecuteAsync(
            "UPDATE views SET duration = @seconds WHERE seq = @seq AND duration IS NULL AND started >= @since",
            row, transaction), cancellationToken) == 1;
    }
}
