/*
 * Times the two halves of a download separately: reading the video over HTTP with the bytes
 * dropped, then writing as many bytes to a file and syncing it. Both use one 256 KiB buffer and
 * run twice, and the result line comes from the second round, after the first has warmed the
 * connection and the code.
 */
using System.Diagnostics;

namespace Cubby.Bench.Download;

/// <summary>Where the time of a transfer goes: the HTTP read alone, the file write alone.</summary>
internal static class Probe
{
    public static IEnumerable<string> Run(string url, string folder, long bytes)
    {
        using var http = new HttpClient();
        var buffer = new byte[256 * 1024];
        for (int round = 0; round < 2; round++)
        {
            var watch = Stopwatch.StartNew();
            using (var response = http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
            using (var body = response.Content.ReadAsStream())
                while (body.Read(buffer, 0, buffer.Length) > 0) { }
            double read = watch.Elapsed.TotalSeconds;
            watch.Restart();
            var path = Path.Combine(folder, "probe.bin");
            // Buffer size 0 turns off FileStream's own buffering, so each Write goes straight to
            // the system.
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                for (long n = 0; n < bytes; n += buffer.Length) file.Write(buffer, 0, buffer.Length);
                // Flush(true) also asks the system to put the data on disk, and that time belongs
                // to the figure.
                file.Flush(true);
            }
            double write = watch.Elapsed.TotalSeconds;
            File.Delete(path);
            if (round == 1) yield return $"probe: http read alone {bytes / 1048576.0 / read:F0} MB/s, file write+sync alone {bytes / 1048576.0 / write:F0} MB/s";
        }
    }
}
