using System.Diagnostics;
using Cubby.App;
using Cubby.App.Cells;

namespace Cubby.Bench.Download;

/// <summary>The same file by the app's transfer and by curl, rounds alternating, into the same folder.</summary>
internal static class Throughput
{
    public static IEnumerable<string> Run(string url, string folder, long bytes, int rounds)
    {
        Directory.CreateDirectory(folder);
        using var client = new ServerClient(new AppSettings());
        // One small warm-up each: connections, JIT, the file in the page cache.
        App(client, url, Path.Combine(folder, "warm.mp4"), bytes);
        Curl(url, Path.Combine(folder, "warm-curl.mp4"));
        var app = new List<double>();
        var curl = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            app.Add(App(client, url, Path.Combine(folder, "app.mp4"), bytes));
            curl.Add(Curl(url, Path.Combine(folder, "curl.mp4")));
            File.Delete(Path.Combine(folder, "app.mp4"));
            File.Delete(Path.Combine(folder, "curl.mp4"));
        }
        File.Delete(Path.Combine(folder, "warm.mp4"));
        File.Delete(Path.Combine(folder, "warm-curl.mp4"));
        double mb = bytes / 1048576.0;
        double appMedian = Median(app), curlMedian = Median(curl);
        yield return $"throughput app  {mb / appMedian:F0} MB/s (median of {rounds}: {string.Join(", ", app.Select(s => (mb / s).ToString("F0")))})";
        yield return $"throughput curl {mb / curlMedian:F0} MB/s (median of {rounds}: {string.Join(", ", curl.Select(s => (mb / s).ToString("F0")))})";
        yield return $"throughput ratio app/curl {curlMedian / appMedian:F2}x";
    }

    private static double App(ServerClient client, string url, string target, long bytes)
    {
        var watch = Stopwatch.StartNew();
        var transfer = FileTransfer.start(client, url, target, new FileTransferOptions { resume = true });
        transfer.request.task.Wait();
        if (transfer.failure != DownloadFailure.NONE || new FileInfo(target).Length != bytes)
            throw new InvalidOperationException("the app's transfer failed: " + transfer.request.error);
        return watch.Elapsed.TotalSeconds;
    }

    private static double Curl(string url, string target)
    {
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", target, url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed");
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
