using System.Data.Common;
using Cubby.Server.Hosting;
using Cubby.Server.Storage;
using Dapper;

namespace Cubby.Server.Family;

/// <summary>One stored item of a family: a value (null: deleted) and the app's time of its change.</summary>
public sealed record FamilyItemRow(string Kind, string Key, string? Value, long Changed, long Seq);

/// <summary>What one sync did: the items the caller had not seen yet, and where its cursor goes.</summary>
public sealed record FamilySyncResult(IReadOnlyList<FamilyItemRow> Items, long Cursor, bool More);

/// <summary>
/// The family items of accounts. Per item the later change wins and a tie keeps the larger value, as
/// the app does, so every computer and the server settle on the same value. Each sync runs in one
/// transaction that first takes the account's sequence row: syncs of one account (from any instance)
/// take turns, so the sequence numbers a cursor counts in are committed in order and none is skipped.
/// </summary>
public sealed class FamilyItems(IDatabase database, ServerSettings settings)
{
    /// <summary>Items per answer; the caller asks again with the cursor it got while "more" is true.</summary>
    public const int PageItems = 500;

    /// <summary>Value bytes per answer, so that a page of long histories stays a small reply.</summary>
    public const int PageValueBytes = 512 * 1024;

    // Text compares byte by byte on both engines (SQLite's default; PostgreSQL's "C" collation),
    // which is how the app's own store breaks a tie.
    private string Bytewise => database.Kind == StorageKind.Postgres ? " COLLATE \"C\"" : "";

    /// <summary>
    /// Stores the items that win, then reads what changed after <paramref name="cursor"/> and the winners
    /// of the items that lost. Null when the account would grow past its limit (nothing is stored then).
    /// </summary>
    public async Task<FamilySyncResult?> SyncAsync(long accountId, long cursor, IReadOnlyList<FamilyItemRow> items, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var tx = await connection.BeginTransactionAsync(cancellationToken);
        // A write first, so that SQLite takes its write lock at once and PostgreSQL locks the row until commit.
        var start = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            """
            INSERT INTO family_sequences (account_id, seq) VALUES (@accountId, 0)
            ON CONFLICT (account_id) DO UPDATE SET seq = family_sequences.seq
            RETURNING seq
            """, new { accountId }, tx, cancellationToken: cancellationToken));
        // A cursor from before the server's store was replaced would skip everything: start over.
        if (cursor > start || cursor < 0) cursor = 0;

        var next = start;
        var lost = new List<FamilyItemRow>();
        long before = items.Count > 0 ? await CountAsync(connection, tx, accountId, cancellationToken) : 0;
        foreach (var item in items)
        {
            var seq = next + 1;
            var taken = await connection.ExecuteAsync(new CommandDefinition(
                $"""
                INSERT INTO family_items (account_id, kind, item_key, value, changed, seq)
                VALUES (@accountId, @Kind, @Key, @Value, @Changed, @seq)
                ON CONFLICT (account_id, kind, item_key) DO UPDATE SET
                    value = excluded.value, changed = excluded.changed, seq = excluded.seq
                WHERE excluded.changed > family_items.changed
                   OR (excluded.changed = family_items.changed
                       AND COALESCE(excluded.value, ''){Bytewise} > COALESCE(family_items.value, ''){Bytewise})
                """, new { accountId, item.Kind, item.Key, item.Value, item.Changed, seq }, tx, cancellationToken: cancellationToken));
            if (taken > 0) next = seq;
            else lost.Add(item);
        }
        if (next > start)
        {
            var after = await CountAsync(connection, tx, accountId, cancellationToken);
            // Updates and deletions still go through for an account at its limit; new keys do not.
            if (after > before && after > settings.MaxFamilyItemsPerAccount)
            {
                await tx.RollbackAsync(cancellationToken);
                return null;
            }
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE family_sequences SET seq = @next WHERE account_id = @accountId", new { next, accountId }, tx, cancellationToken: cancellationToken));
        }

        // What other computers sent since the caller's cursor; this request's own items it has already.
        var page = new List<FamilyItemRow>();
        var bytes = 0L;
        var more = false;
        var rows = await connection.QueryAsync<FamilyItemRow>(new CommandDefinition(
            """
            SELECT kind AS Kind, item_key AS Key, value AS Value, changed AS Changed, seq AS Seq
            FROM family_items WHERE account_id = @accountId AND seq > @cursor AND seq <= @start
            ORDER BY seq LIMIT @limit
            """, new { accountId, cursor, start, limit = PageItems + 1 }, tx, cancellationToken: cancellationToken));
        foreach (var row in rows)
        {
            bytes += row.Value?.Length ?? 0;
            if (page.Count == PageItems || (page.Count > 0 && bytes > PageValueBytes))
            {
                more = true;
                break;
            }
            page.Add(row);
        }

        var answer = new List<FamilyItemRow>(page);
        var inPage = page.Select(r => (r.Kind, r.Key)).ToHashSet();
        foreach (var item in lost)
        {
            if (!inPage.Add((item.Kind, item.Key))) continue;
            var winner = await connection.QuerySingleOrDefaultAsync<FamilyItemRow>(new CommandDefinition(
                """
                SELECT kind AS Kind, item_key AS Key, value AS Value, changed AS Changed, seq AS Seq
                FROM family_items WHERE account_id = @accountId AND kind = @Kind AND item_key = @Key
                """, new { accountId, item.Kind, item.Key }, tx, cancellationToken: cancellationToken));
            // The same change sent again (its answer was lost on the way) needs no answer.
            if (winner is not null && (winner.Changed, winner.Value) != (item.Changed, item.Value)) answer.Add(winner);
        }
        await tx.CommitAsync(cancellationToken);
        return new FamilySyncResult(answer, more ? page[^1].Seq : next, more);
    }

    private static Task<long> CountAsync(DbConnection connection, DbTransaction tx, long accountId, CancellationToken cancellationToken) =>
        connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM family_items WHERE account_id = @accountId", new { accountId }, tx, cancellationToken: cancellationToken));
}
