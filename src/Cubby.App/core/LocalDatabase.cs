using Microsoft.Data.Sqlite;

namespace Cubby.App.Core;

/// <summary>
/// The app's own SQLite files in the data folder: write-ahead log, every commit on disk, checked when
/// opened; a damaged file is moved aside (with its journal files) so the store can start empty.
/// </summary>
internal static class LocalDatabase
{
    /// <summary>Opens the file and makes its tables; throws <see cref="SqliteException"/> when it is damaged.</summary>
    public static SqliteConnection Connect(string path, Action<SqliteConnection> createTables)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=FULL;");
            createTables(db);
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException("quick_check: " + result, 11);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Moves a damaged file and its journal files to "NAME.damaged" (removed when they cannot move).</summary>
    public static void SetAside(string path)
    {
        SqliteConnection.ClearAllPools();
        var aside = path + ".damaged";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var from = path + suffix;
            if (!File.Exists(from)) continue;
            try
            {
                File.Move(from, aside + suffix, overwrite: true);
            }
            catch (IOException)
            {
                File.Delete(from);
            }
        }
    }

    public static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
