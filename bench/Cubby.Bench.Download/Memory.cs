
/*
 * Yields one line comparing memory before and during a download. A first, unmeasured fetch warms
 * the connection and code, then a second is polled from this thread until done. Run is an
 * iterator, so nothing happens until its result is enumerated.
 */
namespace Cubby.Bench.Download;

/// <summary>This process's resident size before and (sampled every 2 ms) during one transfer.</summary>
internal static class Memory
{
    public static IEnumerable<string> Run(string url, string folder, long bytes)
    {
        using var client = new ServerClient(new AppSettings());
        var target = Path.Combine(folder, "memory.mp4");
        // Warm: the code paths and the connection exist before the idle size is read.
        Fetch(client, url, target);
        // The second transfer also has resume on, so a leftover file could spare it the work being
        // measured.
        File.Delete(target);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects whose finalizers have just run.
        GC.Collect();
        long idle = Resident();
        long idleHeap = GC.GetTotalMemory(false);
        long peak = idle, peakHeap = idleHeap;
        var transfer = FileTransfer.start(client, url, target, new FileTransferOptions { resume = true });
        while (!transfer.isDone)
        {
            // Sampling can miss a peak shorter than the pause between polls.
            peak = Math.Max(peak, Resident());
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
            Thread.Sleep(2);
        }
        if (transfer.failure != DownloadFailure.NONE) throw new InvalidOperationException(transfer.request.error);
        File.Delete(target);
        yield return $"memory idle {idle / 1048576.0:F1} MB resident, peak during {bytes >> 20} MB {peak / 1048576.0:F1} MB: growth {(peak - idle) / 1048576.0:F1} MB (managed heap growth {(peakHeap - idleHeap) / 1048576.0:F1} MB)";
    }

    private static void Fetch(ServerClient client, string url, string target)
    {
        var transfer = FileTransfer.start(client, url, target, new FileTransferOptions { resume = true });
        transfer.request.task.Wait();
    }

    // VmRSS of /proc/self/status, read fresh each time.
    private static long Resident()
    {
        // Linux only. The value is in kB, so "VmRSS: 2048 kB" gives 2,097,152 bytes; without such
        // a line the result is 0.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
