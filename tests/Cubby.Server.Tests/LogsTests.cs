/*
 * Covers the reports a client sends about views and games: show_video hands out a view number,
 * finish_video puts seconds on that view, and set_game_log links a play to the one before it.
 * LogsTests posts these over HTTP and reads the result back through ReportQueries or straight from
 * the views table, once per storage engine through its two subclasses. ReportLimitsTests runs
 * apart, on a server with a very low report limit, so that its refusals do not touch the other
 * suites.
 */
using System.Globalization;
using System.Net;
using Cubby.Server.Operators;
using Cubby.Server.Storage;
using Cubby.Server.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;

namespace Cubby.Server.Tests;

public abstract class LogsTests(TestServer server) : ServerTests(server)
{
    /// <summary>
    /// Reads the server's own database, past HTTP; going through Host also skips the test when the
    /// storage is not configured.
    /// </summary>
    private ReportQueries Reports => new(Host.Server.Services.GetRequiredService<IDatabase>());

    /// <summary>
    /// NumberStyles.None accepts digits only, so a failure answer such as "-1" throws here instead
    /// of passing as a number.
    /// </summary>
    private async Task<long> NumberAsync(string path, params (string, string)[] fields) =>
        long.Parse(await Host.PostTextAsync(path, fields), NumberStyles.None, CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task ShowVideo_AnswersNewViewNumbers_AndFinishVideoRecordsTheSecondsOnThatView()
    {
        var first = await NumberAsync("/Cubby/data/php/show_video.php", ("id", "301"), ("category_first", "3"), ("isStreaming", "1"));
        var second = await NumberAsync("/Cubby/data/php/show_video.php", ("id", "301"), ("category_first", "3"), ("isStreaming", "0"));
        Assert.True(second > first && first > 0);

        Assert.Equal("ok", await Host.PostTextAsync("/Cubby/data/php/finish_video.php", ("seq", first.ToString(CultureInfo.InvariantCulture)), ("duration", "42")));

        var views = (await Reports.ViewsSinceAsync(0)).Single(v => v.VideoId == "301");
        Assert.Equal(2, views.Views);
        // Only the first view was finished; the second counts as a view but adds no seconds.
        Assert.Equal(42, views.Seconds);
        Assert.Equal("Happy Song", views.Title);
    }

    [SkippableTheory]
    [InlineData("/Cubby/data/php/show_video.php", "id=no-such&category_first=1&isStreaming=1", "-1")]
    [InlineData("/Cubby/data/php/finish_video.php", "seq=999999&duration=5", "fail")]
    [InlineData("/Cubby/data/php/finish_video.php", "seq=-1&duration=0", "fail")]
    [InlineData("/Cubby/data/php/set_game_log.php", "game=99&seq=-1", "-1")]
    public async Task Reports_UnknownIds_AnswerTheCallersFailureText(string path, string body, string expected)
    {
        using var response = await Host.Client.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

        // A well-formed report that names something unknown is still a 200; the failure is told in
        // the body alone.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A missing field, a flag outside 0 and 1, a negative duration and a fraction are each refused
    /// as malformed, unlike the unknown ids above, which are answered with 200.
    /// </summary>
    [SkippableTheory]
    [InlineData("/Cubby/data/php/show_video.php", "id=301&category_first=3&isStreaming=2")]
    [InlineData("/Cubby/data/php/show_video.php", "id=301&isStreaming=1")]
    [InlineData("/Cubby/data/php/finish_video.php", "seq=1&duration=-3")]
    [InlineData("/Cubby/data/php/finish_video.php", "seq=1&duration=3.5")]
    [InlineData("/Cubby/data/php/set_game_log.php", "game=5")]
    public async Task Reports_MalformedFields_Are400(string path, string body)
    {
        using var response = await Host.Client.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>Reports arriving together are written together; each must still get its own row and answer.</summary>
    [SkippableFact]
    public async Task ConcurrentReports_EachGetTheirOwnRow_AndAViewFinishesOnlyOnce()
    {
        const int Views = 300;
        var videos = new[] { "101", "201", "301" };
        // WhenAll keeps the order of its tasks, so seqs[i] belongs to the request for videos[i %
        // 3]; the row check below relies on that. Each of the three videos gets 100 views.
        var seqs = await Task.WhenAll(Enumerable.Range(0, Views).Select(i =>
            NumberAsync("/Cubby/data/php/show_video.php", ("id", videos[i % 3]), ("category_first", "1"), ("isStreaming", "1"))));
        // Every view finished twice at once, with the view's own number as its seconds.
        var finishes = await Task.WhenAll(seqs.Concat(seqs).Select(seq =>
            Host.PostTextAsync("/Cubby/data/php/finish_video.php", ("seq", seq.ToString(CultureInfo.InvariantCulture)), ("duration", (seq % 1000).ToString(CultureInfo.InvariantCulture)))));

        Assert.Equal(Views, seqs.Distinct().Count());
        // Exactly one of each pair may win, so 300 of the 600 answers are "ok".
        Assert.Equal(Views, finishes.Count(f => f == "ok"));
        await using var connection = await Host.Server.Services.GetRequiredService<IDatabase>().OpenAsync();
        // Read row by row, since the report queries give totals per video and would hide seconds
        // put on the wrong view. Rows from other tests may be present; they are never looked up.
        var rows = (await Dapper.SqlMapper.QueryAsync<(long Seq, string VideoId, long Duration)>(connection, "SELECT seq, video_id, duration FROM views"))
            .ToDictionary(r => r.Seq);
        for (var i = 0; i < Views; i++)
        {
            Assert.Equal(videos[i % 3], rows[seqs[i]].VideoId);
            Assert.Equal(seqs[i] % 1000, rows[seqs[i]].Duration);
        }
    }

    [SkippableFact]
    public async Task SetGameLog_LinksEachPlayToThePreviousOneOfTheCycle()
    {
        // The server is shared by the tests of the class, so plays are judged by their growth from
        // this point.
        var before = (await Reports.PlaysSinceAsync(0)).ToDictionary(p => p.Game);

        // A seq of -1 says that no play came before, which starts a cycle; the next two pass on
        // the number they were just given.
        var sticker = await NumberAsync("/Cubby/data/php/set_game_log.php", ("game", "5"), ("seq", "-1"));
        var erase = await NumberAsync("/Cubby/data/php/set_game_log.php", ("game", "6"), ("seq", sticker.ToString(CultureInfo.InvariantCulture)));
        var bubble = await NumberAsync("/Cubby/data/php/set_game_log.php", ("game", "7"), ("seq", erase.ToString(CultureInfo.InvariantCulture)));
        // A number the log never gave starts a new cycle rather than linking to nothing.
        await NumberAsync("/Cubby/data/php/set_game_log.php", ("game", "5"), ("seq", "987654"));

        Assert.True(sticker < erase && erase < bubble);
        var after = (await Reports.PlaysSinceAsync(0)).ToDictionary(p => p.Game);
        // A game not played before has no entry in the first reading and counts from zero.
        long Plays(int game, Func<GamePlays, long> pick) => pick(after[game]) - (before.TryGetValue(game, out var b) ? pick(b) : 0);
        Assert.Equal(2, Plays(5, p => p.Plays));
        // Both plays of game 5 start a cycle, one by -1 and one by the unknown number; games 6 and
        // 7 were linked, so they start none.
        Assert.Equal(2, Plays(5, p => p.CycleStarts));
        Assert.Equal(0, Plays(6, p => p.CycleStarts));
        Assert.Equal(0, Plays(7, p => p.CycleStarts));
    }
}

/// <summary>
/// Inherits all the tests and runs them against one server made for this class.
/// </summary>
public sealed class LogsOnSqlite(SqliteServer server) : LogsTests(server), IClassFixture<SqliteServer>;

/// <summary>
/// The same tests on PostgreSQL; without a configured server each one skips, or fails under CI,
/// when it first asks for Host.
/// </summary>
public sealed class LogsOnPostgres(PostgresServer server) : LogsTests(server), IClassFixture<PostgresServer>;

/// <summary>
/// Has a server of its own because the budget is per address, and every test client comes from
/// loopback.
/// </summary>
public sealed class ReportLimitsTests(ReportLimitsTests.StrictServer server) : IClassFixture<ReportLimitsTests.StrictServer>
{
    public sealed class StrictServer() : TestServer(StorageTarget.Sqlite())
    {
        protected override int ReportsPerMinute => 4;
    }

    private async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body)
    {
        using var response = await server.Client.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Reports_PastTheLimitPerAddress_Are429_AndFieldsStayWithinTheirCaps()
    {
        // The limit of 4 is used up by this view, its finish, the refused second finish and the
        // later valid view. The two malformed reports between them are answered 400 and use up
        // nothing, or that last view would already be a 429. Adding a report here shifts all the
        // statuses after it.
        var view = await PostAsync("/Cubby/data/php/show_video.php", "id=301&category_first=1&isStreaming=1");
        Assert.Equal(HttpStatusCode.OK, view.Status);
        var seq = view.Body;
        Assert.Equal((HttpStatusCode.OK, "ok"), await PostAsync("/Cubby/data/php/finish_video.php", $"seq={seq}&duration=30"));
        // A view is finished once: a second finish cannot run up its seconds.
        Assert.Equal((HttpStatusCode.OK, "fail"), await PostAsync("/Cubby/data/php/finish_video.php", $"seq={seq}&duration=9999"));
        // 86,401 seconds is one more than a day holds; the id in the next check is 65 characters
        // long.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync("/Cubby/data/php/finish_video.php", $"seq={seq}&duration=86401")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync("/Cubby/data/php/show_video.php", $"id={new string('1', 65)}&category_first=1&isStreaming=1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/Cubby/data/php/show_video.php", "id=301&category_first=3&isStreaming=1")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PostAsync("/Cubby/data/php/show_video.php", "id=301&category_first=3&isStreaming=1")).Status);
        // Views and finishes draw on the same budget, so this finish is refused although no view
        // came through just before.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PostAsync("/Cubby/data/php/finish_video.php", $"seq={seq}&duration=1")).Status);
        // Plays have a count of their own.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/Cubby/data/php/set_game_log.php", "game=5&seq=-1")).Status);

        // Two views were accepted, and only the first finish left its 30 seconds; neither the 9999
        // nor the reports answered 429 show up.
        var views = (await new Cubby.Server.Operators.ReportQueries(server.Server.Services.GetRequiredService<IDatabase>()).ViewsSinceAsync(0)).Single(v => v.VideoId == "301");
        Assert.Equal((2, 30), (views.Views, views.Seconds));
        // The first report claimed category 1 and the later one 3, yet only 3 may be stored.
        await using var connection = await server.Server.Services.GetRequiredService<IDatabase>().OpenAsync();
        // The video's own category is kept, whatever the report said.
        Assert.Equal([3L], await Dapper.SqlMapper.QueryAsync<long>(connection, "SELECT DISTINCT category_first FROM views"));
    }
}
