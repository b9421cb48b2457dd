/*
 * Serves the one POST address through which a client sends its changed items and collects those it
 * has not seen. A request passes from cheap checks to costly ones: the JSON body, the account
 * fields, each item, a limit per address, the session, a limit per account and last the store.
 * Items are all checked before the store is called, so one bad item refuses the whole request.
 * Faults of the body or account fields are thrown as BadFieldException, which becomes a 400 in the
 * error middleware; other refusals are returned as plain text with their own status.
 */
using System.Text;
using System.Text.Json;
using Cubby.Server.Accounts;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Family;

/// <summary>One item on the wire; "value" is JSON text, null for a deletion; "changed" in Unix milliseconds.</summary>
public sealed record FamilyItemJson(string? Kind, string? Key, string? Value, long Changed);

/// <summary>
/// Kind is the account's kind here, not an item's. A cursor left out reads as 0, which asks for the
/// items from the start.
/// </summary>
public sealed record FamilySyncRequest(string? Id, string? Token, string? Kind, long Cursor, List<FamilyItemJson>? Items);

/// <summary>
/// Cursor goes into the caller's next request, at once while More is true. Items may also hold
/// stored winners over items the caller just sent.
/// </summary>
public sealed record FamilySyncReply(long Cursor, bool More, IReadOnlyList<FamilyItemJson> Items);

/// <summary>
/// The family's profiles, settings, resume positions, recently watched lists and history, shared by
/// the computers of one account. Only a logged-in caller (its session token) reaches its account's items.
/// </summary>
public static class FamilySyncApi
{
    public const int MaxItemsPerRequest = 200;
    /// <summary>
    /// Counted in UTF-16 units; bounds the account id as well as item keys.
    /// </summary>
    public const int MaxKeyLength = 200;
    /// <summary>
    /// Counted in UTF-8, not characters: at three bytes per Korean syllable, 16384 bytes hold 5461
    /// of them.
    /// </summary>
    public const int MaxValueBytes = 16 * 1024;

