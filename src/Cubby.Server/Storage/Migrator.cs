/*
 * Applies the steps of Migrations.All that schema_version does not list yet, and reports the
 * version reached. A step's SQL and its version row commit together, so a failed step leaves no
 * record and is tried again on the next run, while earlier steps stay applied.
 */
using Dapper;

namespace Cubby.Server.Storage;

/// <summary>Brings a database up to the newest schema step, each step in its own transaction.</summary>
public static class Migrator
{
    /// <summary>
    /// Relies on the list being non-empty and in rising order.
    /// </summary>
    public static int LatestVersion => Migrations.All[^1].Version;

    public static async Task MigrateAsync(IDatabase database, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied BIGINT NOT NULL)");
        foreach (var (version, sql) in Migrations.All)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            if (database.Kind == StorageKind.Postgres)
            {
                // Two servers starting on one database must not both run a step.
                await connection.ExecuteAsync("LOCK TABLE schema_version IN EXCLUSIVE MODE", transaction: transaction);
            }
            // Read after the lock, so a server that had to wait sees the step the other one
            // committed and skips it.
            var applied = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM schema_version WHERE version = @version", new { version }, transaction);
            if (applied > 0)
            {
                // Ends this step's transaction, which also releases the PostgreSQL lock.
                await transaction.RollbackAsync(cancellationToken);
                continue;
            }
            await connection.ExecuteAsync(Migrations.ForEngine(sql, database.Kind), transaction: transaction);
            await connection.ExecuteAsync(
                "INSERT INTO schema_version (version, applied) VALUES (@version, @applied)",
                new { version, applied = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, transaction);
            await transaction.CommitAsync(cancellationToken);
        }
    }

    public static async Task<int> CurrentVersionAsync(IDatabase database, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // MAX over an empty table is null, which becomes 0. The table itself must exist, so
        // MigrateAsync has to have run before.
        return await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
    }
}
