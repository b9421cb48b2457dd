using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.WatchLogs;

/// <summary>Views of videos and the seconds watched on each.</summary>
public sealed class ViewLog(IDatabase database, TimeProvider clock)
{
    public async Task<long> StartAsync(string videoId, int categoryFirst, bool isStreaming, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>(
            "INSERT INTO views (video_id, category_first, is_streaming, started, duration) VALUES (@videoId, @categoryFirst, @streaming, @now, NULL) RETURNING seq",
            new { videoId, categoryFirst, streaming = isStreaming ? 1 : 0, now = clock.GetUtcNow().ToUnixTimeSeconds() });
    }

    /// <summary>Records the watched seconds on a view; false for a view the log does not hold.</summary>
    public async Task<bool> FinishAsync(long seq, int seconds, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.ExecuteAsync("UPDATE views SET duration = @seconds WHERE seq = @seq", new { seconds, seq }) == 1;
    }
}
