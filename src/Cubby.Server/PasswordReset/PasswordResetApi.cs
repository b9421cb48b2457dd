/*
 * Maps the four reset endpoints and carries a reset through them: FindPassword returns a request
 * id, SendMail trades it for a link secret and mails that, ShowResetPage checks the secret and
 * shows the form, and SetNewPassword spends the secret and stores the password. Progress between
 * the steps lives in ResetStore's tables, so a handler needs only what its request carries. The
 * first two answer the app with plain text, the last two a browser with HTML.
 */
using Cubby.Server.Accounts;
using Cubby.Server.Hosting;
using Cubby.Server.WebPages;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.PasswordReset;

/// <summary>
/// Password reset in three steps: the app asks for a reset and gets an opaque request id; the
/// mail endpoint, given that id, mails the secret link to the account's own address; the link's
/// page sets the new password. Only the mailbox ever sees the secret.
/// </summary>
public static class PasswordResetApi
{
    /// <summary>
    /// Used for the page, for the form's POST and for the mailed link, so changing it breaks links
    /// already sent.
    /// </summary>
    public const string ResetPagePath = "/Cubby/reset_password.php";
    /// <summary>
    /// Compared with string.Length, so 7 characters are refused and 8 pass.
    /// </summary>
    private const int MinPasswordLength = 8;

    public static IServiceCollection AddPasswordReset(this IServiceCollection services) => services
        .AddSingleton<ResetStore>()
        .AddSingleton<MailSender>();

    public static IEndpointRouteBuilder MapPasswordReset(this IEndpointRouteBuilder app)
    {
        app.MapPost("/Cubby/data/php/find_password2.php", FindPassword);
        app.MapPost("/Cubby/send_mail.php", SendMail);
        app.MapGet(ResetPagePath, ShowResetPage);
        app.MapPost(ResetPagePath, SetNewPassword);
        return app;
    }

    private static async Task<ContentHttpResult> FindPassword(
        HttpRequest request, AccountStore accounts, ResetStore resets, Throttles throttles, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var id = form.Text("id").Trim();
        // The throttle is asked before the lookup, so ids that match no account go through it as
        // well.
        if (!await throttles.AllowResetAsync(AccountStore.OwnIdOf(id), AccountsApi.AddressOf(request), cancellationToken))
            return TypedResults.Text("too many attempts, try again later", "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
        var account = await accounts.FindAsync(AccountKind.Old, id, cancellationToken);
        // An unknown id and an account without an email get the same reply.
        if (account is null || string.IsNullOrEmpty(account.Email)) return Replies.Text(Replies.Fail);
        return Replies.Text(await resets.CreateRequestAsync(account.AccountId, cancellationToken));
    }

    private static async Task<ContentHttpResult> SendMail(
        HttpRequest request, AccountStore accounts, ResetStore resets, MailSender mail, PublicAddress address,
        CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var id = form.Text("id").Trim();
        var requestId = form.Text("reset_key");
        var account = await accounts.FindAsync(AccountKind.Old, id, cancellationToken);
        // The address comes from the account row, not from the form. Failing here leaves the
        // request id untaken, so it can still be used.
        if (account?.Email is not { Length: > 0 } email) return Replies.Text(Replies.Fail);
        // The request must be this account's; the check runs before the request is used up.
        if (await resets.TakeRequestAsync(requestId, cancellationToken) is not { } taken) return Replies.Text(Replies.Fail);
        if (taken.AccountId != account.AccountId) return Replies.Text(Replies.Fail);
        // Escaping keeps the secret whole as one query value; reading request.Query decodes it
        // again.
        var link = $"{address.Value}{ResetPagePath}?key={Uri.EscapeDataString(taken.Secret)}";
        // The request is already marked as mailed at this point, so if sending throws, the same id
        // is refused next time and the app has to start again at FindPassword.
        await mail.SendAsync(new MailMessageText(
            email,
            "Cubby 비밀번호 재설정 안내",
            $"안녕하세요, Cubby입니다.\n\n아래 링크에서 새 비밀번호를 정해 주세요. 링크는 한 시간 동안 한 번만 쓸 수 있습니다.\n\n{link}\n\n요청하지 않으셨다면 이 메일을 지우셔도 됩니다."),
            cancellationToken);
        return Replies.Text(Replies.Ok);
    }

    private static async Task<ContentHttpResult> ShowResetPage(HttpRequest request, ResetStore resets, CancellationToken cancellationToken)
    {
        var key = request.Query["key"].ToString();
        // The lookup does not spend the link, so reloading the page or a mail program fetching it
        // in advance leaves it usable.
        if (key.Length == 0 || await resets.FindLinkAsync(key, cancellationToken) is null) return Expired();
        return ResetForm(key, null);
    }

    private static async Task<ContentHttpResult> SetNewPassword(
        HttpRequest request, ResetStore resets, AccountStore accounts, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var key = form.Text("key");
        var password = form.Text("password");
        var again = form.Text("password2");
        // Only looks at the link, so a short or mistyped password brings the form back with a key
        // that still works.
        if (await resets.FindLinkAsync(key, cancellationToken) is null) return Expired();
        if (password.Length < MinPasswordLength) return ResetForm(key, $"비밀번호는 {MinPasswordLength}자 이상이어야 합니다.");
        if (password != again) return ResetForm(key, "두 비밀번호가 서로 다릅니다.");
        // Spends the link once the input has passed. When two submissions race, one gets the
        // account id and the other the expired page.
        if (await resets.UseLinkAsync(key, cancellationToken) is not { } accountId) return Expired();
        await accounts.SetPasswordAsync(accountId, password, cancellationToken);
        return HtmlPage.Render("비밀번호 재설정", HtmlPage.Card(null, null, "새 비밀번호로 바꾸었습니다.\n앱에서 새 비밀번호로 로그인해 주세요."));
    }

    /// <summary>
    /// The key travels in a hidden field because the form's action has no query string. A null
    /// problem leaves out the message card.
    /// </summary>
    private static ContentHttpResult ResetForm(string key, string? problem) => HtmlPage.Render(
        "비밀번호 재설정",
        (problem is null ? "" : HtmlPage.Card(null, null, problem)) +
        $"""
        <form class="card" method="post" action="{ResetPagePath}">
        <input type="hidden" name="key" value="{HtmlPage.Encode(key)}">
        <label for="password">새 비밀번호</label><input id="password" name="password" type="password" autocomplete="new-password" required>
        <label for="password2">새 비밀번호 확인</label><input id="password2" name="password2" type="password" autocomplete="new-password" required>
        <button type="submit">바꾸기</button>
        </form>
        """);

    private static ContentHttpResult Expired() => HtmlPage.Render(
        "비밀번호 재설정",
        HtmlPage.Card(null, null, "링크가 만료되었거나 이미 사용되었습니다.\n앱에서 비밀번호 찾기를 다시 해 주세요."),
        StatusCodes.Status410Gone);
}
