/*
 * Maps two POST routes: one logs an account in, the other adds a video to an account's download
 * list. Login counts the attempt in Throttles before it checks anything secret, then proves the
 * caller by password hash or through SocialIdentity, and ends by opening a session and answering
 * its token with the account's downloads. The add route takes such a token back and resolves it to
 * an account through AccountStore.
 */
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Accounts;

public static class AccountsApi
{
    /// <summary>
    /// One code for an empty id, an unknown account, a wrong password and a failed social or
    /// ownership check, so the reply doesn't tell which it was.
    /// </summary>
    public const string Refused = "-1";
    public const string AlreadyRegistered = "-2";

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapPost("/login.php", Login);
        group.MapPost("/add_down_video.php", AddDownVideo);
        return app;
    }

    private static async Task<Results<Ok<LoginJson>, ContentHttpResult>> Login(
        HttpRequest request, AccountStore accounts, SocialIdentity social, Throttles throttles, ServerSettings settings,
        CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var id = form.Text("id");
        var password = form.Text("password");
        var kind = form.Text("kind");
        var deviceId = form.Text("device_id");
        form.Text("device_model");
        var isChange = form.Flag("isChange");
        if (!AccountKind.IsKnown(kind)) throw new BadFieldException($"field \"kind\" must be old, naver, google or kakao");
        if (id.Length == 0) return Replies.Text(Refused);

        // Social ids are counted per service: id 123 at naver counts under "naver:123", apart from
        // "google:123".
        var throttleKey = kind == AccountKind.Old ? AccountStore.OwnIdOf(id) : $"{kind}:{id}";
        // The attempt is taken before its outcome is known, so successful logins use up permits
        // too.
        if (!await throttles.AllowLoginAsync(throttleKey, AddressOf(request), cancellationToken))
            return TypedResults.Text("too many attempts, try again later", "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);

        AccountRow? account;
        if (kind == AccountKind.Old)
        {
            account = await accounts.FindAsync(AccountKind.Old, id, cancellationToken);
            // True both for a missing account and for one without a password hash.
            if (account?.PasswordHash is not { } hash)
            {
                PasswordHasher.VerifyNothing(password);
                return Replies.Text(Refused);
            }
            // isChange asks for a move to a social id, so with the old kind it is refused even
            // when the password is right.
            if (isChange || !PasswordHasher.Verify(password, hash)) return Replies.Text(Refused);
        }
        else
        {
            // Runs ahead of both branches, so neither a move nor a first login goes on with an id
            // that ConfirmAsync turned down.
            if (!await social.ConfirmAsync(kind, id, form.OptionalText("access_token"), cancellationToken)) return Replies.Text(Refused);
            if (isChange)
            {
                // The own account named in "password" moves to this social id, but only for a caller
                // who is logged in to it: its session token, or a live session on this device.
                var own = await accounts.FindAsync(AccountKind.Old, password, cancellationToken);
                if (own is null || !await OwnsAsync(accounts, own, form.OptionalText("token"), deviceId, cancellationToken))
                    return Replies.Text(Refused);
                if (!await accounts.ConvertAsync(own.AccountId, kind, id, cancellationToken)) return Replies.Text(AlreadyRegistered);
                // This row was read before the move; the steps below use only its AccountId.
                account = own;
            }
            else
            {
                account = await accounts.FindOrCreateSocialAsync(kind, id, cancellationToken);
            }
        }

        var token = await accounts.CreateSessionAsync(account.AccountId, deviceId, TimeSpan.FromDays(settings.SessionDays), cancellationToken);
        var downloads = await accounts.GetDownloadsAsync(account.AccountId, cancellationToken);
        return TypedResults.Ok(new LoginJson([.. downloads.Select(v => v.ToJson())], token));
    }

    private static async Task<bool> OwnsAsync(AccountStore accounts, AccountRow own, string? token, string deviceId, CancellationToken cancellationToken)
    {
        // A token that is sent decides alone: if it is unknown or belongs to another account the
        // answer is false, without falling back to the device check.
        if (!string.IsNullOrEmpty(token)) return await accounts.FindSessionAsync(token, cancellationToken) == own.AccountId;
        return await accounts.HasLiveSessionOnDeviceAsync(own.AccountId, deviceId, cancellationToken);
    }

    /// <summary>Adds a video to the download list of the token's account; 401 for a bad or expired token.</summary>
    private static async Task<ContentHttpResult> AddDownVideo(
        HttpRequest request, AccountStore accounts, CatalogueStore catalogue, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var token = form.Text("token");
        var videoId = form.Text("id");
        if (await accounts.FindSessionAsync(token, cancellationToken) is not { } accountId)
            return TypedResults.Text("bad or expired token", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        // Checked before the write, so an id the catalogue doesn't hold adds nothing to the list.
        if (await catalogue.GetVideoAsync(videoId, cancellationToken) is null) return Replies.Text(Replies.Fail);
        await accounts.AddDownloadAsync(accountId, videoId, cancellationToken);
        return Replies.Text(Replies.Ok);
    }

    /// <summary>
    /// Requests without a remote address share the key "unknown", and so one throttle count.
    /// </summary>
    internal static string AddressOf(HttpRequest request) => request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
