using System.Net;
using Cubby.Server.Accounts;
using Cubby.Server.Hosting;
using Cubby.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Cubby.Server;

/// <summary>A content server on a loopback port, for the desktop app and for tests.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IDatabase _database;

    private EmbeddedServer(WebApplication app, IDatabase database, Uri baseAddress, ServerSettings settings)
    {
        _app = app;
        _database = database;
        BaseAddress = baseAddress;
        Settings = settings;
    }

    /// <summary>Scheme, host and port of the server ("http://127.0.0.1:41234/").</summary>
    public Uri BaseAddress { get; }

    public ServerSettings Settings { get; }

    /// <summary>The server's services, for a host that reaches its stores directly (benchmarks read the database).</summary>
    public IServiceProvider Services => _app.Services;

    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken = default)
    {
        var isConnectionString = options.Storage.Contains('=', StringComparison.Ordinal);
        var settings = new ServerSettings
        {
            DataDirectory = Path.GetFullPath(options.DataDirectory),
            CatalogueDirectory = options.CatalogueDirectory is null ? null : Path.GetFullPath(options.CatalogueDirectory),
            Storage = isConnectionString ? "postgres" : options.Storage,
            ConnectionString = isConnectionString ? options.Storage : options.ConnectionString,
            LoginAttemptsPerMinute = options.LoginAttemptsPerMinute,
            ReportsPerMinute = options.ReportsPerMinute,
            Social = SocialFrom(options),
        };
        if (options.MediaDirectory is { Length: > 0 } media) settings.MediaDirectory = media;
        options.Adjust?.Invoke(settings);
        var tightened = DataFolder.Prepare(settings.DataDirectory);
        var mediaTightened = settings.HasOwnMediaDirectory ? DataFolder.Prepare(settings.MediaDirectory) : 0;
        var database = StorageSetup.Open(settings);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = settings.DataDirectory });
        builder.Logging.SetMinimumLevel(options.LogLevel);
        if (options.LogSink is { } sink) builder.Logging.AddProvider(sink);
        // Kestrel owns the descriptor it is given and closes it: it gets a copy of the caller's.
        var handed = options.ListenSocket is { } socket ? Dup(socket) : -1;
        // After every other Kestrel setting (a post-configure), so that the server's endpoint defaults
        // apply to this endpoint too; an address instead (UseUrls) binds late for the same reason.
        if (handed >= 0) builder.Services.PostConfigure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(kestrel => kestrel.ListenHandle((ulong)handed));
        else builder.WebHost.UseUrls($"http://{IPAddress.Loopback}:{options.Port}");
        var app = ServerApp.Build(builder, settings, database, options.Clock);
        ServerApp.ReportTightened(app.Logger, settings.DataDirectory, tightened);
        ServerApp.ReportTightened(app.Logger, settings.MediaDirectory, mediaTightened);
        try
        {
            await ServerApp.PrepareStoreAsync(database, settings, app.Logger, cancellationToken);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A refused catalogue or a taken port leaves nothing open behind it.
            await app.DisposeAsync();
            if (database is IAsyncDisposable owned) await owned.DisposeAsync();
            throw;
        }

        var address = options.ListenSocket?.LocalEndPoint is IPEndPoint bound
            ? $"http://127.0.0.1:{bound.Port}"
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, database, new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)), settings);
    }

    private static int Dup(System.Net.Sockets.Socket socket)
    {
        var copy = dup((int)socket.Handle);
        if (copy < 0) throw new IOException($"could not copy the listening socket (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        return copy;
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    private static extern int dup(int fd);

    private static SocialSettings SocialFrom(EmbeddedServerOptions options)
    {
        // A null or empty profile address leaves the default that SocialSettings starts with.
        var social = new SocialSettings { TrustUnverifiedIds = options.TrustSocialIds };
        if (options.NaverProfileUrl is { Length: > 0 } naver) social.NaverProfileUrl = naver;
        if (options.GoogleProfileUrl is { Length: > 0 } google) social.GoogleProfileUrl = google;
        if (options.KakaoProfileUrl is { Length: > 0 } kakao) social.KakaoProfileUrl = kakao;
        return social;
    }

    /// <summary>Adds an own-id account (its id is also its mail address when it holds an "@"); false when taken.</summary>
    public Task<bool> CreateAccountAsync(string id, string password, CancellationToken cancellationToken = default) =>
        _app.Services.GetRequiredService<AccountStore>().CreateOwnAsync(id, password, null, cancellationToken);

    public async ValueTask DisposeAsync()
    {
        // The order matters: stopping lets running requests finish, and the database goes last
        // because they may still be using it.
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_database is IAsyncDisposable disposable) await disposable.DisposeAsync();
    }
}
