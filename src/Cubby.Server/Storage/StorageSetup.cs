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
        DataFolder.CreateFolder(settings.DataDirectory);
        if (string.Equals(settings.Storage, "postgres", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(settings.ConnectionString))
                throw new InvalidOperationException("postgres storage needs a connection string (Cubby:ConnectionString)");
            return new PostgresDatabase(settings.ConnectionString);
        }
        if (!string.Equals(settings.Storage, "sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"unknown storage \"{settings.Storage}\" (sqlite or postgres)");
        // SQLite gives its journal files the mode of the database file: created owner-only here,
        // before SQLite would create it with the process's default mode.
        if (!File.Exists(settings.SqlitePath)) new FileStream(settings.SqlitePath, DataFolder.NewFile(FileMode.OpenOrCreate)).Dispose();
        return new SqliteDatabase(settings.SqlitePath);
    }
}
