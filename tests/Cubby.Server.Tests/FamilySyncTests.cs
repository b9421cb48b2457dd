/*
 * Exercises the family sync over HTTP: clients post items with a cursor and get back what changed
 * after it, plus a new cursor. FamilyCaller holds one account's id and token and does the posting
 * and parsing, while the tests play several computers by keeping several cursors for one account.
 * FamilySyncTests holds the storage-independent cases and runs once on SQLite and once on
 * PostgreSQL through its two subclasses. The remaining classes use a server with small limits, or
 * two servers on one database. Tests share a server within a class, so each logs in with a fresh
 * account where stored items or limits matter.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubby.Server.Family;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>One item as a test sends or reads it.</summary>
public sealed record Item(string Kind, string Key, string? Value, long Changed);

/// <summary>A logged-in account and the calls of the family sync.</summary>
public sealed class FamilyCaller(HttpClient client, string id, string token)
{
    public const string Path = "/Cubby/data/php/family_sync.php";

    public string Id { get; } = id;

    public string Token { get; } = token;

    public static async Task<FamilyCaller> LoginAsync(HttpClient client, EmbeddedServer server)
    {
        // Cutting at 16 characters leaves "fam-" and 12 hex digits, enough to keep accounts on a
        // shared server apart.
        var id = $"fam-{Guid.NewGuid():N}"[..16] + "@example.com";
        Assert.True(await server.CreateAccountAsync(id, "pw"));
        return await LoginAsync(client, id);
    }

    /// <summary>
    /// Expects an account that already exists with the password "pw", which the overload above
    /// creates.
    /// </summary>
    public static async Task<FamilyCaller> LoginAsync(HttpClient client, string id)
    {
        using var response = await client.PostAsync("/Cubby/data/php/login.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["id"] = id, ["password"] = "pw", ["kind"] = "old", ["device_id"] = "d", ["device_model"] = "m", ["isChange"] = "0",
        }));
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return new FamilyCaller(client, id, reply.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Keeps the id and token but sends through another client, so a token issued by one server can
    /// be used on a second one.
    /// </summary>
    public FamilyCaller On(HttpClient other) => new(other, Id, Token);

    public static JsonObject Body(string id, string? token, long cursor, IEnumerable<Item> items, string kind = "old")
    {
        var body = new JsonObject { ["id"] = id, ["kind"] = kind, ["cursor"] = cursor, ["items"] = new JsonArray([.. items.Select(ToJson)]) };
        // A null token leaves the property out altogether instead of sending a JSON null.
        if (token != null) body["token"] = token;
        return body;
    }

    /// <summary>
    /// A null value becomes a JSON null, which is how a deletion is sent.
    /// </summary>
    private static JsonNode ToJson(Item i) => new JsonObject { ["kind"] = i.Kind, ["key"] = i.Key, ["value"] = i.Value, ["changed"] = i.Changed };

    public Task<HttpResponseMessage> PostAsync(JsonNode body) => PostAsync(body.ToJsonString());

    /// <summary>
    /// Takes raw text, so tests can send bodies that are not valid JSON.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(string body) =>
        await client.PostAsync(Path, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>One sync that must succeed: the answer's cursor, "more" and items.</summary>
    public async Task<(long Cursor, bool More, List<Item> Items)> SyncAsync(long cursor, params Item[] items)
    {
        using var response = await PostAsync(Body(Id, Token, cursor, items));
        var text = await response.Content.ReadAsStringAsync();
        // The body is read before this check so that a failure shows the server's own reason.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {text}");
        using var reply = JsonDocument.Parse(text);
        var root = reply.RootElement;
        // ToList reads the items at once; a lazy query would run after the JsonDocument is
        // disposed. Items keep the order of the answer, which some tests compare.
        var got = root.GetProperty("items").EnumerateArray().Select(e => new Item(
            e.GetProperty("kind").GetString()!, e.GetProperty("key").GetString()!,
            e.GetProperty("value").ValueKind == JsonValueKind.Null ? null : e.GetProperty("value").GetString(),
            e.GetProperty("changed").GetInt64())).ToList();
        return (root.GetProperty("cursor").GetInt64(), root.GetProperty("more").GetBoolean(), got);
    }

    /// <summary>Everything after the cursor, page by page; the last cursor.</summary>
    public async Task<(long Cursor, List<Item> Items)> ReadAllAsync(long cursor)
    {
        var all = new List<Item>();
        while (true)
        {
            // Sends no items, so reading changes nothing. Each page starts at the cursor the
            // previous one returned, until the server reports no more.
            var (next, more, items) = await SyncAsync(cursor);
            all.AddRange(items);
            cursor = next;
            if (!more) return (cursor, all);
        }
    }
}

public abstract class FamilySyncTests(TestServer server) : ServerTests(server)
{
    /// <summary>
    /// Gives each test an empty account, so that exact counts and Assert.Empty hold on a shared
    /// server.
    /// </summary>
    private Task<FamilyCaller> NewAccountAsync() => FamilyCaller.LoginAsync(Host.Client, Host.Server);

    /// <summary>
    /// One account plays both computers, A and B, told apart only by cursorA and cursorB. Item is a
    /// record, so the comparisons cover kind, key, value and time together.
    /// </summary>
    [SkippableFact]
    public async Task Sync_TwoComputers_EachGetsWhatTheOtherSent_AndNotItsOwn()
    {
        var account = await NewAccountAsync();
        var profile = new Item("profile", "p1", """{"id":"p1","name":"하늘","picture":"rumbo"}""", 1_000);
        var resume = new Item("resume", "p1/v7", "61000", 1_001);

        var (cursorA, _, back) = await account.SyncAsync(0, profile, resume);
        Assert.Empty(back);

        var (cursorB, more, got) = await account.SyncAsync(0);
        Assert.False(more);
        Assert.Equal([profile, resume], got);
        // Writing two items and reading the same two must lead to the same position.
        Assert.Equal(cursorA, cursorB);

        var history = new Item("history", "p1/2027-01-03/devB", """{"seconds":60,"episodes":[]}""", 2_000);
        (cursorB, _, back) = await account.SyncAsync(cursorB, history);
        Assert.Empty(back);

        // A's cursor predates B's history item, so A gets that item alone and not the two it sent
        // itself.
        var (_, _, atA) = await account.SyncAsync(cursorA);
        Assert.Equal([history], atA);
        Assert.Empty((await account.SyncAsync(cursorB)).Items);
    }

    /// <summary>
    /// The last column must equal the stored or the sent text exactly, since the test uses that
    /// comparison to decide which answers to expect.
    /// </summary>
    public static TheoryData<string, long, string, long, string> Conflicts() => new()
    {
        // stored value and time, sent value and time, the value both end with
        { "\"stored\"", 2_000, "\"sent\"", 1_000, "\"stored\"" },
        { "\"stored\"", 1_000, "\"sent\"", 2_000, "\"sent\"" },
        // A tie keeps the larger text, byte by byte (as the app's store does: "가" sorts after "z").
        { "\"가\"", 1_000, "\"z\"", 1_000, "\"가\"" },
        { "\"a\"", 1_000, "\"b\"", 1_000, "\"b\"" },
    };

    [SkippableTheory]
    [MemberData(nameof(Conflicts))]
    public async Task Sync_Conflict_LaterChangeWins_AndTheLoserIsToldTheWinner(string stored, long storedAt, string sent, long sentAt, string winner)
    {
        var account = await NewAccountAsync();
        var (cursor, _, _) = await account.SyncAsync(0, new Item("settings", "p1", stored, storedAt));

        // The other computer has not seen the stored one (its cursor is older).
        var (_, _, answer) = await account.SyncAsync(0, new Item("settings", "p1", sent, sentAt));

        // The sender is answered only when it lost. In the first row, 1,000 loses to the stored
        // 2,000, so the stored item comes back with its time; in the second the sent item wins and
        // the answer is empty.
        var expected = winner == stored ? new Item("settings", "p1", stored, storedAt) : null;
        Assert.Equal(expected is null ? [] : [expected], answer);
        var (_, _, fresh) = await account.SyncAsync(0);
        // Single also proves that the loser was replaced: one kind and key holds one item.
        Assert.Equal(winner, Assert.Single(fresh).Value);
        // A computer that had the stored one hears of the winner only when it changed.
        Assert.Equal(winner == stored ? 0 : 1, (await account.SyncAsync(cursor)).Items.Count);
    }

    [SkippableFact]
    public async Task Sync_Deletion_Travels_AndAnOlderValueDoesNotBringItBack()
    {
        var account = await NewAccountAsync();
        var (cursor, _, _) = await account.SyncAsync(0, new Item("recent", "p1", """["v1","v2"]""", 1_000));
        await account.SyncAsync(0, new Item("recent", "p1", null, 2_000));

        // A deletion stays as an item with a null value and its own time, so a computer with an
        // older cursor hears of it. That time also lets it beat the value from 1,500 sent next.
        Assert.Equal([new Item("recent", "p1", null, 2_000)], (await account.SyncAsync(cursor)).Items);
        var (_, _, answer) = await account.SyncAsync(0, new Item("recent", "p1", """["v1"]""", 1_500));
        Assert.Equal([new Item("recent", "p1", null, 2_000)], answer);
    }

    [SkippableFact]
    public async Task Sync_ResendingTheSameChange_IsQuiet()
    {
        var account = await NewAccountAsync();
        var item = new Item("resume", "p1/v1", "5000", 1_000);
        var (first, _, _) = await account.SyncAsync(0, item);
        var (second, _, answer) = await account.SyncAsync(first, item);
        Assert.Empty(answer);
        // An unchanged cursor shows that the repeat was not stored as a new change, which other
        // computers would otherwise fetch again.
        Assert.Equal(first, second);
    }

    [SkippableFact]
    public async Task Sync_ManyItems_ComeInPages_AndTheCursorMissesNone()
    {
        var account = await NewAccountAsync();
        var sent = new List<Item>();
        // One request may carry at most MaxItemsPerRequest items, so the set goes in three. Each
        // batch starts where the last ended, so no key repeats.
        for (var batch = 0; batch < 3; batch++)
        {
            var items = Enumerable.Range(batch * FamilySyncApi.MaxItemsPerRequest, FamilySyncApi.MaxItemsPerRequest)
                .Select(i => new Item("resume", $"p1/v{i}", $"{i}", 1_000 + i)).ToArray();
            await account.SyncAsync(0, items);
            sent.AddRange(items);
        }

        var (_, more, firstPage) = await account.SyncAsync(0);
        // Needs three batches to exceed PageItems; if either constant changes, check that they
        // still do.
        Assert.True(more);
        Assert.Equal(FamilyItems.PageItems, firstPage.Count);
        var (_, all) = await account.ReadAllAsync(0);
        // Compares order as well as content: the pages together must give the items in the order
        // they were sent.
        Assert.Equal(sent, all);
    }

    /// <summary>
    /// "other" is a marker, not a token. The test swaps it for the token of a second account, which
    /// exists only at run time; null means no token property.
    /// </summary>
    public static TheoryData<string, string?> Tokens() => new()
    {
        { "missing", null },
        { "made up", "0123456789abcdef0123456789abcdef0123456789abcdef" },
        { "another account's", "other" },
    };

    [SkippableTheory]
    [MemberData(nameof(Tokens))]
    public async Task Sync_WithoutTheAccountsToken_IsRefused_AndStoresNothing(string _, string? token)
    {
        var account = await NewAccountAsync();
        if (token == "other") token = (await NewAccountAsync()).Token;

        using var response = await account.PostAsync(FamilyCaller.Body(account.Id, token, 0, [new Item("profile", "p1", """{"name":"하늘"}""", 1_000)]));

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // Reads with the right token, so an empty answer means the refused item was not stored.
        Assert.Empty((await account.SyncAsync(0)).Items);
    }

    /// <summary>
    /// Each row breaks one rule. An item's value is JSON text inside a JSON string, so "1" is valid
    /// and "not json" is not. In the last row the two quotes around MaxValueBytes letters put the
    /// value two bytes over the limit, which gives 413 where the malformed items give 400.
    /// </summary>
    public static TheoryData<string, int> Refusals() => new()
    {
        { """{"kind":"toys","key":"p1","value":"1","changed":1}""", 400 },
        { """{"kind":"profile","key":"","value":"1","changed":1}""", 400 },
        { $$"""{"kind":"profile","key":"{{new string('k', FamilySyncApi.MaxKeyLength + 1)}}","value":"1","changed":1}""", 400 },
        { """{"kind":"profile","key":"p\u0001","value":"1","changed":1}""", 400 },
        { """{"kind":"profile","key":"p1","value":"not json","changed":1}""", 400 },
        { """{"kind":"profile","key":"p1","value":"\"\ud800\"","changed":1}""", 400 },
        { """{"kind":"profile","key":"p1","value":"1","changed":0}""", 400 },
        { """{"kind":"profile","key":"p1","value":"1","changed":"soon"}""", 400 },
        { $$"""{"kind":"history","key":"p1/d","value":"\"{{new string('x', FamilySyncApi.MaxValueBytes)}}\"","changed":1}""", 413 },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Sync_BadItem_IsRefusedWithAReason_AndNothingOfTheRequestIsStored(string item, int status)
    {
        var account = await NewAccountAsync();
        // The valid item comes first, so a server that stored items one by one while checking
        // would leave it behind and fail the last assertion.
        var body = FamilyCaller.Body(account.Id, account.Token, 0, [new Item("profile", "good", "1", 1_000)]);
        // Put in as text: some of these a JSON writer would not write.
        body["items"]!.AsArray().Add("@item@");
        // The marker is replaced together with its quotes, so the array ends up holding the item
        // itself and not a string.
        using var response = await account.PostAsync(body.ToJsonString().Replace("\"@item@\"", item, StringComparison.Ordinal));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsStringAsync());
        Assert.Empty((await account.SyncAsync(0)).Items);
    }

    /// <summary>
    /// None of these needs an account. The token "t" is made up, yet 400 or 413 is expected and not
    /// 401, so the body has to be judged before the token.
    /// </summary>
    public static TheoryData<string, string, int> BadBodies() => new()
    {
        { "not JSON", "{", 400 },
        { "not an object", "[]", 400 },
        { "unknown account kind", """{"id":"x@example.com","token":"t","kind":"myspace","cursor":0,"items":[]}""", 400 },
        { "no id", """{"token":"t","kind":"old","cursor":0,"items":[]}""", 400 },
        { "too many items", FamilyCaller.Body("x@example.com", "t", 0,
            Enumerable.Range(0, FamilySyncApi.MaxItemsPerRequest + 1).Select(i => new Item("resume", $"k{i}", "1", 1))).ToJsonString(), 413 },
        { "larger than a request may be", "{\"id\":\"" + new string('x', 70 * 1024) + "\"}", 413 },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Sync_BadBody_Is4xx(string _, string body, int status)
    {
        // Uses the plain client because there is no login, and the text must arrive exactly as
        // written.
        using var response = await Host.Client.PostAsync(FamilyCaller.Path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)response.StatusCode);
    }
}

/// <summary>
/// The class fixture gives all tests of this class one server, and the inherited tests run against
/// it.
/// </summary>
public sealed class FamilySyncOnSqlite(SqliteServer server) : FamilySyncTests(server), IClassFixture<SqliteServer>;

public sealed class FamilySyncOnPostgres(PostgresServer server) : FamilySyncTests(server), IClassFixture<PostgresServer>;

/// <summary>A server with small family limits.</summary>
public sealed class SmallFamilyServer() : TestServer(StorageTarget.Sqlite())
{
    /// <summary>
    /// The tests build their boundary cases from these two constants, so the limits can change here
    /// alone, as long as the item limit stays at three or more and the sync limit leaves room for
    /// each test's calls.
    /// </summary>
    public const int Items = 3;
    public const int SyncsPerMinute = 6;

    protected override void Adjust(Hosting.ServerSettings settings)
    {
        settings.MaxFamilyItemsPerAccount = Items;
        settings.FamilySyncsPerMinute = SyncsPerMinute;
    }
}

/// <summary>
/// Both tests share one server but use separate accounts, so the syncs of one do not count against
/// the other.
/// </summary>
public sealed class FamilyLimitsTests(SmallFamilyServer server) : IClassFixture<SmallFamilyServer>
{
    [Fact]
    public async Task Sync_PastTheAccountsItems_IsRefused_ButChangesAndDeletionsStillGo()
    {
        var account = await FamilyCaller.LoginAsync(server.Client, server.Server);
        // Fills the account exactly to its limit of three, so the next new key is the first one
        // too many.
        var items = Enumerable.Range(0, SmallFamilyServer.Items).Select(i => new Item("resume", $"p1/v{i}", "1", 1_000 + i)).ToArray();
        await account.SyncAsync(0, items);

        using (var response = await account.PostAsync(FamilyCaller.Body(account.Id, account.Token, 0, [new Item("resume", "p1/new", "1", 2_000)])))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // Both keys exist already, so the full account does not grow: one value changes and one
        // becomes a deletion.
        await account.SyncAsync(0, new Item("resume", "p1/v0", "2", 3_000), new Item("resume", "p1/v1", null, 3_000));

        var (_, all) = await account.ReadAllAsync(0);
        // The deleted item is still listed, and its null value formats as nothing, hence "p1/v1=".
        // Sorting makes the check independent of the order of changes.
        Assert.Equal(["p1/v0=2", "p1/v1=", "p1/v2=1"], all.Select(i => $"{i.Key}={i.Value}").Order());
    }

    [Fact]
    public async Task Sync_TooOften_Is429()
    {
        var account = await FamilyCaller.LoginAsync(server.Client, server.Server);
        // Even syncs without items count, so these six use up the minute's share and the seventh
        // is refused.
        for (var i = 0; i < SmallFamilyServer.SyncsPerMinute; i++) await account.SyncAsync(0);

        using var response = await account.PostAsync(FamilyCaller.Body(account.Id, account.Token, 0, [new Item("resume", "p1/v1", "1", 1_000)]));

        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
    }
}

public sealed class FamilyThrottleTests(SmallFamilyServer server) : IClassFixture<SmallFamilyServer>
{
    [Fact]
    public async Task Sync_WithWrongTokens_DoesNotUseUpTheAccountsShare()
    {
        var account = await FamilyCaller.LoginAsync(server.Client, server.Server);
        // The <= is deliberate: seven refused calls, one more than the limit of six. Had they
        // counted, the last would answer 429, or the real sync after the loop would fail.
        for (var i = 0; i <= SmallFamilyServer.SyncsPerMinute; i++)
        {
            using var refused = await account.PostAsync(FamilyCaller.Body(account.Id, "guess" + i, 0, []));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        await account.SyncAsync(0, new Item("resume", "p1/v1", "1", 1_000));
    }
}

/// <summary>Two servers on one PostgreSQL, each with computers of one account syncing at the same time.</summary>
public sealed class FamilySyncSharedTests() : TwoServersOnPostgres("cubby-family-shared")
{
    /// <summary>
    /// The test makes 60 syncs of one account in quick succession, plus the reads at the end, so
    /// the limit per minute has to be far out of reach.
    /// </summary>
    protected override EmbeddedServerOptions Options(string dataDirectory, string catalogue, string storage) => new()
    {
        DataDirectory = dataDirectory,
        CatalogueDirectory = catalogue,
        Storage = storage,
        LoginAttemptsPerMinute = 1000,
        Adjust = s => s.FamilySyncsPerMinute = 10_000,
    };

    [SkippableFact]
    public async Task ConcurrentSyncs_OfOneAccount_OnTwoServers_LoseNoItem_AndEveryCursorSeesAll()
    {
        _target.Require();
        var account = await FamilyCaller.LoginAsync(_clients[0], _servers[0]);
        const int Computers = 4, Rounds = 15;

        // Each computer sends its own items and one item they all fight over, and reads on with its cursor.
        async Task<(HashSet<string> Seen, long Cursor)> RunAsync(int computer)
        {
            // Even computers use the first server and odd ones the second, so the account is
            // written through both at once.
            var caller = account.On(_clients[computer % 2]);
            var seen = new HashSet<string>();
            long cursor = 0;
            for (var round = 0; round < Rounds; round++)
            {
                // Computer, round and index make each key unique, so none of these items can
                // replace another.
                var mine = Enumerable.Range(0, 5).Select(i => new Item("resume", $"c{computer}/r{round}/i{i}", $"{round}", 1_000 + round));
                // Times never tie: computer 3 in round 0 gets 10,003 and computer 0 in round 1
                // gets 10,004. The winner is therefore known whatever order the syncs arrive in.
                var fight = new Item("settings", "p1", $"\"c{computer} r{round}\"", 10_000 + (round * Computers) + computer);
                var (next, more, got) = await caller.SyncAsync(cursor, [.. mine, fight]);
                // The loop reads one page per round, so an answer must fit in one.
                Assert.False(more);
                cursor = next;
                foreach (var item in got) seen.Add(item.Key);
            }
            return (seen, cursor);
        }

        // Task.Run puts the computers on pool threads so that their syncs overlap.
        var runs = await Task.WhenAll(Enumerable.Range(0, Computers).Select(c => Task.Run(() => RunAsync(c))));
        // Once all are done, each computer reads on from its own cursor.
        var seenBy = new List<HashSet<string>>();
        for (var c = 0; c < Computers; c++)
        {
            // Fetches what others stored after this computer's last round. An item that became
            // visible only behind a cursor already handed out would be missing here too, which is
            // the loss this test looks for.
            var (_, rest) = await account.On(_clients[c % 2]).ReadAllAsync(runs[c].Cursor);
            seenBy.Add([.. runs[c].Seen, .. rest.Select(i => i.Key)]);
        }

        var (_, all) = await account.On(_clients[1]).ReadAllAsync(0);
        // 4 computers × 15 rounds × 5 items, plus the one contested item, makes 301.
        Assert.Equal(Computers * Rounds * 5 + 1, all.Count);
        // The highest offset used above: 14 × 4 + 3 = 59, so the contested item must end as "c3
        // r14" at 10,059.
        var last = (Rounds - 1) * Computers + Computers - 1;
        Assert.Equal(new Item("settings", "p1", $"\"c{Computers - 1} r{Rounds - 1}\"", 10_000 + last), all.Single(i => i.Kind == "settings"));
        for (var c = 0; c < Computers; c++)
        {
            // A computer's own items are left out because a sync does not send them back to it.
            // The slash in the prefix keeps c1 from matching c10 if there are ever more computers.
            var others = all.Where(i => i.Kind == "resume" && !i.Key.StartsWith($"c{c}/", StringComparison.Ordinal)).Select(i => i.Key);
            Assert.Empty(others.Except(seenBy[c]));
        }
    }
}
