/*
 * Runs one content server for a suite, as an xUnit fixture: InitializeAsync writes the catalogue,
 * creates the storage and starts the server, and DisposeAsync undoes this in reverse. Subclasses
 * choose the storage target and override the virtual members, which are read once at the start.
 * The Post and Get helpers send through the shared Client, and those returning text or JSON also
 * assert status 200 and the media type.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>A real content server on loopback with the test catalogue, and a client for it.</summary>
public abstract class TestServer(StorageTarget target) : IAsyncLifetime, IAsyncDisposable
{
    /// <summary>
    /// Stays null when the storage is not available.
    /// </summary>
    private EmbeddedServer? _server;

    public StorageTarget Target { get; } = target;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "cubby-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A sibling of the data folder, not a child: data folder "abc" goes with "abc-catalogue", and
    /// both are deleted at the end.
    /// </summary>
    public string CatalogueDirectory => Path.Combine(DataDirectory, "..", Path.GetFileName(DataDirectory) + "-catalogue");

    public EmbeddedServer Server => _server ?? throw new InvalidOperationException("server not started");

    public HttpClient Client { get; private set; } = new();

    protected virtual bool TrustSocialIds => true;

    protected virtual int LoginAttemptsPerMinute => 1000;

    protected virtual int ReportsPerMinute => 100_000;

    protected virtual void ChangeCatalogue(System.Text.Json.Nodes.JsonObject manifest)
    {
    }

    protected virtual void Adjust(Hosting.ServerSettings settings)
    {
    }

    public async Task InitializeAsync()
    {
        // Nothing starts without the storage; ServerTests.Host then skips the test before it can
        // reach Server, which would throw.
        if (!Target.IsAvailable) return;
        TestCatalogue.Write(CatalogueDirectory, change: ChangeCatalogue);
        // Comes before the start because the server needs the connection string of the new
        // database.
        var (storage, connection) = await Target.CreateAsync();
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = DataDirectory,
            CatalogueDirectory = CatalogueDirectory,
            Storage = storage,
            ConnectionString = connection,
            TrustSocialIds = TrustSocialIds,
            LoginAttemptsPerMinute = LoginAttemptsPerMinute,
            ReportsPerMinute = ReportsPerMinute,
            Adjust = Adjust,
        });
        // Only now is the address known; the client made with the object has none.
        Client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    /// <summary>
    /// The two interfaces differ in return type alone, so this one is explicit and forwards to the
    /// other.
    /// </summary>
    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();

    public async Task DisposeAsync()
    {
        Client.Dispose();
        // The server goes before its database is dropped and its folders are deleted, as it may
        // still be using them.
        if (_server is not null) await _server.DisposeAsync();
        await Target.DropAsync();
        foreach (var dir in new[] { DataDirectory, CatalogueDirectory })
        {
            // Caught per folder, so a failure on one does not keep the other from being tried.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) =>
        Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public async Task<string> PostTextAsync(string path, params (string Name, string Value)[] fields)
    {
        using var response = await PostAsync(path, fields);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<JsonElement> PostJsonAsync(string path, params (string Name, string Value)[] fields)
    {
        using var response = await PostAsync(path, fields);
        return await ReadJsonAsync(response);
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        return await ReadJsonAsync(response);
    }

    private static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }
}

public sealed class SqliteServer() : TestServer(StorageTarget.Sqlite());

public sealed class PostgresServer() : TestServer(StorageTarget.Postgres());
