/*
 * Stores accounts, login sessions and download lists in the database through Dapper. An account is
 * found by its kind and login id together, while sessions and downloads hang on its numeric
 * account id, which stays the same when the login changes. Each query method opens its own
 * connection, and those that change an account and its sessions together do so in one transaction.
 * Times are whole Unix seconds from the injected clock. Session tokens are looked up by hash, so
 * the plain token exists only in what CreateSessionAsync returns.
 */
using Cubby.Server.Catalogue;
using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.Accounts;

public sealed class AccountRow
{
    public long AccountId { get; init; }
    public string Kind { get; init; } = "";
    public string LoginId { get; init; } = "";
    /// <summary>
    /// Null for social accounts, including own-id accounts that ConvertAsync handed over.
    /// </summary>
    public string? PasswordHash { get; init; }
    public string? Email { get; init; }
}

/// <summary>Accounts, their sessions and their download lists.</summary>
public sealed class AccountStore(IDatabase database, TimeProvider clock)
{
    /// <summary>
    /// Shared by the account lookups; a property added to AccountRow stays at its default until its
    /// column is listed here.
    /// </summary>
    private const string AccountColumns = "account_id, kind, login_id, password_hash, email";

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Own ids are mail addresses: "Mom@Example.com " and "mom@example.com" are one account.</summary>
    public static string OwnIdOf(string typed) => typed.Trim().ToLowerInvariant();

    /// <summary>
    /// Only own ids are trimmed and lowercased; a social id goes into the query exactly as it was
    /// given.
    /// </summary>
    private static string Normal(string kind, string loginId) => kind == AccountKind.Old ? OwnIdOf(loginId) : loginId;

    public async Task<AccountRow?> FindAsync(string kind, string loginId, CancellationToken cancellationToken = default)
    {
        loginId = Normal(kind, loginId);
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts WHERE kind = @kind AND login_id = @loginId", new { kind, loginId });
    }

    /// <summary>An own-id account; false when the id is taken.</summary>
    public async Task<bool> CreateOwnAsync(string loginId, string password, string? email, CancellationToken cancellationToken = default)
    {
        loginId = OwnIdOf(loginId);
        var hash = PasswordHasher.Hash(password);
        await using var connection = await database.OpenAsync(cancellationToken);
        var inserted = await connection.ExecuteAsync(
            """
            INSERT INTO accounts (kind, login_id, password_hash, email, created) VALUES (@kind, @loginId, @hash, @email, @now)
            ON CONFLICT (kind, login_id) DO NOTHING
            """,
            new { kind = AccountKind.Old, loginId, hash, email = email ?? (loginId.Contains('@') ? loginId : null), now = Now });
        return inserted == 1;
    }

    public async Task<AccountRow> FindOrCreateSocialAsync(string kind, string loginId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // Inserting before reading lets the first login and later ones share one path: an existing
        // row is left untouched, and the select below then finds a row in either case.
        await connection.ExecuteAsync(
            """
            INSERT INTO accounts (kind, login_id, password_hash, email, created) VALUES (@kind, @loginId, NULL, NULL, @now)
            ON CONFLICT (kind, login_id) DO NOTHING
            """,
            new { kind, loginId, now = Now });
        return await connection.QuerySingleAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts WHERE kind = @kind AND login_id = @loginId", new { kind, loginId });
    }

    /// <summary>
    /// Hands an own-id account over to a social id: the account, its downloads and its address
    /// stay, the own id and password stop working. False when the social id already has an account.
    /// </summary>
    public async Task<bool> ConvertAsync(long accountId, string kind, string socialId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var tx = await connection.BeginTransactionAsync(cancellationToken);
        var taken = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM accounts WHERE kind = @kind AND login_id = @socialId", new { kind, socialId }, tx);
        // Leaving here disposes the transaction without a commit, so nothing changes.
        if (taken > 0) return false;
        // The account id and email are not touched, which is why downloads and address survive.
        // The old login stops working because the row no longer has the own-id kind or login id.
        await connection.ExecuteAsync(
            "UPDATE accounts SET kind = @kind, login_id = @socialId, password_hash = NULL WHERE account_id = @accountId",
            new { kind, socialId, accountId }, tx);
        // Sessions opened under the own id end too, in the same transaction, so every device has
        // to log in again.
        await connection.ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId", new { accountId }, tx);
        await tx.CommitAsync(cancellationToken);
        return true;
    }

