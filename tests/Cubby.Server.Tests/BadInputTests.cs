/*
 * Checks the answers to unusable bodies, a damaged store, too many attempts and social logins
 * without confirmation. Only the form test uses the shared SQLite fixture. The others start a
 * server of their own, either because they damage it or because they need the tight settings of
 * StrictServer, and must call InitializeAsync themselves, since xUnit does that only for fixtures.
 */
using System.Net;
using Cubby.Server.Storage;
using Cubby.Server.Tests.Fixtures;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Cubby.Server.Tests;

public sealed class BadInputTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    [Theory]
    [InlineData("/Cubby/data/php/get_search_info.php")]
    [InlineData("/Cubby/data/php/login.php")]
    [InlineData("/Cubby/data/php/get_recommend.php")]
    public async Task FormEndpoints_RefuseABodyThatIsNoForm(string path)
    {
        // The JSON is well formed and names the field the search expects, so the refusal is about
        // the content type.
        using var response = await server.Client.PostAsync(path, new StringContent("{\"word\":\"기차\"}", System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("expected a form body (application/x-www-form-urlencoded)", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task BrokenStore_Answers500WithOneLineAndNoTrace()
    {
        // A server of its own, since this one loses a table.
        await using var broken = new SqliteServer();
        await broken.InitializeAsync();
        await using (var connection = await broken.Server.Services.GetRequiredService<IDatabase>().OpenAsync())
        {
            await connection.ExecuteAsync("DROP TABLE videos");
        }

        // All three parameters are present and numeric, which rules out a 400 and leaves the
        // dropped table as the cause.
        using var response = await broken.Client.GetAsync("/Cubby/data/php/get_video.php?category_first=1&category_second=12&category_third=-1");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("server error", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Login_ManyAttemptsOnOneAccount_AreThrottled()
    {
        await using var strict = new StrictServer();
        await strict.InitializeAsync();
        var statuses = new List<HttpStatusCode>();
        // Wrong passwords answer 200, so only the fourth attempt, over the limit of 3, changes the
        // status. The two spellings alternate: counted separately, each would have just two
        // attempts and nothing would be throttled.
        for (var i = 0; i < 4; i++)
        {
            using var response = await strict.PostAsync("/Cubby/data/php/login.php",
                ("id", i % 2 == 0 ? "someone@example.com" : "SomeOne@Example.com"), ("password", "guess " + i), ("kind", "old"), ("device_id", "d"), ("device_model", "m"), ("isChange", "0"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task FindPassword_ManyRequestsForOneAddress_AreThrottled()
    {
        await using var strict = new StrictServer();
        await strict.InitializeAsync();
        var statuses = new List<HttpStatusCode>();
        // Five requests pass and the sixth is refused, so this limit is separate from the login
        // limit of 3 set below.
        for (var i = 0; i < 6; i++)
        {
            using var response = await strict.PostAsync("/Cubby/data/php/find_password2.php", ("id", "someone@example.com"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task SocialLogin_WithoutAConfirmedToken_IsRefusedByDefault()
    {
        await using var strict = new StrictServer();
        await strict.InitializeAsync();

        var reply = await strict.PostTextAsync("/Cubby/data/php/login.php",
            ("id", "N123"), ("password", ""), ("kind", "naver"), ("device_id", "d"), ("device_model", "m"), ("isChange", "0"));

        Assert.Equal("-1", reply);
    }

    /// <summary>
    /// Lowers the login limit so that a short loop reaches it, and stops accepting social ids on
    /// their word, which turns the naver login above into a -1.
    /// </summary>
    private sealed class StrictServer() : TestServer(StorageTarget.Sqlite())
    {
        protected override int LoginAttemptsPerMinute => 3;

        protected override bool TrustSocialIds => false;
    }
}
