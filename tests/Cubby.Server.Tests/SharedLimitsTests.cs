/*
 * Checks request limits across two servers that share one PostgreSQL database, sending requests to
 * them in turn. Login and password-mail limits are expected to hold jointly at each request.
 * Report limits are counted per server and joined when SettleAsync runs, so that test settles by
 * hand before and after its burst. The base class supplies the clients, the servers and the
 * storage target, and the tests are skipped when no PostgreSQL is configured.
 */
using System.Net;
using Cubby.Server.Accounts;
using Cubby.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Cubby.Server.Tests;

/// <summary>Limits that hold for the whole store: two servers on one PostgreSQL allow what one allows.</summary>
public sealed class SharedLimitsTests() : TwoServersOnPostgres("cubby-shared-limits")
{
    /// <summary>
    /// Kept small so that a few requests pass it; the expected counts below are worked out from it.
    /// </summary>
    private const int Limit = 3;

    protected override EmbeddedServerOptions Options(string dataDirectory, string catalogue, string storage) => new()
    {
        DataDirectory = dataDirectory,
        CatalogueDirectory = catalogue,
        Storage = storage,
        LoginAttemptsPerMinute = Limit,
        ReportsPerMinute = Limit,
    };

    /// <summary>
    /// The 5 for find_password2.php is not set in Options, so it must match the server's own limit.
    /// The login row follows Limit.
    /// </summary>
    public static TheoryData<string, string, int> Limits() => new()
    {
        // path, body, attempts one server would allow
        { "/Cubby/data/php/login.php", "id=kid@example.com&password=wrong&kind=old&device_id=d&device_model=m&isChange=0", Limit },
        { "/Cubby/data/php/find_password2.php", "id=kid@example.com", 5 },
    };

    public static TheoryData<string, string> Reports() => new()
    {
        { "/Cubby/data/php/show_video.php", "id=101&category_first=1&isStreaming=1" },
        { "/Cubby/data/php/set_game_log.php", "game=5&seq=-1" },
        { "/Cubby/data/php/finish_video.php", "seq=1&duration=5" },
    };

    private Task<HttpResponseMessage> PostAsync(int server, string path, string body) =>
        _clients[server].PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

    /// <summary>
    /// Settles the servers one after the other, so when it returns each has exchanged its counts
    /// with the database.
    /// </summary>
    private async Task SettleAllAsync()
    {
        foreach (var server in _servers) await server.Services.GetRequiredService<ReconciledAttemptCounter>().SettleAsync();
    }

    /// <summary>
    /// Reports are counted in memory and settled through the database: between two settlements each
    /// instance allows at most the limit, and once they have settled neither allows more.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Reports))]
    public async Task TwoServersOnOneDatabase_AllowAtMostALimitEachBetweenSettlements_AndNoneAfter(string path, string body)
    {
        Skip.IfNot(_target.IsAvailable, $"{StorageTarget.PostgresVariable} is not set");
        await SettleAllAsync();
        var allowed = 0;
        // Ten requests, five to each server, so each passes its limit of 3 by its own count.
        for (var i = 0; i < 2 * Limit + 4; i++)
        {
            using var response = await PostAsync(i % 2, path, body);
            if (response.StatusCode != HttpStatusCode.TooManyRequests) allowed++;
        }
        await SettleAllAsync();
        var after = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await PostAsync(i % 2, path, body);
            after.Add(response.StatusCode);
        }

        // Six are allowed when neither server hears of the other during the burst. A settlement in
        // between can lower that, but not below the 3 that one server would allow.
        Assert.InRange(allowed, Limit, 2 * Limit);
        Assert.All(after, status => Assert.Equal(HttpStatusCode.TooManyRequests, status));
    }

    [SkippableTheory]
    [MemberData(nameof(Limits))]
    public async Task TwoServersOnOneDatabase_TogetherAllowWhatOneAllows(string path, string body, int allowed)
    {
        Skip.IfNot(_target.IsAvailable, $"{StorageTarget.PostgresVariable} is not set");
        var statuses = new List<HttpStatusCode>();
        // For the login row this is 6 requests, 3 to each server. Two separate counters with a
        // limit of 3 would refuse none of them, so the three refusals show a shared count. The
        // other row sends 8, or 4 each, against a limit of 5.
        for (var i = 0; i < allowed + 3; i++)
        {
            // Turn by turn through both servers, as a balancer would send them.
            using var response = await _clients[i % 2].PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
            statuses.Add(response.StatusCode);
        }

        // Order counts as well as number: the allowed requests come first, then three refusals. A
        // wrong password is answered with 200, so a 429 here can be told apart from a failed
        // login.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, allowed), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], statuses);
    }
}
