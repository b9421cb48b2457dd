using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.Games;

/// <summary>Game plays, each linked to the play before it in the same cycle.</summary>
public sealed class PlayLog(IDatabase database, TimeProvider clock)
{
    public Task<long> AddAsync(int game, int previousSeq, CancellationToken cancellationToken = default)
    {
        var played = clock.GetUtcNow().ToUnixTimeSeconds();
        return database.WriteAsync(async (connection, transaction) =>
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
}
