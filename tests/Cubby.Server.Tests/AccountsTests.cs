/*
 * Exercises login, first-time registration, conversion of an own account to a social id, and the
 * list of downloaded videos, by posting forms to two endpoints. The cases sit in an abstract class
 * that receives its server, and two sealed classes at the end run them on SQLite and on Postgres.
 * LoginAsync builds the login form; ObjectReplyAsync reads a successful reply and CodeAsync a bare
 * result code. The tests of a class share one server and its store, so each makes fresh ids with
 * NewId instead of relying on an empty database.
 */
using System.Net;
using System.Text.Json;
using Cubby.Server.Tests.Fixtures;
using static Cubby.Server.Tests.Fixtures.Shapes;

namespace Cubby.Server.Tests;

public abstract class AccountsTests(TestServer server) : ServerTests(server)
{
    private const string Login = "/Cubby/data/php/login.php";
    private const string AddDown = "/Cubby/data/php/add_down_video.php";

    /// <summary>
    /// A GUID in N format has 32 digits, so the text is always long enough to cut to 20 characters.
    /// The prefix uses up part of that: "own" leaves 16 random digits, "nobody" 13.
    /// </summary>
    private static string NewId(string prefix) => $"{prefix}-{Guid.NewGuid():N}"[..20];

    /// <summary>
    /// In a conversion the password field carries the own account's id instead of a password. The
    /// default device matters too: it is the one OwnAccountAsync logs in from, so changing either
    /// default alone would turn accepted conversions into refusals.
    /// </summary>
    private Task<HttpResponseMessage> LoginAsync(string id, string password, string kind, string device = "dev-1", string isChange = "0", params (string, string)[] extra) =>
        Host.PostAsync(Login, [("id", id), ("password", password), ("kind", kind), ("device_id", device), ("device_model", "desk"), ("isChange", isChange), ("firebasetoken", ""), .. extra]);

