using System.Collections.Concurrent;
using Cubby.Server.Media;
using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.Catalogue;

/// <summary>
/// Keeps catalogue reads in memory: the catalogue changes only by an import, so answers stay
/// valid until the stored catalogue version changes. The version is looked at every couple of
/// seconds, so an import by the operator's command shows up without a restart.
/// </summary>
public sealed class CatalogueCache(IDatabase database, TimeProvider clock)
{
    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    /// <summary>Queries with numbers from outside could fill memory; past this the cache starts over.</summary>
    private const int MaxEntries = 4096;

    // One table per key type, so that a key of value types (a tuple of a name and numbers) is looked
    // up as it is, not boxed on every read.
    private readonly ConcurrentDictionary<Type, ITable> _tables = new();
    private readonly SemaphoreSlim _checking = new(1, 1);
    private string? _version;
    private volatile string? _liveMedia;
    private long _checkedAt = long.MinValue;

    public async Task<T> GetAsync<TKey, T>(TKey key, Func<Task<T>> load) where TKey : notnull
    {
        await EnsureCurrentAsync();
        var entries = TableOf<TKey>().Entries;
        if (entries.Count >= MaxEntries) entries.Clear();
        var entry = entries.GetOrAdd(key, _ => LoadAsync(load));
        try
        {
            return (T)(await entry)!;
        }
        catch
        {
            // A failed read is not kept; the next request tries again.
            entries.TryRemove(KeyValuePair.Create(key, entry));
            throw;
        }
    }

    /// <summary>
    /// The entry for the key without waiting, when it is loaded and the version was looked at
    /// lately: the path of nearly every read, with nothing to allocate.
    /// </summary>
    public bool TryGetCurrent<TKey, T>(TKey key, out T value) where TKey : notnull
    {
        value = default!;
        var checkedAt = Interlocked.Read(ref _checkedAt);
        if (checkedAt == long.MinValue || clock.GetElapsedTime(checkedAt) >= CheckEvery) return false;
        if (!_tables.TryGetValue(typeof(TKey), out var table)
            || !((Table<TKey>)table).Entries.TryGetValue(key, out var entry) || !entry.IsCompletedSuccessfully) return false;
        value = (T)entry.Result!;
        return true;
    }

    private async Task<object?> LoadAsync<T>(Func<Task<T>> load)
    {
        var seen = _version;
        var rows = await load();
        if (await StoredVersionAsync() == seen) return rows;
        // An import committed since the last look: these rows may be the new catalogue's while the
        // media folder is still the old one's (a new video whose file is not there yet). Look now,
        // so that rows and files turn over together, and read again.
        CheckNow();
        await EnsureCurrentAsync();
        return await load();
    }

    private async Task<string?> StoredVersionAsync()
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<string>("SELECT value FROM settings WHERE key = @key", new { key = CatalogueImporter.VersionKey });
    }

    private Table<TKey> TableOf<TKey>() where TKey : notnull => (Table<TKey>)_tables.GetOrAdd(typeof(TKey), static _ => new Table<TKey>());

    private void ClearAll()
    {
        foreach (var table in _tables.Values) table.Clear();
    }

    private interface ITable
    {
        void Clear();
    }

    private sealed class Table<TKey> : ITable where TKey : notnull
    {
        public ConcurrentDictionary<TKey, Task<object?>> Entries { get; } = new();

        public void Clear() => Entries.Clear();
    }

    /// <summary>The strong entity tag of each live media file by folder and name (a file without one has none).</summary>
    public Task<IReadOnlyDictionary<(string Folder, string Name), string>> MediaTagsAsync() => GetAsync("media-tags", LoadMediaTagsAsync);

    private async Task<IReadOnlyDictionary<(string Folder, string Name), string>> LoadMediaTagsAsync()
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<MediaFileRow>("SELECT folder, name, length, sha256 FROM media_files");
        return rows.ToDictionary(r => (r.Folder, r.Name), r => r.EntityTag);
    }

    /// <summary>Makes the next read look at the stored version at once instead of within a couple of seconds.</summary>
    internal void CheckNow() => Interlocked.Exchange(ref _checkedAt, long.MinValue);

    /// <summary>The live media version folder's name the rows go with (null: the flat layout).</summary>
    public async ValueTask<string?> LiveMediaAsync()
    {
        await EnsureCurrentAsync();
        return _liveMedia;
    }

    private async Task EnsureCurrentAsync()
    {
        var now = clock.GetTimestamp();
        if (clock.GetElapsedTime(Interlocked.Read(ref _checkedAt), now) < CheckEvery && _checkedAt != long.MinValue) return;
        await _checking.WaitAsync();
        try
        {
            if (_checkedAt != long.MinValue && clock.GetElapsedTime(_checkedAt, now) < CheckEvery) return;
            await using var connection = await database.OpenAsync();
            var values = (await connection.QueryAsync<(string Key, string Value)>(
                "SELECT key, value FROM settings WHERE key IN (@version, @media)",
                new { version = CatalogueImporter.VersionKey, media = MediaVersions.LiveKey })).ToDictionary(r => r.Key, r => r.Value);
            var version = values.GetValueOrDefault(CatalogueImporter.VersionKey);
            if (version != _version)
            {
                // Rows and the media folder they name turn over together.
                ClearAll();
                _version = version;
                _liveMedia = values.GetValueOrDefault(MediaVersions.LiveKey);
            }
            Interlocked.Exchange(ref _checkedAt, now);
        }
        finally
        {
            _checking.Release();
        }
    }
}
