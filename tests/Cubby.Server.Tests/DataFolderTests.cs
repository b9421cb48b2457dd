/*
 * Checks through Unix file modes that the server's data folder and its contents are open to their
 * owner alone. One test inspects what a running embedded server wrote, one calls
 * DataFolder.Prepare on a folder loosened by hand, and one runs ServerRunner on a missing folder
 * for each storage. xUnit builds a new instance per test, so each works under its own _root, which
 * Dispose removes.
 */
using Cubby.Server.Hosting;
using Cubby.Server.Operators;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>
/// File.GetUnixFileMode and SetUnixFileMode throw on Windows. The attribute only informs the
/// platform analyzer; it skips nothing at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// A folder needs the execute bit to be entered, so its mode is 0700 where a file's is 0600.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-folder-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that created nothing still
        // cleans up quietly.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task NewDataFolder_AndEverythingTheServerWrites_AreOwnerOnly()
    {
        // Several missing levels, so the server has to create the parents too.
        var data = Path.Combine(_root, "not", "yet", "there");
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));
        // The modes are read inside this block, while the server runs: SQLite normally deletes the
        // -wal file when the last connection closes.
        await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = data, CatalogueDirectory = catalogue }))
        {
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            await server.CreateAccountAsync("mom@example.com", "a good password");
            var request = await PostAsync(client, "/Cubby/data/php/find_password2.php", ("id", "mom@example.com"));
            await PostAsync(client, "/Cubby/send_mail.php", ("id", "mom@example.com"), ("reset_key", request));
            await PostAsync(client, "/Cubby/data/php/show_video.php", ("id", "101"), ("category_first", "1"), ("isStreaming", "1"));

            // The enumeration leaves out the folder it starts from, so data is appended. The three
            // Contains checks keep the loop from passing on a folder where little was written.
            var entries = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).ToList();
            Assert.Contains(entries, e => e.EndsWith(".eml", StringComparison.Ordinal));
            Assert.Contains(entries, e => e.EndsWith("cubby.db-wal", StringComparison.Ordinal));
            Assert.Contains(entries, e => e.EndsWith(".mp4", StringComparison.Ordinal));
            foreach (var entry in entries)
            {
                // Compares for equality, so a mode stricter than expected fails as well.
                Assert.True(File.GetUnixFileMode(entry) == (Directory.Exists(entry) ? OwnerOnlyFolder : OwnerOnlyFile), $"{entry}: {File.GetUnixFileMode(entry)}");
            }
        }
    }

    [Fact]
    public void Prepare_OpenFolderAndFiles_AreTightenedAndCounted()
    {
        var data = Path.Combine(_root, "open");
        Directory.CreateDirectory(Path.Combine(data, "outbox"));
        File.WriteAllText(Path.Combine(data, "outbox", "old.eml"), "a link");
        File.WriteAllText(Path.Combine(data, "cubby.db"), "");
        const UnixFileMode open = OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(data, open);
        File.SetUnixFileMode(Path.Combine(data, "outbox"), open);
        File.SetUnixFileMode(Path.Combine(data, "outbox", "old.eml"), OwnerOnlyFile | UnixFileMode.OtherRead);

        // Four entries: data, outbox, old.eml and cubby.db. The last gets no explicit mode, so the
        // count relies on the umask leaving it wider than 0600.
        Assert.Equal(4, DataFolder.Prepare(data));
        // Zero the second time shows that the count is of entries changed, not entries visited.
        Assert.Equal(0, DataFolder.Prepare(data));
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(data, "outbox")));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(data, "outbox", "old.eml")));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Serve_DataFolderThatDoesNotExist_IsCreatedWhateverTheStorage(string storage)
    {
        var target = storage == "sqlite" ? StorageTarget.Sqlite() : StorageTarget.Postgres();
        Skip.IfNot(target.IsAvailable, $"{StorageTarget.PostgresVariable} is not set");
        var (kind, connection) = await target.CreateAsync();
        try
        {
            var data = Path.Combine(_root, "fresh", storage);
            var settings = ServerRunner.LoadSettings(data);
            settings.Storage = kind;
            settings.ConnectionString = connection;
            // RunAsync serves until this token fires, so the test takes about three seconds and
            // checks the folder afterwards.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));

            await ServerRunner.RunAsync(settings, "http://127.0.0.1:0", stop.Token);

            Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(data));
        }
        finally
        {
            // In a finally block so that a failed assertion doesn't leave a PostgreSQL database
            // behind.
            await target.DropAsync();
        }
    }

    private static async Task<string> PostAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var response = await client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        Assert.True(response.IsSuccessStatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
