using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cubby.Bench.Server;

/// <summary>What a process did while a flood of silent connections was held against it.</summary>
public sealed record FloodResult(
    string Name, bool StayedUp, double Cores, long RssBeforeMb, long RssPeakMb, int Connected, int Failed, int OpenAtEnd, double ReadAfterMs, bool ReadOk);

/// <summary>
/// Many TCP connections that never send a byte, opened from several loopback source addresses
/// (one address has too few ports for them) and held, against a process of its own.
/// </summary>
public static class IdleFlood
{
    private const int InFlight = 2000;

    /// <summary>
    /// Holds <paramref name="count"/> silent connections against <paramref name="target"/> for
    /// <paramref name="hold"/>, spread over helper processes of this program: one process may not
    /// open more descriptors than its limit, and raising that limit needs a privilege a container may lack.
    /// </summary>
    /// <param name="processes">The processes that serve (a server, or nginx's master and workers), looked up when measured.</param>
    public static async Task<FloodResult> RunAsync(string name, Func<IReadOnlyList<int>> processes, Uri address, string readPath, int count, TimeSpan hold)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        (await http.GetAsync(readPath)).EnsureSuccessStatusCode();
        var serving = processes().Count;
        var rssBefore = RssMb(processes());
        var peak = rssBefore;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, RssMb(processes()));
                try { await Task.Delay(100, sampling.Token); } catch (OperationCanceledException) { }
            }
        });
        var cpuBefore = CpuSeconds(processes());
        var clock = Stopwatch.StartNew();

        var workers = (count + PerWorker - 1) / PerWorker;
        var helpers = Enumerable.Range(0, workers).Select(w =>
        {
            var share = Math.Min(PerWorker, count - w * PerWorker);
            var start = new ProcessStartInfo("dotnet", [Environment.GetCommandLineArgs()[0], WorkerFlag, address.Port.ToString(CultureInfo.InvariantCulture),
                share.ToString(CultureInfo.InvariantCulture), $"127.0.0.{2 + w}"])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
            };
            return Process.Start(start)!;
        }).ToList();
        var connected = 0;
        var failed = 0;
        foreach (var helper in helpers)
        {
            var parts = (await helper.StandardOutput.ReadLineAsync() ?? "connected 0 0").Split(' ');
            connected += int.Parse(parts[1], CultureInfo.InvariantCulture);
            failed += int.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        var rest = hold - clock.Elapsed;
        if (rest > TimeSpan.Zero) await Task.Delay(rest);
        var cores = (CpuSeconds(processes()) - cpuBefore) / clock.Elapsed.TotalSeconds;
        var openAtEnd = 0;
        foreach (var helper in helpers)
        {
            await helper.StandardInput.WriteLineAsync("check");
            await helper.StandardInput.FlushAsync();
            openAtEnd += int.Parse((await helper.StandardOutput.ReadLineAsync() ?? "open 0").Split(' ')[1], CultureInfo.InvariantCulture);
        }
        foreach (var helper in helpers)
        {
            await helper.StandardInput.WriteLineAsync("close");
            await helper.StandardInput.FlushAsync();
        }
        foreach (var helper in helpers)
        {
            await helper.StandardOutput.ReadLineAsync();
            await helper.WaitForExitAsync();
            helper.Dispose();
        }

        // They are gone: how soon is a reader served?
        var read = Stopwatch.StartNew();
        var readOk = false;
        try
        {
            using var answer = await http.GetAsync(readPath);
            readOk = answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
        var readMs = read.Elapsed.TotalMilliseconds;
        await sampling.CancelAsync();
        await sampler;
        return new FloodResult(name, processes().Count >= serving, cores, rssBefore, peak, connected, failed, openAtEnd, readMs, readOk);
    }

    public const string WorkerFlag = "--flood-worker";
    private const int PerWorker = 12_000;

    /// <summary>A helper process: opens its share from its source address, says how many, holds them until told.</summary>
    public static async Task<int> WorkerAsync(string[] args)
    {
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var count = int.Parse(args[2], CultureInfo.InvariantCulture);
        var source = IPAddress.Parse(args[3]);
        var target = new Uri($"http://127.0.0.1:{port}/");
        var sockets = new Socket?[count];
        using var gate = new SemaphoreSlim(InFlight);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                sockets[i] = await ConnectAsync(source, target);
            }
            finally
            {
                gate.Release();
            }
        }));
        var open = sockets.Count(s => s is not null);
        Console.WriteLine($"connected {open} {count - open}");
        while (await Console.In.ReadLineAsync() is { } command)
        {
            if (command == "check") Console.WriteLine($"open {sockets.Count(s => s is not null && IsOpen(s))}");
            if (command != "close") continue;
            foreach (var socket in sockets) socket?.Dispose();
            Console.WriteLine("closed");
            break;
        }
        return 0;
    }

    private static async Task<Socket?> ConnectAsync(IPAddress source, Uri address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // The port is picked at connect, per destination, so each source address gives all its ports.
            socket.SetRawSocketOption((int)SocketOptionLevel.IP, IpBindAddressNoPort, BitConverter.GetBytes(1));
            socket.Bind(new IPEndPoint(source, 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, address.Port), timeout.Token);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Not ended by the other side: nothing to read and no end of stream either.</summary>
    private static bool IsOpen(Socket socket)
    {
        try
        {
            return !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Resident memory of the processes together, in MB; one that is gone counts nothing.</summary>
    public static long RssMb(IReadOnlyList<int> pids) => pids.Sum(pid =>
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }) / 1024;

    /// <summary>User and system time of the processes and their threads, in seconds.</summary>
    public static double CpuSeconds(IReadOnlyList<int> pids) => pids.Sum(pid =>
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name; in ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    });

    /// <summary>A process and its children (nginx's master and workers).</summary>
    public static IReadOnlyList<int> WithChildren(int pid)
    {
        try
        {
            var children = File.ReadAllText($"/proc/{pid}/task/{pid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return [pid, .. children.Select(c => int.Parse(c, CultureInfo.InvariantCulture))];
        }
        catch (IOException)
        {
            return [];
        }
    }

    private const int IpBindAddressNoPort = 24;
}
