using System.Diagnostics;
using System.Globalization;
using Cubby.Server;

namespace Cubby.Bench.Download;

/// <summary>
/// dotnet run -c Release --project bench/Cubby.Bench.Download [-- MB | start]
/// A video of MB megabytes (200 unless given) from the content server, which runs in a process of its
/// own so that this process holds only the app's side: the app's transfer against curl in alternating
/// rounds, this process's memory growth while one transfer runs, and the headless app's frame times
/// while a cell downloads the file. "start": the first start with the configuration's pictures sent at a
/// byte a second, beside the same start with them at full speed.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "serve") return await ServeAsync(args[1], args[2]);
        if (args is ["start"])
        {
            var folder = Path.Combine(Path.GetTempPath(), $"cubby-bench-start-{Environment.ProcessId}");
            try
            {
                foreach (var line in await SlowStart.RunAsync(Path.Combine(Repo(), "content", "sample"), folder)) Console.WriteLine(line);
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            return 0;
        }
        long megabytes = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var root = Path.Combine(Path.GetTempPath(), $"cubby-bench-down-{Environment.ProcessId}");
        Process? server = null;
        try
        {
            var (catalogue, key) = await BigVideoCatalogue.CreateAsync(Path.Combine(root, "catalogue"), megabytes << 20);
            (server, var address) = await StartServerAsync(catalogue, Path.Combine(root, "server"));
            var url = address + "/video/default/" + key;
            Console.WriteLine($"{megabytes} MB from {url} (Environment: {Environment.ProcessorCount} cores)");

            foreach (var line in Throughput.Run(url, Path.Combine(root, "out"), megabytes << 20, rounds: 7)) Console.WriteLine(line);
            foreach (var line in Probe.Run(url, Path.Combine(root, "out"), megabytes << 20)) Console.WriteLine(line);
            foreach (var line in Memory.Run(url, Path.Combine(root, "out"), megabytes << 20)) Console.WriteLine(line);
            foreach (var line in await Frames.RunAsync(address, key, Path.Combine(root, "app"))) Console.WriteLine(line);
            return 0;
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill();
                await server.WaitForExitAsync();
            }
            server?.Dispose();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    // The server's own process: its buffers and threads stay out of the measured one.
    private static async Task<int> ServeAsync(string catalogue, string data)
    {
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = data, CatalogueDirectory = catalogue, Port = 0,
        });
        Console.WriteLine(server.BaseAddress.ToString().TrimEnd('/'));
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    private static async Task<(Process, string)> StartServerAsync(string catalogue, string data)
    {
        var self = typeof(Program).Assembly.Location;
        var server = Process.Start(new ProcessStartInfo("dotnet", [self, "serve", catalogue, data])
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        }) ?? throw new InvalidOperationException("the server did not start");
        string? line;
        do line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
        while (line != null && !line.StartsWith("http", StringComparison.Ordinal));
        return (server, line ?? throw new InvalidOperationException("the server gave no address"));
    }

    private static string Repo()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Cubby.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? Directory.GetCurrentDirectory();
    }
}
