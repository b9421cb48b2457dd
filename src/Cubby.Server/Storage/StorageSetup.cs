using Cubby.Server.Hosting;
using Dapper;

namespace Cubby.Server.Storage;

public static class StorageSetup
{
    /// <summary>The database the settings name: SQLite in the data folder unless PostgreSQL is chosen.</summary>
    public static IDatabase Open(ServerSettings settings)
    {
        // Columns are snake case, row properties Pascal case.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
        if (string.Equals(settings.Storage, "postgres", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(settings.ConnectionString))
                throw new InvalidOperationException("postgres storage needs a connection string (Cubby:ConnectionString)");
            return new PostgresDatabase(settings.ConnectionString);
        }
        if (!string.Equals(settings.Storage, "sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"unknown storage \"{settings.Storage}\" (sqlite or postgres)");
        Directory.CreateDirectory(settings.DataDirectory);
        return new SqliteDatabase(settings.SqlitePath);
    }
}
