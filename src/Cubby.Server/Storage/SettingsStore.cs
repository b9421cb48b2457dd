/*
 * Keeps small named texts in the settings table, one value per key, using Dapper on whichever
 * database it is given. Reads take either one key or all keys that share a prefix. The instance
 * write opens its own connection and hands over to the static one, which code already holding a
 * connection can call directly.
 */
using System.Data.Common;
using Dapper;

namespace Cubby.Server.Storage;

/// <summary>Named texts of the store: catalogue version, system state, weekly shelf, background.</summary>
public sealed class SettingsStore(IDatabase database)
{
    public const string SystemPause = "system.pause";
    public const string SystemUpdate = "system.update";
    public const string SystemUpdateMessage = "system.update_message";
    public const string SystemMinVersion = "system.min_version";
    public const string SystemState = "system.state";
    public const string WeeklyFreeday = "weekly.freeday";
    public const string WeeklyImages = "weekly.image";
    public const string BackgroundName = "my_bg.name";

    /// <summary>
    /// Null when no row has the key.
    /// </summary>
    public async Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<string>("SELECT value FROM settings WHERE key = @key", new { key });
    }

    public async Task<IReadOnlyDictionary<string, string>> GetManyAsync(string prefix, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // A prefix of "system." becomes the pattern "system.%", which finds system.pause and
        // system.state but not weekly.image.
        var rows = await connection.QueryAsync<(string Key, string Value)>(
            "SELECT key, value FROM settings WHERE key LIKE @pattern", new { pattern = prefix + "%" });
        return rows.ToDictionary(r => r.Key, r => r.Value);
    }

    public async Task SetAsync(string key, string value, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await SetAsync(connection, null, key, value);
    }

    /// <summary>
    /// Inserts the row, or replaces its value when the key exists; excluded.value is the value the
    /// insert brought. Given a transaction, the change commits or rolls back with the caller's
    /// other statements.
    /// </summary>
    internal static Task SetAsync(DbConnection connection, DbTransaction? transaction, string key, string value) =>
        connection.ExecuteAsync(
            "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            new { key, value }, transaction);
}
