/*
 * Runs the sync of family items between several computers of one account against a real embedded
 * server. The harness provides one app with its own store and sync; Computer adds more of them
 * inside the same game, each with its own store and clock. Changes are written to a store, a login
 * or syncNow exchanges them, and the tests run the game until the sync reports back, since it
 * advances only with the game. What arrived is then read from the stores, or directly from the
 * server's database.
 */
using System.Text.Json;
using Cubby.App.Tests.Harness;
using Cubby.Server;
using Cubby.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using static Cubby.App.Accounts.Login;

namespace Cubby.App.Tests.Family;

/// <summary>The family's items between computers of one account, through the real content server.</summary>
public sealed class FamilySyncTests
{
    private const string Password = "우리집 비밀번호";

    /// <summary>Another computer of the family: its own store, preferences and clock, in the same game.</summary>
    private sealed class Computer : IDisposable
    {
        /// <summary>
        /// Read on each use through the closure given to the store, so tests can set it between two
        /// changes to decide which one is later.
        /// </summary>
        public long now = 1_000;
        /// <summary>
        /// Counts how often the synced event fired. Tests wait for this number to rise, which shows
        /// that a round was completed, not merely that none is running.
        /// </summary>
        public int synced;
        public readonly FamilyStore store;
        public readonly FamilySync sync;
        private readonly PreferencesStore _prefs = PreferencesStore.InMemory();

        public Computer(AppHarness h, string name)
        {
            store = FamilyStore.InMemory(() => now);
            sync = new FamilySync(store, () => h.Util.server, _prefs, h.Game.CreatePersistent(name), () => MyUrl.FAMILY_SYNC);
            sync.synced += () => synced++;
        }

        public void Dispose()
        {
            store.Dispose();
            _prefs.Dispose();
        }
    }

    private static async Task<string> NewAccountAsync(AppHarness h)
    {
        // Four characters of "fam-" and ten hex digits of the Guid make up the 14 before the
        // domain, so accounts in different tests do not collide.
        var id = $"fam-{Guid.NewGuid():N}"[..14] + "@example.com";
        Assert.True(await h.Server!.CreateAccountAsync(id, Password));
        return id;
    }

