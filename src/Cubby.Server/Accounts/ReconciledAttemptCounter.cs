using System.Collections.Concurrent;
using Cubby.Server.Storage;
using Npgsql;

namespace Cubby.Server.Accounts;

/// <summary>
/// Counts in memory and settles with the database every instance shares a few times a second,
/// for limits taken by the thousand a second (reports): a row upserted per request made every
/// report from one address wait on that row's lock. Between two settlements an instance allows
/// on what it last heard from the others, so N instances can together let through a little more
/// than the limit (docs/server.md says how much).
/// </summary>
public sealed class ReconciledAttemptCounter : IAttemptCounter, IAsyncDisposable
{
    public static readonly TimeSpan SettleEvery = TimeSpan.FromMilliseconds(250);

    private const string Settle = """
        INSERT INTO attempts (counter, expires, count)
        SELECT * FROM unnest(@counters, @closes, @counts) AS t(counter, expires, count) ORDER BY counter
        ON CONFLICT (counter) DO UPDATE SET
            count = CASE WHEN attempts.expires <= @now THEN excluded.count ELSE attempts.count + excluded.count END,
            expires = CASE WHEN attempts.expires <= @now THEN excluded.expires ELSE attempts.expires END
        RETURNING counter, expires, count
        """;

    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly NpgsqlDataSource _dataSource;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, Entry> _entries = new();
    private readonly SemaphoreSlim _settling = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _sweptAt;

    public ReconciledAttemptCounter(NpgsqlDataSource dataSource, TimeProvider clock)
    {
        _dataSource = dataSource;
        _clock = clock;
        _loop = Task.Run(LoopAsync);
    }

    public ValueTask<bool> TryTakeAsync(string key, int permits, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var counter = $"{key}|{(long)window.TotalSeconds}";
        while (true)
        {
            var entry = _entries.GetOrAdd(counter, static _ => new Entry());
            lock (entry)
            {
                // Taken out by a settlement meanwhile: counts on it would never be sent.
                if (entry.Removed) continue;
                if (entry.Closes <= now)
                {
                    // A window of its own until the database tells of the one the others opened.
                    entry.Closes = now + (long)window.TotalMilliseconds;
                    entry.Heard = entry.Pending = entry.Sending = 0;
                }
                if (entry.Heard + entry.Sending + entry.Pending >= Math.Max(1, permits)) return ValueTask.FromResult(false);
                entry.Pending++;
                return ValueTask.FromResult(true);
            }
        }
    }

    /// <summary>Adds what this instance took since the last time to the shared counts and hears the totals.</summary>
    public async Task SettleAsync(CancellationToken cancellationToken = default)
    {
        await _settling.WaitAsync(cancellationToken);
        try
        {
            var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            var sending = new List<(string Key, Entry Entry, long Count, long Closes)>();
            foreach (var (key, entry) in _entries)
            {
                lock (entry)
                {
                    if (entry.Closes <= now)
                    {
                        entry.Removed = true;
                        _entries.TryRemove(KeyValuePair.Create(key, entry));
                        continue;
                    }
                    if (entry.Pending == 0) continue;
                    entry.Sending = entry.Pending;
                    entry.Pending = 0;
                    sending.Add((key, entry, entry.Sending, entry.Closes));
                }
            }
            if (sending.Count == 0 && now - _sweptAt < SweepEvery.TotalMilliseconds) return;
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
                if (now - _sweptAt >= SweepEvery.TotalMilliseconds)
                {
                    _sweptAt = now;
                    await using var sweep = new NpgsqlCommand("DELETE FROM attempts WHERE expires <= @now", connection);
                    sweep.Parameters.AddWithValue("now", now);
                    await sweep.ExecuteNonQueryAsync(cancellationToken);
                }
                if (sending.Count == 0) return;
                await using var command = new NpgsqlCommand(Settle, connection);
                command.Parameters.AddWithValue("counters", sending.Select(s => s.Key).ToArray());
                command.Parameters.AddWithValue("closes", sending.Select(s => s.Closes).ToArray());
                command.Parameters.AddWithValue("counts", sending.Select(s => s.Count).ToArray());
                command.Parameters.AddWithValue("now", now);
                var totals = new Dictionary<string, (long Expires, long Count)>();
                await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
                {
                    while (await reader.ReadAsync(cancellationToken)) totals[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2));
                }
                foreach (var (key, entry, _, _) in sending)
                {
                    lock (entry)
                    {
                        // The shared total holds what was just sent; the window is the one the first instance opened.
                        if (totals.TryGetValue(key, out var total)) (entry.Closes, entry.Heard) = (total.Expires, total.Count);
                        entry.Sending = 0;
                    }
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The database is away: the counts go again next time, and meanwhile each instance counts alone.
                foreach (var (_, entry, _, _) in sending)
                {
                    lock (entry)
                    {
                        entry.Pending += entry.Sending;
                        entry.Sending = 0;
                    }
                }
            }
        }
        finally
        {
            _settling.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(SettleEvery, _clock);
        while (await timer.WaitForNextTickAsync(_stop.Token)) await SettleAsync(_stop.Token);
    }

    private sealed class Entry
    {
        public long Closes = long.MinValue;
        public bool Removed;
        public long Heard;
        public long Sending;
        public long Pending;
    }
}