    public async Task<bool> SetPasswordAsync(long accountId, string password, CancellationToken cancellationToken = default)
    {
        var hash = PasswordHasher.Hash(password);
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var tx = await connection.BeginTransactionAsync(cancellationToken);
        // The kind condition keeps a password from being set on a social account; no row matches
        // then and the result is false.
        var changed = await connection.ExecuteAsync(
            "UPDATE accounts SET password_hash = @hash WHERE account_id = @accountId AND kind = @kind",
            new { hash, accountId, kind = AccountKind.Old }, tx);
        // A new password ends every session made with the old one.
        await connection.ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId", new { accountId }, tx);
        await tx.CommitAsync(cancellationToken);
        return changed == 1;
    }

    public async Task<string> CreateSessionAsync(long accountId, string deviceId, TimeSpan lifetime, CancellationToken cancellationToken = default)
    {
        var token = Secrets.NewToken();
        await using var connection = await database.OpenAsync(cancellationToken);
        // Clears expired sessions of all accounts, not just this one, so the table is tidied
        // whenever somebody logs in.
        await connection.ExecuteAsync(
            "DELETE FROM sessions WHERE expires < @now", new { now = Now });
        // Only the hash is written, so a lost token cannot be read back. The lifetime is cut to
        // whole seconds: at 1000 with 90.9 seconds, expires is 1090.
        await connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, account_id, device_id, created, expires) VALUES (@hash, @accountId, @deviceId, @now, @expires)",
            new { hash = Secrets.HashOf(token), accountId, deviceId, now = Now, expires = Now + (long)lifetime.TotalSeconds });
        return token;
    }

    /// <summary>The account of a live session token, or null.</summary>
    public async Task<long?> FindSessionAsync(string token, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // A session is still live in the second it expires: with expires 1090 it is found at 1090
        // and not at 1091. This is the exact opposite of the cleanup condition in
        // CreateSessionAsync, so no live session is deleted. The nullable type makes a missing row
        // null instead of account 0.
        return await connection.QuerySingleOrDefaultAsync<long?>(
            "SELECT account_id FROM sessions WHERE token_hash = @hash AND expires >= @now",
            new { hash = Secrets.HashOf(token), now = Now });
    }

    public async Task<bool> HasLiveSessionOnDeviceAsync(long accountId, string deviceId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM sessions WHERE account_id = @accountId AND device_id = @deviceId AND expires >= @now",
            new { accountId, deviceId, now = Now }) > 0;
    }

    public async Task AddDownloadAsync(long accountId, string videoId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // Each account numbers its own list: the first video gets 0 + 1 = 1, and after 1 and 2 the
        // next gets 3. Adding a video again does nothing, so it keeps its earlier place.
        await connection.ExecuteAsync(
            """
            INSERT INTO downloads (account_id, video_id, added, ordinal)
            VALUES (@accountId, @videoId, @now, (SELECT COALESCE(MAX(ordinal), 0) + 1 FROM downloads WHERE account_id = @accountId))
            ON CONFLICT (account_id, video_id) DO NOTHING
            """,
            new { accountId, videoId, now = Now });
    }

    /// <summary>The download list in the order it was added; videos no longer in the catalogue drop out.</summary>
    public async Task<IReadOnlyList<VideoRow>> GetDownloadsAsync(long accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // The inner join is what drops videos missing from the catalogue; their download rows
        // stay, so a video that returns under the same id reappears in its old place.
        var rows = await connection.QueryAsync<VideoRow>(
            """
            SELECT v.id, v.title, v.episode, v.video_key, v.category_first, v.category_second, v.category_third, v.no, v.thumb, v.time
            FROM downloads d JOIN videos v ON v.id = d.video_id
            WHERE d.account_id = @accountId
            ORDER BY d.ordinal, d.added
            """,
            new { accountId });
        return rows.AsList();
    }

    /// <summary>
    /// Unlike FindAsync, this still finds the account after ConvertAsync has changed its kind and
    /// login id.
    /// </summary>
    public async Task<AccountRow?> FindByIdAsync(long accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts WHERE account_id = @accountId", new { accountId });
    }
}
