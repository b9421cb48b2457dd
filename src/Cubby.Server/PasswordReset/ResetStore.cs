/*
 * Keeps a reset's progress in two tables and moves it one way: CreateRequestAsync stores a
 * request, TakeRequestAsync trades it for a link, FindLinkAsync looks at the link and UseLinkAsync
 * spends it. Callers receive the plain tokens while the tables hold hashes, so a lookup hashes the
 * incoming value first. Single use rests on conditional updates whose row count tells which caller
 * won.
 */
using Cubby.Server.Accounts;
using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.PasswordReset;

/// <summary>
/// Reset requests (an opaque id the app may hold) and reset links (the secret that only the
/// mail carries). Both are kept as hashes; a link lives an hour and works once.
/// </summary>
public sealed class ResetStore(IDatabase database, TimeProvider clock)
{
    /// <summary>
    /// Applies to the request and again to the link. A request created at second 1000 is accepted
    /// up to 4600; if taken at 4000, its link works up to 7600.
    /// </summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public async Task<string> CreateRequestAsync(long accountId, CancellationToken cancellationToken = default)
    {
        var requestId = Secrets.NewToken();
        await using var connection = await database.OpenAsync(cancellationToken);
        // Housekeeping only: TakeRequestAsync checks the age itself, so an old row still present
        // is refused.
        await connection.ExecuteAsync("DELETE FROM reset_requests WHERE created < @old", new { old = Now - (long)Lifetime.TotalSeconds });
        await connection.ExecuteAsync(
            "INSERT INTO reset_requests (request_id, account_id, created, mailed) VALUES (@hash, @accountId, @now, 0)",
            new { hash = Secrets.HashOf(requestId), accountId, now = Now });
        return requestId;
    }

    /// <summary>Takes a fresh, unmailed request once and makes its link secret; null otherwise.</summary>
    public async Task<(long AccountId, string Secret)?> TakeRequestAsync(string requestId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var tx = await connection.BeginTransactionAsync(cancellationToken);
        var hash = Secrets.HashOf(requestId);
        var accountId = await connection.QuerySingleOrDefaultAsync<long?>(
            "SELECT account_id FROM reset_requests WHERE request_id = @hash AND mailed = 0 AND created >= @since",
            new { hash, since = Now - (long)Lifetime.TotalSeconds }, tx);
        // Returning without a commit rolls the transaction back when it is disposed.
        if (accountId is null) return null;
        // Repeats mailed = 0 because another call may take the request after the read above; then
        // no row changes and this call returns null.
        var taken = await connection.ExecuteAsync(
            "UPDATE reset_requests SET mailed = 1 WHERE request_id = @hash AND mailed = 0", new { hash }, tx);
        if (taken != 1) return null;
        var secret = Secrets.NewToken();
        await connection.ExecuteAsync(
            "INSERT INTO reset_links (secret_hash, account_id, expires, used) VALUES (@secretHash, @accountId, @expires, 0)",
            new { secretHash = Secrets.HashOf(secret), accountId, expires = Now + (long)Lifetime.TotalSeconds }, tx);
        // The mark and the new link commit together, so a failed insert leaves the request usable.
        await tx.CommitAsync(cancellationToken);
        return (accountId.Value, secret);
    }

    public async Task<long?> FindLinkAsync(string secret, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // The nullable type makes a missing row come back as null instead of 0.
        return await connection.QuerySingleOrDefaultAsync<long?>(
            "SELECT account_id FROM reset_links WHERE secret_hash = @hash AND used = 0 AND expires >= @now",
            new { hash = Secrets.HashOf(secret), now = Now });
    }

    /// <summary>Uses a live link up; the account it was for, or null when it was used or expired.</summary>
    public async Task<long?> UseLinkAsync(string secret, CancellationToken cancellationToken = default)
    {
        var accountId = await FindLinkAsync(secret, cancellationToken);
        if (accountId is null) return null;
        await using var connection = await database.OpenAsync(cancellationToken);
        // The lookup above supplies the account id, but this update decides: it repeats the
        // conditions, so a link spent or expired in between changes no row.
        var used = await connection.ExecuteAsync(
            "UPDATE reset_links SET used = 1 WHERE secret_hash = @hash AND used = 0 AND expires >= @now",
            new { hash = Secrets.HashOf(secret), now = Now });
        return used == 1 ? accountId : null;
    }
}
