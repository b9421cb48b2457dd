using Microsoft.Data.Sqlite;

namespace Cubby.App.Core;

/// <summary>
/// The key-value preferences: one SQLite table of keys holding an integer or a text. Every write is
/// its own committed transaction, so a kill at any moment leaves the last finished write readable.
/// A damaged file is set aside and the store starts empty; a value of the other kind reads as absent.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const string FileName = "prefs.db";

    private readonly SqliteConnection _db;

    private PreferencesStore(SqliteConnection db) => _db = db;

    /// <summary>Where the store lives; null for a store in memory.</summary>
    public string? Path { get; private init; }

    /// <summary>Opens (or creates) the store in the data folder.</summary>
    public static PreferencesStore Open(string dataFolder)
    {
        DataFolder.Create(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            // Made readable by the user only before SQLite opens it; its journal files take the same bits.
            DataFolder.CreateFile(path);
            return new PreferencesStore(Connect(path)) { Path = path };
        }
        catch (SqliteException ex)
        {
            AppLog.Info($"prefs: {path} is damaged ({ex.SqliteErrorCode}); starting empty");
            SetAside(path);
            DataFolder.CreateFile(path);
            return new PreferencesStore(Connect(path)) { Path = path };
        }
    }

    /// <summary>A store that lives as long as this object (tests, headless runs without a data folder).</summary>
    public static PreferencesStore InMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateTable(db);
        return new PreferencesStore(db);
    }

    private static SqliteConnection Connect(string path) => LocalDatabase.Connect(path, CreateTable);

    private static void CreateTable(SqliteConnection db) =>
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID;");

    private static void SetAside(string path) => LocalDatabase.SetAside(path);

    private static void Exec(SqliteConnection db, string sql) => LocalDatabase.Exec(db, sql);

    public int GetInt(string key, int defaultValue = 0)
    {
        var value = Read(key, "int_value");
        return value is long n && n >= int.MinValue && n <= int.MaxValue ? (int)n : defaultValue;
    }

    public string GetString(string key, string defaultValue = "") => Read(key, "text_value") as string ?? defaultValue;

    public bool HasKey(string key) => Read(key, "key") != null;

    public void SetInt(string key, int value) => Write(key, value, null);

    public void SetString(string key, string value) => Write(key, null, value ?? "");

    public void DeleteKey(string key)
    {
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs WHERE key = $key;";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            AppLog.Info($"prefs: delete {key} failed: {ex.Message}");
        }
    }

    /// <summary>The keys that start with the prefix (a list kept under numbered keys).</summary>
    public List<string> KeysStartingWith(string prefix)
    {
        var keys = new List<string>();
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT key FROM prefs WHERE substr(key, 1, length($p)) = $p ORDER BY key;";
            cmd.Parameters.AddWithValue("$p", prefix);
            using var r = cmd.ExecuteReader();
            while (r.Read()) keys.Add(r.GetString(0));
        }
        catch (SqliteException ex)
        {
            AppLog.Info($"prefs: keys {prefix} failed: {ex.Message}");
        }
        return keys;
    }

    /// <summary>Writes are already durable when they return; kept for callers that flush explicitly.</summary>
    public void Save() { }

    private object? Read(string key, string column)
    {
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = $"SELECT {column} FROM prefs WHERE key = $key;";
            cmd.Parameters.AddWithValue("$key", key);
            var value = cmd.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        catch (SqliteException ex)
        {
            AppLog.Info($"prefs: read {key} failed: {ex.Message}");
            return null;
        }
    }

    private void Write(string key, long? intValue, string? textValue)
    {
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $i, $t) " +
                              "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value;";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$i", (object?)intValue ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$t", (object?)textValue ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            AppLog.Info($"prefs: write {key} failed: {ex.Message}");
        }
    }

    public void Dispose() => _db.Dispose();
}
