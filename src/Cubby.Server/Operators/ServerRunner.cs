using Cubby.Server.Hosting;
using Cubby.Server.Storage;

namespace Cubby.Server.Operators;

/// <summary>Runs the server standalone until it is stopped.</summary>
public static class ServerRunner
{
    /// <summary>
    /// Settings from <paramref name="settingsFile"/> (the service's file in /etc), then "cubby.json"
    /// in the data folder, then CUBBY__* environment variables (section "Cubby"), each over the one
    /// before, with the data folder given on the command line.
    /// </summary>
    public static ServerSettings LoadSettings(string dataDirectory, string? settingsFile = null)
    {
        var full = Path.GetFullPath(dataDirectory);
        var builder = new ConfigurationBuilder();
        // A named file must be there: a service that silently ran without its settings would serve the wrong store.
        if (settingsFile is { Length: > 0 }) builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: false);
        var configuration = builder
            .AddJsonFile(Path.Combine(full, "cubby.json"), optional: true)
            .AddEnvironmentVariables("CUBBY__")
            .Build();
        var settings = new ServerSettings();
        configuration.GetSection(ServerSettings.Section).Bind(settings);
        configuration.Bind(settings);
        settings.DataDirectory = full;
        return settings;
    }

    public static async Task RunAsync(ServerSettings settings, string urls, CancellationToken cancellationToken)
    {
        var tightened = DataFolder.Prepare(settings.DataDirectory);
        var mediaTightened = settings.HasOwnMediaDirectory ? DataFolder.Prepare(settings.MediaDirectory) : 0;
        var database = StorageSetup.Open(settings);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = settings.DataDirectory });
        var addresses = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => new Uri(u.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal)))
            .ToList();
        builder.WebHost.UseUrls([.. addresses.Select(a => a.GetLeftPart(UriPartial.Authority))]);
        var https = addresses.Where(a => a.Scheme == Uri.UriSchemeHttps).ToList();
        if (https.Count > 0)
        {
            var certificate = settings.CertificatePath is { Length: > 0 } path
                ? LoopbackCertificate.Load(path, settings.CertificatePassword)
                : https.All(LoopbackCertificate.IsLoopback)
                    ? LoopbackCertificate.GetOrCreate(settings.DataDirectory)
                    : throw new InvalidOperationException("HTTPS on a non-loopback address needs a certificate (--certificate or Cubby:CertificatePath)");
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
        }
        var app = ServerApp.Build(builder, settings, database);
        ServerApp.ReportTightened(app.Logger, settings.DataDirectory, tightened);
        ServerApp.ReportTightened(app.Logger, settings.MediaDirectory, mediaTightened);
        await ServerApp.PrepareStoreAsync(database, settings, app.Logger, cancellationToken);
        await app.StartAsync(cancellationToken);
        await app.WaitForShutdownAsync(cancellationToken);
        await app.StopAsync(CancellationToken.None);
        await app.DisposeAsync();
        if (database is IAsyncDisposable disposable) await disposable.DisposeAsync();
    }
}
