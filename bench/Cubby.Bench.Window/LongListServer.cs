using System.Diagnostics;
using Cubby.Server;

namespace Cubby.Bench.Window;

/// <summary>
/// The content server of the list runs in a process of its own, so that the app's resident memory is the
/// app's alone: a server keeps rows, a catalogue and reply caches that grow with the catalogue too.
/// </summary>
internal sealed class LongListServer : IDisposable
{
    public const string Child = "list-server";

    private readonly Process _process;

    private LongListServer(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    /// <summary>The server process's resident memory now (MB).</summary>
    public double ResidentMb => ResidentMemory.Of(_process.Id) / 1e6;

    /// <summary>Starts the child with a catalogue of <paramref name="videos"/> under <paramref name="root"/>; returns once it listens.</summary>
    public static LongListServer Start(string root, int videos)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(LongListServer).Assembly.Location);
        foreach (var a in new[] { Child, root, videos.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the server process did not start");
        // The child's first line is its address; it ends when its input does.
        var line = process.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("address ", StringComparison.Ordinal))
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new InvalidOperationException("the server process gave no address: " + line);
        }
        return new LongListServer(process, line["address ".Length..].TrimEnd('/'));
    }

    /// <summary>The child: the catalogue and the server, until its input ends.</summary>
    public static async Task RunChildAsync(string root, int videos)
    {
        var catalogue = await LongListCatalogue.CreateAsync(Path.Combine(root, "catalogue"), videos);
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(root, "server"), CatalogueDirectory = catalogue, Port = 0,
        });
        Console.WriteLine("address " + server.BaseAddress);
        await Console.In.ReadToEndAsync();
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(30_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
