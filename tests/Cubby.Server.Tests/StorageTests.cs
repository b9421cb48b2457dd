/*
 * Runs one set of tests on the migrator, the catalogue importer and the stores against both SQLite
 * and PostgreSQL: the abstract class holds the tests, and the two classes at the end supply the
 * target. InitializeAsync opens and migrates a database before each test, and DisposeAsync drops
 * it. Tests reach it through the Database property, which checks the target before handing it out.
 * Where time matters, a ManualClock is moved by hand, so expiry and cache age are exact and
 * nothing waits.
 */
using Cubby.Server.Accounts;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.PasswordReset;
using Cubby.Server.Storage;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>The store itself, without HTTP: schema steps, catalogue import, expiring secrets.</summary>
public abstract class StorageTests(StorageTarget target) : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps tests apart when xUnit runs the SQLite and PostgreSQL classes in
    /// parallel.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cubby-storage-tests", Guid.NewGuid().ToString("N"));
    private IDatabase? _database;

    /// <summary>
    /// Require comes before the null-forgiving return, because the field is null when
    /// InitializeAsync found no available target.
    /// </summary>
    private IDatabase Database
    {
        get
        {
            target.Require();
            return _database!;
        }
    }

    private string Media => Path.Combine(_folder, "media");

    public async Task InitializeAsync()
    {
        if (!target.IsAvailable) return;
        var (storage, connection) = await target.CreateAsync();
        _database = StorageSetup.Open(new ServerSettings { DataDirectory = _folder, Storage = storage, ConnectionString = connection });
        await Migrator.MigrateAsync(_database);
    }

    public async Task DisposeAsync()
    {
        // Closes the store before its database is dropped. The pattern also fails on null, which
        // covers a skipped test.
        if (_database is IAsyncDisposable d) await d.DisposeAsync();
        await target.DropAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public async Task Migrate_RunTwice_StaysAtTheLatestStep()
    {
        // InitializeAsync has already migrated once, so this call is the second run.
        await Migrator.MigrateAsync(Database);

        Assert.Equal(Migrator.LatestVersion, await Migrator.CurrentVersionAsync(Database));
    }

    [SkippableFact]
    public async Task ImportIfChanged_ImportsOnlyANewOrChangedCatalogue()
    {
        var importer = new CatalogueImporter(Database, Media);
        var folder = TestCatalogue.Write(Path.Combine(_folder, "cat-a"));

        Assert.True(await importer.ImportIfChangedAsync(folder));
        Assert.False(await importer.ImportIfChangedAsync(folder));

        // Drops the sixth video by position, and the check below expects that to be 301.
        // Reordering the test catalogue's videos would break this test and the download test,
        // which removes the same index.
        TestCatalogue.Write(folder, "test-2", m => m["videos"]!.AsArray().RemoveAt(5));
        Assert.True(await importer.ImportIfChangedAsync(folder));
        Assert.Null(await new CatalogueStore(Database).GetVideoAsync("301"));
        // The setting under LiveKey names the folder below Media that is in use, so the thumb is
        // looked for in the version just imported.
        var live = await new SettingsStore(Database).GetAsync(Cubby.Server.Media.MediaVersions.LiveKey);
        Assert.True(File.Exists(Path.Combine(Media, live!, "thumb", "t102.png")));
        // The version just replaced stays for a running server's last reads; older ones are gone.
        Assert.Equal(2, Directory.GetDirectories(Media).Length);
    }

    /// <summary>
    /// The first two columns are compared as plain text in the test. "nothing" matches neither
    /// import branch, so the store stays empty. The operator-1 catalogue gives way in just one row:
    /// it came from an earlier start, not the import command, and the new start uses --catalogue.
    /// </summary>
    public static TheoryData<string, string, string> StartCases() => new()
    {
        // stored by, started with, expected version afterwards
        { "import command", "--catalogue", "operator-1" },
        { "import command", "--catalogue-if-empty", "operator-1" },
        { "an earlier start", "--catalogue-if-empty", "operator-1" },
        { "an earlier start", "--catalogue", "sample-1" },
        { "nothing", "--catalogue-if-empty", "sample-1" },
        { "nothing", "--catalogue", "sample-1" },
    };

    [SkippableTheory]
    [MemberData(nameof(StartCases))]
    public async Task Start_NeverReplacesTheOperatorsImport_AndTheSampleOnlyFillsAnEmptyStore(string storedBy, string startOption, string expected)
    {
        var sample = TestCatalogue.Write(Path.Combine(_folder, "sample"), "sample-1");
        var own = TestCatalogue.Write(Path.Combine(_folder, "own"), "operator-1");
        var importer = new CatalogueImporter(Database, Media);
        if (storedBy == "import command") await importer.ImportAsync(own);
        // The operator's folder imported at an earlier start, then a start with another folder.
        if (storedBy == "an earlier start") await importer.ImportAtStartAsync(own, onlyIfEmpty: false);
        var settings = new ServerSettings { DataDirectory = _folder };
        if (startOption == "--catalogue") settings.CatalogueDirectory = sample;
        else settings.CatalogueIfEmpty = sample;

        await Cubby.Server.ServerApp.PrepareStoreAsync(Database, settings, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        var version = await new SettingsStore(Database).GetAsync(CatalogueImporter.VersionKey);
        // The colon closes the version name, so a stored version beginning "sample-10:" would not
        // pass for sample-1.
        Assert.StartsWith(expected + ":", version);
    }

    [SkippableFact]
    public async Task Import_RefusedCatalogue_LeavesTheStoredOneWhole()
    {
        var importer = new CatalogueImporter(Database, Media);
        await importer.ImportAsync(TestCatalogue.Write(Path.Combine(_folder, "good")));
        // The new title is a marker: had any of the refused import's rows been kept, video 101
        // would show it at the end.
        var broken = TestCatalogue.Write(Path.Combine(_folder, "broken"), "broken-1", m => m["videos"]![0]!["title"] = "바뀐 제목");
        // The catalogue still lists this thumb, so the import meets a missing file.
        File.Delete(Path.Combine(broken, "files", "thumb", "t102.png"));

        var refused = await Assert.ThrowsAsync<CatalogueException>(() => importer.ImportAsync(broken));

        Assert.Contains("missing file files/thumb/t102.png", refused.Message);
        Assert.Equal("꼬마 기차 출발", (await new CatalogueStore(Database).GetVideoAsync("101"))!.Title);
    }

    [SkippableFact]
    public async Task CatalogueReads_ComeFromMemory_UntilAnImportChangesTheVersion()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // Only this store gets the cache. The importers below are built without it, so they cannot
        // tell it about an import, just as a separate process could not.
        var store = new CatalogueStore(Database, new CatalogueCache(Database, clock));
        var folder = TestCatalogue.Write(Path.Combine(_folder, "cat"));
        await new CatalogueImporter(Database, Media).ImportAsync(folder);
        Assert.Equal("꼬마 기차 출발", (await store.GetVideoAsync("101"))!.Title);

        // Another process (the operator's import command) replaces the catalogue.
        TestCatalogue.Write(folder, "test-2", m => m["videos"]![0]!["title"] = "새 기차");
        await new CatalogueImporter(Database, Media).ImportAsync(folder);

        // The clock has not moved since the first read, so the old title is the right answer here.
        Assert.Equal("꼬마 기차 출발", (await store.GetVideoAsync("101"))!.Title);
        // Three seconds is long enough for the cache to check the version again; both the single
        // read and the list must then show the new title.
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("새 기차", (await store.GetVideoAsync("101"))!.Title);
        Assert.Equal("새 기차", (await store.GetVideosAsync(1, 12, 121)).Single(v => v.Id == "101").Title);
    }

    [SkippableFact]
    public async Task RowsReadFirstAfterAnotherProcesssImport_GoWithThatImportsMedia()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var cache = new CatalogueCache(Database, clock);
        var store = new CatalogueStore(Database, cache);
        var folder = TestCatalogue.Write(Path.Combine(_folder, "cat"));
        await new CatalogueImporter(Database, Media).ImportAsync(folder);
        // This read ties the cache to the first import. Without it, the later reads would start
        // from an empty cache and prove nothing about a change.
        Assert.Equal("꼬마 기차 출발", (await store.GetVideoAsync("101"))!.Title);

        TestCatalogue.Write(folder, "test-2", m => m["videos"]![1]!["title"] = "새 터널");
        await new CatalogueImporter(Database, Media).ImportAsync(folder);

        // Not read before, so it comes from the database: the new rows, and with them the new folder.
        Assert.Equal("새 터널", (await store.GetVideoAsync("102"))!.Title);
        // The clock never moves in this test, so it is the read of 102 that must bring the cache
        // to the new media folder. Otherwise new rows would be paired with the old folder's files.
        Assert.Equal(await new SettingsStore(Database).GetAsync(Cubby.Server.Media.MediaVersions.LiveKey), await cache.LiveMediaAsync());
    }

    [SkippableFact]
    public async Task Downloads_OfVideosDroppedFromTheCatalogue_LeaveTheList()
    {
        var importer = new CatalogueImporter(Database, Media);
        var folder = TestCatalogue.Write(Path.Combine(_folder, "cat"));
        await importer.ImportAsync(folder);
        var accounts = new AccountStore(Database, TimeProvider.System);
        var account = await accounts.FindOrCreateSocialAsync("kakao", "k-1");
        await accounts.AddDownloadAsync(account.AccountId, "301");
        // Video 201 stays in the catalogue, which shows that the import removes just the dropped
        // video from the list and does not clear it.
        await accounts.AddDownloadAsync(account.AccountId, "201");

        TestCatalogue.Write(folder, "test-2", m => m["videos"]!.AsArray().RemoveAt(5));
        await importer.ImportAsync(folder);

        Assert.Equal(["201"], (await accounts.GetDownloadsAsync(account.AccountId)).Select(v => v.Id));
    }

    [SkippableFact]
    public async Task ResetSecrets_ExpireAfterAnHour_AndWorkOnce()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var accounts = new AccountStore(Database, clock);
        await accounts.CreateOwnAsync("parent@example.com", "first password", null);
        var account = (await accounts.FindAsync("old", "parent@example.com"))!;
        var resets = new ResetStore(Database, clock);

        var stale = await resets.CreateRequestAsync(account.AccountId);
        // One minute past the hour, so the request is refused for its age, having never been
        // taken.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Null(await resets.TakeRequestAsync(stale));

        var fresh = await resets.CreateRequestAsync(account.AccountId);
        var (_, secret) = (await resets.TakeRequestAsync(fresh))!.Value;
        // The clock has not moved since the request was made, so this null comes from its having
        // been taken already.
        Assert.Null(await resets.TakeRequestAsync(fresh));
        // The link is 59 minutes old here and still found; two more minutes make it 61, and it is
        // refused.
        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(account.AccountId, await resets.FindLinkAsync(secret));
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Null(await resets.UseLinkAsync(secret));

        // Made, taken and used at one clock time, so only the first use can explain the null on
        // the second.
        var (_, second) = (await resets.TakeRequestAsync(await resets.CreateRequestAsync(account.AccountId)))!.Value;
        Assert.Equal(account.AccountId, await resets.UseLinkAsync(second));
        Assert.Null(await resets.UseLinkAsync(second));
    }

    [SkippableFact]
    public async Task Sessions_ExpireAndEndWithANewPassword()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var accounts = new AccountStore(Database, clock);
        await accounts.CreateOwnAsync("kid@example.com", "first password", null);
        var account = (await accounts.FindAsync("old", "kid@example.com"))!;

        var shortLived = await accounts.CreateSessionAsync(account.AccountId, "d", TimeSpan.FromHours(1));
        var longLived = await accounts.CreateSessionAsync(account.AccountId, "d", TimeSpan.FromDays(30));
        // Two hours outlast the one-hour session but not the 30-day one.
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(await accounts.FindSessionAsync(shortLived));
        Assert.Equal(account.AccountId, await accounts.FindSessionAsync(longLived));

        // The long session was valid just before, and the clock stands still, so the new password
        // is what ends it.
        await accounts.SetPasswordAsync(account.AccountId, "second password");
        Assert.Null(await accounts.FindSessionAsync(longLived));
    }
}

/// <summary>
/// xUnit does not run the abstract base itself; this class gives it a constructor without
/// parameters and a target of its own for each test.
/// </summary>
public sealed class StorageOnSqlite() : StorageTests(StorageTarget.Sqlite());

/// <summary>
/// On a machine without PostgreSQL these tests stop at Require, while the SQLite ones can still
/// run.
/// </summary>
public sealed class StorageOnPostgres() : StorageTests(StorageTarget.Postgres());