    /// <summary>
    /// Returns null when the server refused with -1 or -2, so a caller either asserts on null or
    /// fails at once when it reads the value. Any other body must have exactly the list and the
    /// token as members.
    /// </summary>
    private static async Task<JsonElement?> ObjectReplyAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        if (body is "-1" or "-2") return null;
        using var document = JsonDocument.Parse(body);
        // The clone outlives the document, which is disposed when this method returns.
        var root = document.RootElement.Clone();
        Exactly(root, ("down_arr", JsonValueKind.Array), ("token", Text));
        foreach (var v in root.GetProperty("down_arr").EnumerateArray()) Video(v);
        return root;
    }

    /// <summary>
    /// A refused login still answers 200, with the code as plain text, so the status alone doesn't
    /// tell success from refusal.
    /// </summary>
    private async Task<string> CodeAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Creates the account on the server object first, because an "old" login never registers an
    /// unknown id, then logs in over HTTP. That login also leaves the device known to the account,
    /// which the conversion tests build on.
    /// </summary>
    private async Task<(string Id, string Token)> OwnAccountAsync(string password = "correct horse", string device = "dev-1")
    {
        var id = NewId("own") + "@example.com";
        Assert.True(await Host.Server.CreateAccountAsync(id, password));
        var reply = await ObjectReplyAsync(await LoginAsync(id, password, "old", device));
        return (id, reply!.Value.GetProperty("token").GetString()!);
    }

    [SkippableFact]
    public async Task OldLogin_RightPassword_AnswersAnEmptyListAndAToken_WrongOrUnknownAnswersMinusOne()
    {
        var id = NewId("own") + "@example.com";
        Assert.True(await Host.Server.CreateAccountAsync(id, "correct horse"));
        // The id is taken, so this must fail and leave the first password in force; the login that
        // follows proves it.
        Assert.False(await Host.Server.CreateAccountAsync(id, "another one"));

        var reply = await ObjectReplyAsync(await LoginAsync(id, "correct horse", "old"));
        Assert.Equal(0, reply!.Value.GetProperty("down_arr").GetArrayLength());
        Assert.True(reply.Value.GetProperty("token").GetString()!.Length >= 40);

        // Ids are matched without regard to case or surrounding space, while the password below
        // fails on one capital letter.
        Assert.NotNull(await ObjectReplyAsync(await LoginAsync(" " + id.ToUpperInvariant(), "correct horse", "old")));
        Assert.Equal("-1", await CodeAsync(await LoginAsync(id, "Correct horse", "old")));
        Assert.Equal("-1", await CodeAsync(await LoginAsync(NewId("nobody"), "correct horse", "old")));
        // A conversion is only meant for social kinds, so even the right password gets -1 here.
        Assert.Equal("-1", await CodeAsync(await LoginAsync(id, "correct horse", "old", isChange: "1")));
    }

    [SkippableFact]
    public async Task AddDownVideo_WithToken_ListsTheVideoAtTheNextLogin_Once()
    {
        var (id, token) = await OwnAccountAsync();

        Assert.Equal("ok", await Host.PostTextAsync(AddDown, ("token", token), ("id", "201")));
        Assert.Equal("ok", await Host.PostTextAsync(AddDown, ("token", token), ("id", "101")));
        // Adding a video again is answered "ok" but doesn't list it twice or move it: the expected
        // order is that of the first additions, 201 before 101.
        Assert.Equal("ok", await Host.PostTextAsync(AddDown, ("token", token), ("id", "201")));
        Assert.Equal("fail", await Host.PostTextAsync(AddDown, ("token", token), ("id", "no-such-video")));

        var reply = await ObjectReplyAsync(await LoginAsync(id, "correct horse", "old"));
        Assert.Equal(["201", "101"], Ids(reply!.Value.GetProperty("down_arr")));
    }

    [SkippableTheory]
    [InlineData("not-a-token")]
    [InlineData("")]
    public async Task AddDownVideo_BadToken_Is401AndChangesNothing(string token)
    {
        var (id, _) = await OwnAccountAsync();

        using var response = await Host.PostAsync(AddDown, ("token", token), ("id", "201"));

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var reply = await ObjectReplyAsync(await LoginAsync(id, "correct horse", "old"));
        Assert.Equal(0, reply!.Value.GetProperty("down_arr").GetArrayLength());
    }

    [SkippableTheory]
    [InlineData("naver")]
    [InlineData("google")]
    [InlineData("kakao")]
    public async Task SocialLogin_FirstTimeRegisters_ThenFindsTheSameAccount(string kind)
    {
        var socialId = NewId(kind);
        var first = await ObjectReplyAsync(await LoginAsync(socialId, "", kind));
        Assert.Equal("ok", await Host.PostTextAsync(AddDown, ("token", first!.Value.GetProperty("token").GetString()!), ("id", "301")));

        // Another device gets the same list, so the account hangs on the social id and not on the
        // device that registered it.
        var again = await ObjectReplyAsync(await LoginAsync(socialId, "", kind, device: "dev-2"));

        Assert.Equal(["301"], Ids(again!.Value.GetProperty("down_arr")));
    }

    [SkippableFact]
    public async Task Conversion_SocialIdTakesOverTheOwnAccount_AndTheOwnIdStopsWorking()
    {
        var (ownId, token) = await OwnAccountAsync();
        Assert.Equal("ok", await Host.PostTextAsync(AddDown, ("token", token), ("id", "102")));
        var googleId = NewId("g");

        // No token is sent; the call is accepted because it comes from dev-1, where the own
        // account has just logged in. The same request from a strange device is refused in a later
        // test.
        var converted = await ObjectReplyAsync(await LoginAsync(googleId, ownId, "google", isChange: "1"));

        Assert.Equal(["102"], Ids(converted!.Value.GetProperty("down_arr")));
        Assert.Equal("-1", await CodeAsync(await LoginAsync(ownId, "correct horse", "old")));
        var later = await ObjectReplyAsync(await LoginAsync(googleId, "", "google", device: "dev-9"));
        Assert.Equal(["102"], Ids(later!.Value.GetProperty("down_arr")));
        // The own account's old session ended with the conversion.
        using var stale = await Host.PostAsync(AddDown, ("token", token), ("id", "101"));
        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
    }

    [SkippableFact]
    public async Task Conversion_SocialIdWithAnAccountOfItsOwn_AnswersMinusTwo_AndKeepsBoth()
    {
        var (ownId, _) = await OwnAccountAsync();
        var kakaoId = NewId("k");
        // Registers the social id first, so that the conversion finds an account on both sides and
        // has to answer -2 rather than merge them.
        await ObjectReplyAsync(await LoginAsync(kakaoId, "", "kakao"));

        Assert.Equal("-2", await CodeAsync(await LoginAsync(kakaoId, ownId, "kakao", isChange: "1")));

        Assert.NotNull(await ObjectReplyAsync(await LoginAsync(ownId, "correct horse", "old")));
    }

    [SkippableFact]
    public async Task Conversion_WithoutBeingLoggedInToTheOwnAccount_IsRefused()
    {
        var (ownId, token) = await OwnAccountAsync(device: "dev-owner");

        // Another device, no token: someone who only knows the own id.
        Assert.Equal("-1", await CodeAsync(await LoginAsync(NewId("n"), ownId, "naver", device: "dev-stranger", isChange: "1")));
        Assert.Equal("-1", await CodeAsync(await LoginAsync(NewId("n"), ownId, "naver", device: "dev-stranger", isChange: "1", ("token", "forged"))));
        // This one uses the default device, but the own id doesn't exist; the answer is the same
        // -1 as for a stranger.
        Assert.Equal("-1", await CodeAsync(await LoginAsync(NewId("n"), NewId("nobody"), "naver", isChange: "1")));

        // The owner's token works from any device.
        Assert.NotNull(await ObjectReplyAsync(await LoginAsync(NewId("n"), ownId, "naver", device: "dev-new", isChange: "1", ("token", token))));
        // The conversion retires the own id everywhere, even on the device that first logged in
        // with it.
        Assert.Equal("-1", await CodeAsync(await LoginAsync(ownId, "correct horse", "old", device: "dev-owner")));
    }

    [SkippableTheory]
    [InlineData("kind", "facebook")]
    [InlineData("isChange", "2")]
    [InlineData("isChange", "")]
    public async Task Login_MalformedField_Is400(string field, string value)
    {
        // A form with every required field in an acceptable shape. Each case overwrites one of
        // them, so the 400 can only come from that field.
        var fields = new Dictionary<string, string>
        {
            ["id"] = "x", ["password"] = "y", ["kind"] = "old", ["device_id"] = "d", ["device_model"] = "m", ["isChange"] = "0",
        };
        fields[field] = value;

        using var response = await Host.PostAsync(Login, [.. fields.Select(f => (f.Key, f.Value))]);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [SkippableFact]
    public async Task Login_MissingField_Is400()
    {
        // Leaves out device_id, device_model and isChange; the reply has to name at least
        // device_id.
        using var response = await Host.PostAsync(Login, ("id", "x"), ("password", "y"), ("kind", "old"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("device_id", await response.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// The class fixture starts one server for all the inherited cases and passes it to the
/// constructor.
/// </summary>
public sealed class AccountsOnSqlite(SqliteServer server) : AccountsTests(server), IClassFixture<SqliteServer>;

public sealed class AccountsOnPostgres(PostgresServer server) : AccountsTests(server), IClassFixture<PostgresServer>;
