using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Server;

namespace Cubby.Desktop;

/// <summary>The content server the app starts inside itself when no other server is set.</summary>
internal static class EmbeddedContent
{
    /// <summary>Starts the server on a free loopback port with the given catalogue, else the sample one.</summary>
    /// <param name="listen">A listening loopback socket for the server to take over; null takes a free port.</param>
    public static async Task<EmbeddedServer> StartAsync(AppSettings settings, string? catalogue, System.Net.Sockets.Socket? listen = null, CancellationToken ct = default)
    {
        var dir = catalogue;
        if (dir == null)
        {
            dir = FindSampleCatalogue();
            var shipped = dir == null ? InstalledSampleCatalogue() : null;
            // An installed app reads the catalogue its package ships, which nobody may write to.
            if (shipped != null && await SampleCatalogue.IsCurrentAsync(shipped, SampleProfile.Full, ct))
            {
                dir = shipped;
            }
            else
            {
                dir ??= Path.Combine(settings.EffectiveDataFolder, "sample-catalogue");
                // A no-op when the sample is current; builds it on a first run outside the repository.
                if (await SampleCatalogue.EnsureAsync(dir, cancellationToken: ct)) HostLog.Info($"built the sample catalogue in {dir}");
            }
        }
        else if (!Directory.Exists(dir))
        {
            throw new DirectoryNotFoundException($"no catalogue folder at {dir}");
        }
        return await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(settings.EffectiveDataFolder, "content-server"),
            CatalogueDirectory = dir,
            Port = 0,
            ListenSocket = listen,
            // The server checks a social login against the same profile addresses the app signs in with.
            NaverProfileUrl = settings.NaverProfileUrl,
            GoogleProfileUrl = settings.GoogleProfileUrl,
            KakaoProfileUrl = settings.KakaoProfileUrl,
        }, ct);
    }

    /// <summary>content/sample of the checkout the program runs from (the working folder or above the binary).</summary>
    internal static string? FindSampleCatalogue()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Cubby.slnx"))) return Path.Combine(d.FullName, "content", "sample");
            }
        }
        return null;
    }

    /// <summary>share/cubby/sample beside the program's lib/cubby folder (the Debian package's layout).</summary>
    internal static string? InstalledSampleCatalogue()
    {
        var dir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "share", "cubby", "sample"));
        return Directory.Exists(dir) ? dir : null;
    }
}