    /// <summary>The kinds of item the app shares; nothing else is kept.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "profile", "settings", "resume", "recent", "history",
    };

    // Past this a number loses digits in a JavaScript reader; no clock of ours gets there.
    private const long MaxChanged = (1L << 53) - 1;

    /// <summary>
    /// The body nests three levels (object, items, item); an item's value is a string, so its own
    /// nesting does not count towards MaxDepth.
    /// </summary>
    private static readonly JsonSerializerOptions Wire = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        MaxDepth = 8,
    };

    /// <summary>
    /// Throws on a lone surrogate, where Encoding.UTF8 would quietly count a replacement character.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static IEndpointRouteBuilder MapFamilySync(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/Cubby/data/php").MapPost("/family_sync.php", Sync);
        return app;
    }

    private static async Task<Results<Ok<FamilySyncReply>, ContentHttpResult>> Sync(
        HttpRequest request, AccountStore accounts, FamilyItems family, Throttles throttles, CancellationToken cancellationToken)
    {
        FamilySyncRequest? body;
        try
        {
            body = await JsonSerializer.DeserializeAsync<FamilySyncRequest>(request.Body, Wire, cancellationToken);
        }
        catch (JsonException)
        {
            throw new BadFieldException("body must be a JSON object with id, token, kind, cursor and items");
        }
        // A body of just "null" is valid JSON and deserializes to null without an exception.
        if (body is null) throw new BadFieldException("body must be a JSON object with id, token, kind, cursor and items");
        var kind = body.Kind ?? "";
        var id = body.Id ?? "";
        if (!AccountKind.IsKnown(kind)) throw new BadFieldException("field \"kind\" must be old, naver, google or kakao");
        if (id.Length == 0 || id.Length > MaxKeyLength) throw new BadFieldException("field \"id\" must name the account");
        var items = body.Items ?? [];
        if (items.Count > MaxItemsPerRequest) return Refuse(StatusCodes.Status413PayloadTooLarge, $"at most {MaxItemsPerRequest} items per request");
        var rows = new List<FamilyItemRow>(items.Count);
        foreach (var item in items)
        {
            if (Check(item) is { } refusal) return refusal;
            // Seq 0 is only a filler: SyncAsync numbers the items it stores itself.
            rows.Add(new FamilyItemRow(item.Kind!, item.Key!, item.Value, item.Changed, 0));
        }

        if (!await throttles.AllowFamilySyncFromAsync(AccountsApi.AddressOf(request), cancellationToken))
            return Refuse(StatusCodes.Status429TooManyRequests, "too many syncs, try again later");
        // The token must be a live session of the account named, not only of some account.
        var account = await accounts.FindAsync(kind, id, cancellationToken);
        // An unknown account and a bad token get the same answer, so the reply does not tell which
        // ids exist.
        if (account is null || string.IsNullOrEmpty(body.Token)
            || await accounts.FindSessionAsync(body.Token, cancellationToken) != account.AccountId)
            return Refuse(StatusCodes.Status401Unauthorized, "bad or expired token");
        // Counted only after the session check, so callers without a session cannot use up the
        // account's allowance.
        if (!await throttles.AllowFamilySyncOfAsync(account.AccountId, cancellationToken))
            return Refuse(StatusCodes.Status429TooManyRequests, "too many syncs, try again later");

        // Null means the store rolled back, so a 413 here leaves none of the request's items
        // stored.
        if (await family.SyncAsync(account.AccountId, body.Cursor, rows, cancellationToken) is not { } result)
            return Refuse(StatusCodes.Status413PayloadTooLarge, "this account keeps too many family items");
        return TypedResults.Ok(new FamilySyncReply(result.Cursor, result.More,
            [.. result.Items.Select(r => new FamilyItemJson(r.Kind, r.Key, r.Value, r.Changed))]));
    }

    /// <summary>Why an item is refused; null when it may be stored.</summary>
    private static ContentHttpResult? Check(FamilyItemJson item)
    {
        // A JSON null inside the array arrives as a null element despite the non-nullable type.
        if (item is null) return Refuse(StatusCodes.Status400BadRequest, "an item must be an object");
        if (item.Kind is null || !Kinds.Contains(item.Kind)) return Refuse(StatusCodes.Status400BadRequest, "item kind must be profile, settings, resume, recent or history");
        if (string.IsNullOrEmpty(item.Key) || item.Key.Length > MaxKeyLength || item.Key.Any(char.IsControl) || !IsWellFormed(item.Key))
            return Refuse(StatusCodes.Status400BadRequest, $"item key must be 1 to {MaxKeyLength} printable characters");
        // Also catches a missing "changed", which deserializes to 0.
        if (item.Changed is <= 0 or > MaxChanged) return Refuse(StatusCodes.Status400BadRequest, "item changed must be a time in Unix milliseconds");
        if (item.Value is null) return null;
        // Must precede the byte count below, which would throw on a lone surrogate.
        if (!IsWellFormed(item.Value)) return Refuse(StatusCodes.Status400BadRequest, "item value must be JSON text");
        if (StrictUtf8.GetByteCount(item.Value) > MaxValueBytes) return Refuse(StatusCodes.Status413PayloadTooLarge, $"item value must be at most {MaxValueBytes} bytes");
        try
        {
            // Parsed only to prove it valid; the text is stored as sent. For example, "hello"
            // passes with its quotes and fails without them.
            using var _ = JsonDocument.Parse(item.Value);
        }
        catch (JsonException)
        {
            return Refuse(StatusCodes.Status400BadRequest, "item value must be JSON text");
        }
        return null;
    }

    /// <summary>No lone surrogate: the text must go into the database as UTF-8.</summary>
    private static bool IsWellFormed(string text)
    {
        try
        {
            // The count is dropped; only whether it throws matters.
            StrictUtf8.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    private static ContentHttpResult Refuse(int status, string reason) =>
        TypedResults.Text(reason, "text/plain; charset=utf-8", statusCode: status);
}
