using Microsoft.Data.Sqlite;

namespace Cubby.App.Family;

/// <summary>One stored item of the family's state: a kind, a key within it and a JSON value (null: deleted).</summary>
public sealed record FamilyItem(string kind, string key, string? value, long changed);

/// <summary>
/// The family's state on this machine (profiles, their settings, resume positions, history) as items
/// of a kind and a key, each with the time of its last change. The same rows are what an account's
/// sync sends and receives: a local change marks its item for sending, and per item the later change
/// wins. A deleted item stays as a marker so the deletion travels too. Lives in its own file beside
/// the preferences.
/// </summary>
public sealed class FamilyStore : IDisposable
{
    public const string FileName = "family.db";

    private readonly SqliteConnection _db;
    private readonly Func<long> _clock;
    private long _lastStamp;

    private FamilyStore(SqliteConnection db, Func<long> clock)
    {
        _db = db;
        _clock = clock;
    }

    /// <summary>Raised after an item changed, locally or by a sync (kind, key).</summary>
    public event Action<string, string>? changed;

    /// <summary>Opens (or creates) the store in the data folder; a damaged file is set aside and the store starts empty.</summary>
    public static FamilyStore Open(string dataFolder, Func<long>? clock = null)
    {
        DataFolder.Create(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        clock ??= () => TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            DataFolder.CreateFile(path);
            return new FamilyStore(Connect(path), clock);
        }
        catch (SqliteException ex)
        {
            AppLog.Info($"family: {path} is damaged ({ex.SqliteErrorCode}); starting empty");
            LocalDatabase.SetAside(path);
            DataFolder.CreateFile(path);
            return new FamilyStore(Connect(path), clock);
        }
    }

    /// <summary>A store in memory (tests, runs without a data folder).</summary>
    public static FamilyStore InMemory(Func<long>? clock = null)
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateTable(db);
        return new FamilyStore(db, clock ?? (() => TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    private static SqliteConnection Connect(string path) => LocalDatabase.Connect(path, CreateTable);

    private static void CreateTable(SqliteConnection db) =>
        Exec(db, "CREATE TABLE IF NOT EXISTS items (kind TEXT NOT NULL, key TEXT NOT NULL, value TEXT, changed INTEGER NOT NULL, " +
                 "dirty INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (kind, key)) WITHOUT ROWID;");

    private static void Exec(SqliteConnection db, string sql) => LocalDatabase.Exec(db, sql);

    /// <summary>The value of an item; null when absent or deleted.</summary>
    public string? get(string kind, string key)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT value FROM items WHERE kind = $k AND key = $key;";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Every live item of a kind whose key starts with the prefix, by key.</summary>
    public List<FamilyItem> list(string kind, string keyPrefix = "")
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT kind, key, value, changed FROM items WHERE kind = $k AND value IS NOT NULL " +
                          "AND substr(key, 1, length($p)) = $p ORDER BY key;";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$p", keyPrefix);
        return read(cmd);
    }

    /// <summary>Sets an item here and marks it for sending.</summary>
    public void set(string kind, string key, string value) => write(kind, key, value);

    /// <summary>Deletes an item here and marks the deletion for sending.</summary>
    public void remove(string kind, string key)
    {
        if (get(kind, key) == null) return;
        write(kind, key, null);
    }

    /// <summary>Deletes every live item of a kind whose key starts with the prefix (each deletion is sent).</summary>
    public void removeAll(string kind, string keyPrefix)
    {
        foreach (var item in list(kind, keyPrefix)) write(kind, item.key, null);
    }

    private void write(string kind, string key, string? value)
    {
        // Strictly increasing, so two changes in one millisecond still order.
        long now = Math.Max(_clock(), _lastStamp + 1);
        _lastStamp = now;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT INTO items (kind, key, value, changed, dirty) VALUES ($k, $key, $v, $c, 1) " +
                          "ON CONFLICT(kind, key) DO UPDATE SET value = excluded.value, changed = max(excluded.changed, items.changed + 1), dirty = 1;";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$v", (object?)value ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$c", now);
        cmd.ExecuteNonQuery();
        changed?.Invoke(kind, key);
    }

    /// <summary>Items changed here and not yet sent (deletions included), oldest first.</summary>
    public List<FamilyItem> pending(int max = 500)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT kind, key, value, changed FROM items WHERE dirty = 1 ORDER BY changed LIMIT $n;";
        cmd.Parameters.AddWithValue("$n", max);
        return read(cmd);
    }

    /// <summary>The server took these; an item changed again since keeps its mark.</summary>
    public void markSent(IEnumerable<FamilyItem> sent)
    {
        using var tx = _db.BeginTransaction();
        foreach (var item in sent)
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE items SET dirty = 0 WHERE kind = $k AND key = $key AND changed = $c;";
            cmd.Parameters.AddWithValue("$k", item.kind);
            cmd.Parameters.AddWithValue("$key", item.key);
            cmd.Parameters.AddWithValue("$c", item.changed);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Marks every item, deletions included, for sending again (the family joins another account).</summary>
    public void markAllPending() => Exec(_db, "UPDATE items SET dirty = 1;");

    /// <summary>
    /// Takes items from another computer: each replaces the one here only when it changed later (a tie
    /// keeps the larger value, so both sides settle on the same one). True when it was taken.
    /// </summary>
    public bool apply(FamilyItem item)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT INTO items (kind, key, value, changed, dirty) VALUES ($k, $key, $v, $c, 0) " +
                          "ON CONFLICT(kind, key) DO UPDATE SET value = excluded.value, changed = excluded.changed, dirty = 0 " +
                          "WHERE excluded.changed > items.changed OR (excluded.changed = items.changed AND " +
                          "coalesce(excluded.value, '') > coalesce(items.value, ''));";
        cmd.Parameters.AddWithValue("$k", item.kind);
        cmd.Parameters.AddWithValue("$key", item.key);
        cmd.Parameters.AddWithValue("$v", (object?)item.value ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$c", item.changed);
        bool taken = cmd.ExecuteNonQuery() > 0;
        if (taken)
        {
            _lastStamp = Math.Max(_lastStamp, item.changed);
            changed?.Invoke(item.kind, item.key);
        }
        return taken;
    }

    private static List<FamilyItem> read(SqliteCommand cmd)
    {
        var items = new List<FamilyItem>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            items.Add(new FamilyItem(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3)));
        return items;
    }

    public void Dispose() => _db.Dispose();
}
