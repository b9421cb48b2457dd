using System.Collections.Concurrent;
using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.Accounts;

/// <summary>
/// Counts attempts per key in windows that open with a key's first attempt; a key's window is
/// used up after its permits and a new one opens with the first attempt after it closed.
/// </summary>
public interface IAttemptCounter
{
    /// <summary>Takes one attempt for the key; false when its window is used up.</summary>
    ValueTask<bool> TryTakeAsync(string key, int permits, TimeSpan window, CancellationToken cancellationToken = default);
}

/// <summary>In memory, for a server that is the only one on its store (SQLite).</summary>
public sealed class MemoryAttemptCounter(TimeProvider clock) : IAttemptCounter
{
    private const int MaxKeys = 100_000;
    private readonly ConcurrentDictionary<string, (long Closes, long Count)> _counts = new();

    public ValueTask<bool> TryTakeAsync(string key, int permits, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (_counts.Count >= MaxKeys)
        {
            foreach (var (k, v) in _counts)
            {
                if (v.Closes <= now) _counts.TryRemove(k, out _);
            }
        }
        var fresh = (now + (long)window.TotalMilliseconds, 1L);
        var taken = _counts.AddOrUpdate(key, fresh, (_, old) => old.Closes <= now ? fresh : (old.Closes, old.Count + 1));
        return ValueTask.FromResult(taken.Count <= Math.Max(1, permits));
    }
}

/// <summary>
/// In the database every instance shares (PostgreSQL), so that several servers on one store
/// allow together what one would allow: one upsert per attempt counts it atomically.
/// </summary>
public sealed class DatabaseAttemptCounter(IDatabase database, TimeProvider clock) : IAttemptCounter
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);
    private long _sweptAt;

    public async ValueTask<bool> TryTakeAsync(string key, int permits, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await database.OpenAsync(cancellationToken);
        if (now - Interlocked.Read(ref _sweptAt) >= SweepEvery.TotalMilliseconds)
        {
            Interlocked.Exchange(ref _sweptAt, now);
            await connection.ExecuteAsync("DELETE FROM attempts WHERE expires <= @now", new { now });
        }
        var count = await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO attempts (counter, expires, count) VALUES (@counter, @closes, 1)
            ON CONFLICT (counter) DO UPDATE SET
                count = CASE WHEN attempts.expires <= @now THEN 1 ELSE attempts.count + 1 END,
                expires = CASE WHEN attempts.expires <= @now THEN @closes ELSE attempts.expires END
            RETURNING count
            """,
            new { counter = $"{key}|{(long)window.TotalSeconds}", now, closes = now + (long)window.TotalMilliseconds });
        return count <= Math.Max(1, permits);
    }
}

/// <summary>
/// Login and reset attempts per account and per address, and watch and play reports per address.
/// An address gets a few times an account's share, since a family or a school sits behind one address.
/// </summary>
/// <remarks>
/// Logins and resets are counted exactly (they are few, and each costs a password hash anyway);
/// reports, which come by the thousand a second, by <paramref name="reports"/>, which on a shared
/// store settles its counts at short intervals instead of locking a row per request.
/// </remarks>
public sealed class Throttles(IAttemptCounter counter, IAttemptCounter reports, int loginsPerMinute, int resetsPerHour, int reportsPerMinute,
    int familySyncsPerMinute = 30)
{
    private const int AccountsPerAddress = 3;
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    public async ValueTask<bool> AllowLoginAsync(string account, string address, CancellationToken cancellationToken = default) =>
        await counter.TryTakeAsync("login.account:" + account, loginsPerMinute, Minute, cancellationToken)
        & await counter.TryTakeAsync("login.address:" + address, loginsPerMinute * AccountsPerAddress, Minute, cancellationToken);

    public async ValueTask<bool> AllowResetAsync(string account, string address, CancellationToken cancellationToken = default) =>
        await counter.TryTakeAsync("reset.account:" + account, resetsPerHour, Hour, cancellationToken)
        & await counter.TryTakeAsync("reset.address:" + address, resetsPerHour * AccountsPerAddress, Hour, cancellationToken);

    /// <summary>A watch or play report; the app's reports name no device, so the address carries the limit.</summary>
    public ValueTask<bool> AllowReportAsync(string kind, string address, CancellationToken cancellationToken = default) =>
        reports.TryTakeAsync($"report.{kind}:{address}", reportsPerMinute, Minute, cancellationToken);

    /// <summary>
    /// A family sync from an address, taken before its token is checked; a family's computers sync
    /// often and a school's share one address, so it gets a dozen accounts' worth. Counted like the reports.
    /// </summary>
    public ValueTask<bool> AllowFamilySyncFromAsync(string address, CancellationToken cancellationToken = default) =>
        reports.TryTakeAsync("family.address:" + address, familySyncsPerMinute * AccountsPerAddress * 4, Minute, cancellationToken);

    /// <summary>A family sync of an account, taken once its token proved the caller, so nobody else can use up its share.</summary>
    public ValueTask<bool> AllowFamilySyncOfAsync(long accountId, CancellationToken cancellationToken = default) =>
        reports.TryTakeAsync("family.account:" + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture), familySyncsPerMinute, Minute, cancellationToken);
}
