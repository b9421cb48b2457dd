namespace Cubby.Server.Tests.Fixtures;

/// <summary>
/// Two servers, each with its own data folder, on one throw-away PostgreSQL database and one catalogue,
/// with a client for each; nothing starts where no PostgreSQL is at hand (the tests then skip).
/// </summary>
public abstract class TwoServersOnPostgres(string name) : IAsyncLifetime
{
    protected readonly StorageTarget _target = StorageTarget.Postgres();
    protected readonly string _root = Path.Combine(Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));
    protected readonly List<EmbeddedServer> _servers = [];
    protected readonly List<HttpClient> _clients = [];

    /// <summary>The options of one of the servers (what differs from test to test: its limits).</summary>
    protected abstract EmbeddedServerOptions Options(string dataDirectory, string catalogue, string storage);

    public async Task InitializeAsync()
    {
        if (!_target.IsAvailable) return;
        var (_, connection) = await _target.CreateAsync();
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));
        for (var i = 0; i < 2; i++)
        {
            var server = await EmbeddedServer.StartAsync(Options(Path.Combine(_root, $"data{i}"), catalogue, connection!));
            _servers.Add(server);
            _clients.Add(new HttpClient { BaseAddress = server.BaseAddress });
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        foreach (var server in _servers) await server.DisposeAsync();
        await _target.DropAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