    /// <summary>A session of the account, as a login on another computer would get.</summary>
    private static async Task<FamilyAccount> SessionAsync(Uri server, string id)
    {
        // Logs in over plain HTTP, past the app's Login, so the harness's own app stays logged out
        // while the account gets another valid token.
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.PostAsync("/Cubby/data/php/login.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["id"] = id, ["password"] = Password, ["kind"] = "old", ["device_id"] = "other", ["device_model"] = "desk", ["isChange"] = "0",
        }));
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return new FamilyAccount(id, UserInfoKind.Old, reply.RootElement.GetProperty("token").GetString()!);
    }

    private static void LogIn(AppHarness h, string id)
    {
        var results = new List<LOGIN_EVENT_TYPE>();
        Login.getInstance().login(h.Util.makeUserInfo(id, UserInfoKind.Old, Password), UserInfoKind.Old, results.Add);
        // Login answers through the callback while the game runs, so the game has to be advanced
        // until a result is there. The first result must be the success.
        Assert.True(h.RunUntil(() => results.Count > 0, 10));
        Assert.Equal(LOGIN_EVENT_TYPE.SUCCESS, results[0]);
    }

    private static bool SyncAndWait(AppHarness h, Computer c)
    {
        // Taken before the start, so that an earlier round cannot pass for this one. The result is
        // false when no round completes within the limit.
        var before = c.synced;
        c.sync.syncNow();
        return h.RunUntil(() => c.synced > before, 10);
    }

    /// <summary>
    /// The order matters: Everything lists the items in this order of kinds, and two such lists are
    /// compared element by element.
    /// </summary>
    private static readonly string[] Kinds = ["profile", "settings", "resume", "recent", "history"];

    // The stand-in first child (stamped 1) stays on its own computer.
    private static List<FamilyItem> Everything(FamilyStore store) => [.. Kinds.SelectMany(k => store.list(k)).Where(i => i.changed > 1)];

    /// <summary>The family items the server keeps, all accounts together.</summary>
    private static async Task<List<string>> ServerKeysAsync(EmbeddedServer server)
    {
        await using var connection = await server.Services.GetRequiredService<IDatabase>().OpenAsync();
        await using var command = connection.CreateCommand();
        // Joins kind and key, as in "resume:1/v3", and sorts on that text so tests can compare
        // against a fixed list.
        command.CommandText = "SELECT kind || ':' || item_key FROM family_items ORDER BY 1";
        var keys = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) keys.Add(reader.GetString(0));
        return keys;
    }

    [Fact]
    public async Task TwoComputers_OneAccount_ConvergeOnEveryItem_AndALocalChangeGoesUpAFewSecondsLater()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        using var other = new Computer(h, "other computer");
        var id = await NewAccountAsync(h);
        var family = h.Util.env.family;
        family.set("profile", "2", """{"id":"2","name":"하늘","picture":"rumbo"}""");
        family.set("settings", "2", """{"gamesCount":2}""");
        family.set("resume", "2/v10", "61000");
        // Written on the other computer only, so the exchange has to work in both directions.
        other.store.set("history", "2/2027-01-03/other", """{"seconds":300,"episodes":[]}""");

        LogIn(h, id);
        // The app's three items have to be on the server before the other computer logs in, or its
        // first round could miss them.
        Assert.True(h.RunUntil(() => !h.Util.familySync.isSyncing));
        other.sync.login(await SessionAsync(h.ServerAddress, id));
        Assert.True(h.RunUntil(() => other.synced == 1));

        // The other computer has everything now; this one hears of its history with its next change.
        family.set("recent", "2", """["v10"]""");
        var changedAt = h.Game.Time.UnscaledTime;
        Assert.True(h.RunUntil(() => h.Util.familySync.isSyncing));
        // The round may not start right after the change; it waits for DELAY_SECONDS. The 0.1
        // allows for the time being read in frames.
        Assert.True(h.Game.Time.UnscaledTime - changedAt >= FamilySync.DELAY_SECONDS - 0.1);
        Assert.True(h.RunUntil(() => !h.Util.familySync.isSyncing));
        Assert.True(SyncAndWait(h, other));

        // One item of each kind: four written here, and the history that came from the other
        // computer.
        Assert.Equal(5, Everything(family).Count);
        // Equal lists mean more than equal values, as the items also carry the time of their
        // change.
        Assert.Equal(Everything(family), Everything(other.store));
        Assert.Empty(family.pending());
        Assert.Empty(other.store.pending());
    }

    /// <summary>
    /// Both orders are run because the winner must depend on the time of the change and not on who
    /// reaches the server first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Conflicts_PerItem_TheLaterChangeWinsOnBothComputers(bool firstSyncsFirst)
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        using var first = new Computer(h, "first");
        using var second = new Computer(h, "second");
        var account = await SessionAsync(h.ServerAddress, await NewAccountAsync(h));
        // Both changed the same items while apart; the first later on one, the second later on the other.
        first.now = 5_000;
        // Settings were changed at 5,000 here and at 6,000 on the second computer, so the second
        // wins. The resume position was changed at 6,000 there and at 7,000 here, so the first
        // wins.
        first.store.set("settings", "1", """{"gamesCount":1}""");
        second.now = 6_000;
        second.store.set("settings", "1", """{"gamesCount":3}""");
        second.store.set("resume", "1/v1", "1000");
        first.now = 7_000;
        first.store.set("resume", "1/v1", "9000");

        var (a, b) = firstSyncsFirst ? (first, second) : (second, first);
        a.sync.login(account);
        Assert.True(h.RunUntil(() => a.synced == 1));
        b.sync.login(account);
        Assert.True(h.RunUntil(() => b.synced == 1));
        // The computer that went first finished before the other had uploaded anything, so it
        // needs a second round. The other received everything in its only one.
        Assert.True(SyncAndWait(h, a));

        foreach (var c in new[] { first, second })
        {
            Assert.Equal("""{"gamesCount":3}""", c.store.get("settings", "1"));
            Assert.Equal("9000", c.store.get("resume", "1/v1"));
            Assert.Empty(c.store.pending());
        }
    }

    [Fact]
    public async Task ADeletion_Travels_AndStaysDeletedOnBoth()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        using var first = new Computer(h, "first");
        using var second = new Computer(h, "second");
        var account = await SessionAsync(h.ServerAddress, await NewAccountAsync(h));
        first.store.set("profile", "3", """{"id":"3","name":"바다","picture":"mallo"}""");
        first.sync.login(account);
        Assert.True(h.RunUntil(() => first.synced == 1));
        second.sync.login(account);
        Assert.True(h.RunUntil(() => second.synced == 1));
        Assert.NotNull(second.store.get("profile", "3"));

        // Moves the clock on from 1,000, so the deletion is plainly later than the profile it
        // removes.
        first.now = 2_000;
        first.store.remove("profile", "3");
        // The first computer uploads the deletion, the second takes it over, and the first syncs
        // again to show that the second did not send the profile back.
        Assert.True(SyncAndWait(h, first));
        Assert.True(SyncAndWait(h, second));
        Assert.True(SyncAndWait(h, first));

        Assert.Null(second.store.get("profile", "3"));
        Assert.Null(first.store.get("profile", "3"));
        Assert.Empty(second.store.pending());
    }

    [Fact]
    public async Task OfflineChanges_GoUp_OnceTheServerIsBack()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubby-famsync-" + Guid.NewGuid().ToString("N")[..10]);
        var options = new EmbeddedServerOptions { DataDirectory = data, CatalogueDirectory = await AppHarness.CatalogueFolder(), Port = 0 };
        var server = await EmbeddedServer.StartAsync(options);
        // Port 0 lets the system choose a free port. The number is kept because the restarted
        // server must answer at the address the app already knows.
        var port = server.BaseAddress.Port;
        // The app is handed the server's address with null in place of something to dispose, so
        // this test alone stops and restarts the server.
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((server.BaseAddress, null)),
            startScreen = null,
        });
        h.Enter();
        try
        {
            var id = $"fam-{Guid.NewGuid():N}"[..14] + "@example.com";
            Assert.True(await server.CreateAccountAsync(id, Password));
            LogIn(h, id);
            var sync = h.Util.familySync;
            Assert.True(h.RunUntil(() => !sync.isSyncing));

            await server.DisposeAsync();
            // Written after the server has stopped, so the upload that follows it fails and turns
            // the sync offline.
            h.Util.env.family.set("resume", "1/v3", "42000");
            Assert.True(h.RunUntil(() => sync.isOffline, 10));
            h.Util.env.family.set("recent", "1", """["v3"]""");
            // Both changes wait: the one whose upload failed and the one made while already
            // offline.
            Assert.Equal(2, h.Util.env.family.pending().Count);

            // The same data folder brings back the account and its login, so the app can go on
            // without logging in again.
            server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDirectory = data, CatalogueDirectory = options.CatalogueDirectory, Port = port,
            });
            // No new change is made here; the retry has to happen by itself, within the first
            // retry interval plus 5 seconds.
            Assert.True(h.RunUntil(() => !sync.isOffline && !sync.isSyncing, FamilySync.RETRY_FIRST_SECONDS + 5));

            Assert.Empty(h.Util.env.family.pending());
            Assert.Equal(["recent:1", "resume:1/v3"], await ServerKeysAsync(server));
        }
        finally
        {
            // The app stops before the server, and the folder goes last because the server uses
            // it. By now the variable holds whichever server was started last.
            await h.DisposeAsync();
            await server.DisposeAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task AtStart_WithAStoredLogin_TheFamilyArrivesOnANewComputer()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubby-famstart-" + Guid.NewGuid().ToString("N")[..10]);
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = data, CatalogueDirectory = await AppHarness.CatalogueFolder(), Port = 0,
        });
        try
        {
            var id = $"fam-{Guid.NewGuid():N}"[..14] + "@example.com";
            Assert.True(await server.CreateAccountAsync(id, Password));
            // These go to the server under key "1", the same key as the child a new computer
            // creates for itself, so the two collide on arrival.
            var family = new Dictionary<string, string>
            {
                ["profile"] = """{"id":"1","name":"하늘","picture":"rumbo"}""",
                ["settings"] = """{"gamesCount":1}""",
            };
            using (var first = new HttpClient { BaseAddress = server.BaseAddress })
            {
                var account = await SessionAsync(server.BaseAddress, id);
                var items = string.Join(',', family.Select(f => $$"""{"kind":"{{f.Key}}","key":"1","value":{{JsonSerializer.Serialize(f.Value)}},"changed":5000}"""));
                using var sent = await first.PostAsync("/Cubby/data/php/family_sync.php", new StringContent(
                    $$"""{"id":"{{id}}","kind":"old","token":"{{account.token}}","cursor":0,"items":[{{items}}]}""", System.Text.Encoding.UTF8, "application/json"));
                Assert.Equal(System.Net.HttpStatusCode.OK, sent.StatusCode);
            }

            await using var h = await AppHarness.StartAsync(new AppHarnessOptions
            {
                server = _ => Task.FromResult<(Uri, IAsyncDisposable?)>((server.BaseAddress, null)),
                beforeStart = u =>
                {
                    // Puts a stored login in the preferences before the app starts, so it logs in
                    // without any action by the test.
                    u.prefs.SetInt("agree", 1);
                    u.prefs.SetInt("old_auto", 1);
                    u.setUserInfoInPrefs(u.makeUserInfo(id, UserInfoKind.Old, Password));
                    // A first start makes its stand-in child before any login.
                    Assert.Equal("", u.env.profiles.current.name);
                },
            });
            h.Enter();

            // The new computer's own stand-in child gives way to the family's.
            Assert.True(h.RunUntil(() => h.Util.env.family.get("settings", "1") != null, 30));
            // The settings item was the signal that the round had arrived; the profile must match
            // what was uploaded, character for character.
            Assert.Equal(family["profile"], h.Util.env.family.get("profile", "1"));
            // Profiles are looked up apart from the store, so they too must have taken over the
            // family's child.
            Assert.Equal("하늘", h.Util.env.profiles.find("1")?.name);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task WithoutAnAccount_NothingLeavesTheMachine_AndLoggingOutStopsTheSync()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        var family = h.Util.env.family;
        family.set("profile", "2", """{"id":"2","name":"하늘","picture":"rumbo"}""");
        // Three times the delay, so an upload that was wrongly scheduled would have had time to go
        // out.
        h.Advance(FamilySync.DELAY_SECONDS * 3);
        Assert.Empty(await ServerKeysAsync(h.Server!));

        LogIn(h, await NewAccountAsync(h));
        Assert.True(h.RunUntil(() => !h.Util.familySync.isSyncing));
        Assert.Equal(["profile:2"], await ServerKeysAsync(h.Server!));

        Login.getInstance().logout(null);
        family.set("history", "2/2027-01-03/here", """{"seconds":60,"episodes":[]}""");
        h.Advance(FamilySync.DELAY_SECONDS * 3);

        // The list is unchanged after another three delays, so the history written after the
        // logout stayed on this computer.
        Assert.Equal(["profile:2"], await ServerKeysAsync(h.Server!));
        Assert.NotNull(family.get("history", "2/2027-01-03/here"));
        // Logging out ends the exchange but leaves the local items in place.
        Assert.NotNull(family.get("profile", "2"));
    }

    [Fact]
    public async Task AnItemTheServerRefuses_StaysHere_AndDoesNotHoldBackTheOthers()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        using var c = new Computer(h, "long history");
        c.store.set("resume", "1/v1", "1000");
        // The clock moves by one between the writes, which puts the item to be refused between two
        // good ones.
        c.now = 1_001;
        // The default serializer escapes this character as six ASCII characters, so the value is a
        // little over six times the allowed number of bytes.
        c.store.set("history", "1/2027-01-03/here", JsonSerializer.Serialize(new string('가', Cubby.Server.Family.FamilySyncApi.MaxValueBytes)));
        c.now = 1_002;
        c.store.set("recent", "1", """["v1"]""");

        c.sync.login(await SessionAsync(h.ServerAddress, await NewAccountAsync(h)));
        Assert.True(h.RunUntil(() => c.synced == 1));

        Assert.Equal(["recent:1", "resume:1/v1"], await ServerKeysAsync(h.Server!));
        Assert.NotNull(c.store.get("history", "1/2027-01-03/here"));
        // The refused item is no longer pending either, so it is not offered again with the next
        // round, though its value is still in the store.
        Assert.Empty(c.store.pending());
    }

    [Fact]
    public async Task AWrongToken_StoresNothing_AndTheItemsWaitForARealLogin()
    {
        await using var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null });
        h.Enter();
        using var c = new Computer(h, "stale");
        var id = await NewAccountAsync(h);
        c.store.set("settings", "1", """{"gamesCount":2}""");

        c.sync.login(new FamilyAccount(id, UserInfoKind.Old, "not-a-session-of-this-account"));
        Assert.True(h.RunUntil(() => !c.sync.isSyncing));
        Assert.Empty(await ServerKeysAsync(h.Server!));
        // A rejected login must not mark the item as sent, otherwise the real login below would
        // have nothing to upload.
        Assert.Single(c.store.pending());

        // Same account, now with a token the server issued; the waiting item goes up without being
        // written again.
        c.sync.login(await SessionAsync(h.ServerAddress, id));
        Assert.True(h.RunUntil(() => c.synced == 1));
        Assert.Equal(["settings:1"], await ServerKeysAsync(h.Server!));
    }
}
