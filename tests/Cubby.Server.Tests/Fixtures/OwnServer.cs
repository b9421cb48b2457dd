using Cubby.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>A server of one test's own, on SQLite with the test catalogue, for settings the shared one must not have.</summary>
public sealed class OwnServer : IAsyncDisposable
{
    private readonly string _root;

    private OwnServer(string root, EmbeddedServer server, LogCapture log)
    {
        _root = root;
        Server = server;
        Log = log;
    }

    public EmbeddedServer Server { get; }

    public LogCapture Log { get; }

    public Uri BaseAddress => Server.BaseAddress;

    public static async Task<OwnServer> StartAsync(Action<ServerSettings>? adjust = null, Func<string, byte[]>? videoContent = null,
        TimeProvider? clock = null, int reportsPerMinute = 100_000)
    {
        var root = Path.Combine(Path.GetTempPath(), "cubby-server-tests", Guid.NewGuid().ToString("N"));
        var log = new LogCapture();
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(root, "data"),
            CatalogueDirectory = TestCatalogue.Write(Path.Combine(root, "catalogue"), videoContent: videoContent),
            ReportsPerMinute = reportsPerMinute,
            Adjust = adjust,
            Clock = clock,
            LogSink = log,
            LogLevel = LogLevel.Information,
        });
        // The tests read what the server logs about connections; the start's own lines (the import's
        // warnings about the placeholder videos among them) are not theirs.
        log.Lines.Clear();
        return new OwnServer(root, server, log);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
