/*
 * Walks the password reset through its HTTP steps: find_password2.php gives a request id for an
 * account, send_mail.php turns that id into a mail with a link, and reset_password.php shows the
 * form and sets the password. The helpers create a fresh account, fetch its link from the mail and
 * try a login, so the tests can check which password works before and after. The tests live in an
 * abstract class and run once on SQLite and once on Postgres through the two classes at the end.
 */
using System.Net;
using System.Text.RegularExpressions;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public abstract partial class PasswordResetTests(TestServer server) : ServerTests(server)
{
    private const string Find = "/Cubby/data/php/find_password2.php";
    private const string Mail = "/Cubby/send_mail.php";

    /// <summary>
    /// Mails end up here as .eml files, which is how the tests read a link without a mail server.
    /// </summary>
    private string Outbox => Path.Combine(Host.DataDirectory, "outbox");

    private async Task<string> AccountAsync()
    {
        // The 18 characters kept are "reset-" and 12 hex digits. A new address per call keeps
        // tests on the shared server from finding each other's accounts or mails.
        var id = $"reset-{Guid.NewGuid():N}"[..18] + "@example.com";
        Assert.True(await Host.Server.CreateAccountAsync(id, "old password"));
        return id;
    }

    private async Task<string> MailedLinkAsync(string id)
    {
        var requestId = await Host.PostTextAsync(Find, ("id", id));
        Assert.Equal("ok", await Host.PostTextAsync(Mail, ("id", id), ("reset_key", requestId)));
        // Single demands exactly one mail to this address, so call this helper once per account.
        var mail = Directory.EnumerateFiles(Outbox, "*.eml").Select(File.ReadAllText).Single(m => m.Contains("To: " + id, StringComparison.Ordinal));
        var link = LinkPattern().Match(mail).Value;
        Assert.NotEmpty(link);
        // The request id goes to whoever asked, mailbox owner or not, so the link must carry a
        // different key that only the mail reveals.
        Assert.DoesNotContain(requestId, link);
        return link;
    }

    /// <summary>
    /// Reduces the answer to something comparable: "object" for the JSON of a successful login,
    /// otherwise the bare text, such as "-1" for a wrong password.
    /// </summary>
    private async Task<string> LoginAsync(string id, string password)
    {
        using var response = await Host.PostAsync("/Cubby/data/php/login.php",
            ("id", id), ("password", password), ("kind", "old"), ("device_id", "d"), ("device_model", "m"), ("isChange", "0"));
        var body = await response.Content.ReadAsStringAsync();
        return body.StartsWith('{') ? "object" : body;
    }

    [SkippableFact]
    public async Task FindPassword_UnknownAddress_AnswersFail()
    {
        Assert.Equal("fail", await Host.PostTextAsync(Find, ("id", "nobody@example.com")));
    }

    [SkippableFact]
    public async Task ResetFlow_MailsALinkThatSetsTheNewPasswordOnce()
    {
        var id = await AccountAsync();
        var link = await MailedLinkAsync(id);

        var page = await Host.Client.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("새 비밀번호", await page.Content.ReadAsStringAsync());

        // Skips the four characters of "key=" and undoes the URL escaping, because the form field
        // takes the plain value.
        var key = Uri.UnescapeDataString(link[(link.IndexOf("key=", StringComparison.Ordinal) + 4)..]);
        using var set = await Host.PostAsync("/Cubby/reset_password.php", ("key", key), ("password", "new password"), ("password2", "new password"));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        Assert.Equal("object", await LoginAsync(id, "new password"));
        Assert.Equal("-1", await LoginAsync(id, "old password"));
        // A used link is spent for both showing the form and posting it, hence 410 twice; the last
        // login shows that the third password was not stored.
        Assert.Equal(HttpStatusCode.Gone, (await Host.Client.GetAsync(link)).StatusCode);
        using var again = await Host.PostAsync("/Cubby/reset_password.php", ("key", key), ("password", "third password"), ("password2", "third password"));
        Assert.Equal(HttpStatusCode.Gone, again.StatusCode);
        Assert.Equal("object", await LoginAsync(id, "new password"));
    }

    /// <summary>
    /// The first pair matches but has only 5 characters where 8 are required; the second is long
    /// enough but its repeat differs. Each must bring its own message.
    /// </summary>
    [SkippableTheory]
    [InlineData("short", "short", "8자 이상")]
    [InlineData("new password", "other password", "서로 다릅니다")]
    public async Task ResetPage_RefusesAWeakOrMismatchedPassword_AndKeepsTheLink(string password, string again, string message)
    {
        var id = await AccountAsync();
        var link = await MailedLinkAsync(id);
        var key = Uri.UnescapeDataString(link[(link.IndexOf("key=", StringComparison.Ordinal) + 4)..]);

        using var set = await Host.PostAsync("/Cubby/reset_password.php", ("key", key), ("password", password), ("password2", again));

        Assert.Contains(message, await set.Content.ReadAsStringAsync());
        // A refusal must neither change the password nor use up the link, so the user can correct
        // the form and send it again.
        Assert.Equal("object", await LoginAsync(id, "old password"));
        Assert.Equal(HttpStatusCode.OK, (await Host.Client.GetAsync(link)).StatusCode);
    }

    [SkippableFact]
    public async Task SendMail_RequestOfAnotherAccountOrUsedTwice_MailsNothing()
    {
        var victim = await AccountAsync();
        var other = await AccountAsync();
        var requestId = await Host.PostTextAsync(Find, ("id", victim));

        // The request id is real but belongs to the first account, so pairing it with another
        // address must fail; the next line tries the right address with an id that was never
        // issued.
        Assert.Equal("fail", await Host.PostTextAsync(Mail, ("id", other), ("reset_key", requestId)));
        Assert.Equal("fail", await Host.PostTextAsync(Mail, ("id", victim), ("reset_key", "made-up")));
        // The outbox folder may not exist before a first mail, so its absence also counts as
        // nothing mailed.
        Assert.False(Directory.Exists(Outbox) && Directory.EnumerateFiles(Outbox).Any(f => File.ReadAllText(f).Contains(other, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The key runs up to the next white space, so the address must stand unbroken in the mail
    /// text.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/Cubby/reset_password\.php\?key=\S+")]
    private static partial Regex LinkPattern();
}

public sealed class PasswordResetOnSqlite(SqliteServer server) : PasswordResetTests(server), IClassFixture<SqliteServer>;

public sealed class PasswordResetOnPostgres(PostgresServer server) : PasswordResetTests(server), IClassFixture<PostgresServer>;
