/*
 * Measures one download made in turn by the app's FileTransfer and by an external curl process,
 * and yields finished report lines. Run warms both paths, then calls App and Curl alternately and
 * collects wall and CPU seconds for each side. The two helpers read CPU differently: App takes
 * this process's own time, while Curl takes the growth of the reaped children's time through
 * ChildCpu. Median reduces the lists to the figures reported.
 */
using System.Diagnostics;

namespace Cubby.Bench.Download;

/// <summary>The same file by the app's transfer and by curl, rounds alternating, into the same folder.</summary>
internal static class Throughput
{
    /// <summary>
    /// This is an iterator, so nothing is downloaded until the result is enumerated, and the first
    /// line comes only after the last round. rounds must be at least 1, since Median indexes into
    /// its list.
    /// </summary>
    public static IEnumerable<string> Run(string url, string folder, long bytes, int rounds)
    {
        Directory.CreateDirectory(folder);
        using var client = new ServerClient(new AppSettings());
        // One small warm-up each: connections, JIT, the file in the page cache.
        App(client, url, Path.Combine(folder, "warm.mp4"), bytes);
        Curl(url, Path.Combine(folder, "warm-curl.mp4"));
        var app = new List<double>();
        var curl = new List<double>();
        var appCpu = new List<double>();
        var curlCpu = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var (wall, cpu) = App(client, url, Path.Combine(folder, "app.mp4"), bytes);
            app.Add(wall);
            appCpu.Add(cpu);
            (wall, cpu) = Curl(url, Path.Combine(folder, "curl.mp4"));
            curl.Add(wall);
            curlCpu.Add(cpu);
            // The transfer is started with resume on, so the finished target is removed before the
            // next round.
            File.Delete(Path.Combine(folder, "app.mp4"));
            File.Delete(Path.Combine(folder, "curl.mp4"));
        }
        File.Delete(Path.Combine(folder, "warm.mp4"));
        File.Delete(Path.Combine(folder, "warm-curl.mp4"));
        double mb = bytes / 1048576.0;
        double appMedian = Median(app), curlMedian = Median(curl);
        yield return $"throughput app  {mb / appMedian:F0} MB/s (median of {rounds}: {string.Join(", ", app.Select(s => (mb / s).ToString("F0")))})";
        yield return $"throughput curl {mb / curlMedian:F0} MB/s (median of {rounds}: {string.Join(", ", curl.Select(s => (mb / s).ToString("F0")))})";
        // These are times, so curl stands on top: 2.0 s for curl against 1.6 s for the app gives
        // 1.25x, and above 1 the app is faster.
        yield return $"throughput ratio app/curl {curlMedian / appMedian:F2}x";
        yield return $"cpu per download: app {Median(appCpu):F3} s, curl {Median(curlCpu):F3} s (medians; the server's process is apart)";
    }

    private static (double wall, double cpu) App(ServerClient client, string url, string target, long bytes)
    {
        var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var transfer = FileTransfer.start(client, url, target, new FileTransferOptions { resume = true });
        transfer.request.task.Wait();
        // A transfer that reports no failure must also have left exactly the expected number of
        // bytes, or its time would not be comparable.
        if (transfer.failure != DownloadFailure.NONE || new FileInfo(target).Length != bytes)
            throw new InvalidOperationException("the app's transfer failed: " + transfer.request.error);
        var wall = watch.Elapsed.TotalSeconds;
        // Drops process information cached by the first reading, so the difference covers the
        // transfer.
        self.Refresh();
        return (wall, (self.TotalProcessorTime - cpu).TotalSeconds);
    }

    // CPU of this process's reaped children (curl once it has been waited for), from /proc/self/stat.
    private static double ChildCpu()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        // The name may itself hold spaces or brackets, so splitting starts after the last one.
        // Index 0 is then field 3, which puts field 16 at index 13.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3; cutime and cstime are fields 16 and 17.
        return (long.Parse(fields[13], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[14], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
    }

    private static (double wall, double cpu) Curl(string url, string target)
    {
        var before = ChildCpu();
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", target, url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        var wall = watch.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed");
        return (wall, ChildCpu() - before);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count gives the upper of the two middle values: index 2 of 4.
        return sorted[sorted.Count / 2];
    }
}
