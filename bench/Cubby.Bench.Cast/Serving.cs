/*
 * Compares download speeds, as curl reports them, for one temporary 200 MiB file reached by
 * different routes. RunAsync lists the routes as a name and a function giving the address, warms
 * them, then takes nine interleaved rounds and prints medians and ratios. Two cast servers run:
 * one is measured, the other plays the origin of the stream that the first passes through. The
 * route names are also the keys of the results, so a name changed in the list must be changed in
 * the ratio lines too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Cubby.Desktop.Cast.Serving;

namespace Cubby.Bench.Cast;

/// <summary>
/// A 200 MB video served to "the device" (curl on loopback) by the cast server, beside curl reading the
/// same file itself, and the pass-through of a loopback stream beside curl from that stream's own server.
/// Runs alternate and the medians are compared.
/// </summary>
internal static class Serving
{
    public static async Task RunAsync()
    {
        var file = Path.Combine(Path.GetTempPath(), "cubby-cast-bench-" + Guid.NewGuid().ToString("N")[..8] + ".mp4");
        var bytes = new byte[1 << 20];
        new Random(3).NextBytes(bytes);
        // 200 blocks of 1 MiB make 209,715,200 bytes, the exact size that Curl demands of each
        // download. The fixed seed gives the same content on every run.
        await using (var f = File.Create(file))
            for (var i = 0; i < 200; i++) await f.WriteAsync(bytes);
        try
        {
            await using var cast = await CastMediaServer.StartAsync(IPAddress.Loopback);
            await using var origin = await CastMediaServer.StartAsync(IPAddress.Loopback);
            using var nginx = await Nginx.StartAsync(Path.GetDirectoryName(file)!, workers: "1");
            // Offered once and reused, so the direct and the passed-through runs read the same
            // origin address.
            var originUrl = origin.Offer(file, isFile: true).ToString();
            var runs = new Dictionary<string, List<double>>();
            // The addresses are functions so that they are worked out for each run: the two cast
            // server routes call Offer again every time, warm-up included.
            var sources = new List<(string Name, Func<string> Url)>
            {
                ("curl reading the file itself (file://)", () => "file://" + file),
                ("cast server, the file", () => cast.Offer(file, isFile: true).ToString()),
                ("the stream's own server, direct", () => originUrl),
                ("cast server passing that stream through", () => cast.Offer(originUrl, isFile: false).ToString()),
            };
            if (nginx != null) sources.Insert(1, ("nginx serving the same file (sendfile)", () => nginx.UrlOf(Path.GetFileName(file))));
            foreach (var (name, url) in sources) Curl(url()); // warm every path once
            // Going through all routes within a round spreads a slow spell of the machine over
            // them instead of charging it to one. Nine runs make the median a real middle value,
            // the fifth.
            for (var round = 0; round < 9; round++)
                foreach (var (name, url) in sources)
                {
                    if (!runs.TryGetValue(name, out var list)) runs[name] = list = [];
                    list.Add(Curl(url()));
                }
            foreach (var (name, _) in sources) Print(name, runs[name]);
            var served = Median(runs["cast server, the file"]);
            // Speeds are divided, so above 1 means that the cast server was faster: 2000 against
            // 2500 MiB/s prints 0.80x.
            if (nginx != null) Console.WriteLine($"  ratio cast server / nginx: {served / Median(runs["nginx serving the same file (sendfile)"]):0.00}x");
            else Console.WriteLine("  (no nginx on this machine: no outside HTTP reference)");
            Console.WriteLine($"  ratio cast server / curl file://: {served / Median(runs["curl reading the file itself (file://)"]):0.00}x");
            Console.WriteLine($"  ratio passed through / direct: {Median(runs["cast server passing that stream through"]) / Median(runs["the stream's own server, direct"]):0.00}x");
        }
        finally
        {
            File.Delete(file);
        }
    }

    // Bytes per second as curl measured them.
    private static double Curl(string url)
    {
        // The body is thrown away and curl's -w prints just the speed and the size to standard
        // output; --noproxy "*" keeps proxy settings of the environment out of the loopback
        // traffic.
        var run = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "--noproxy", "*", "-w", "%{speed_download} %{size_download}", url])
        {
            RedirectStandardOutput = true,
        })!;
        // Reading to the end comes before WaitForExit, so curl can't block on a full pipe while
        // this side waits for it.
        var text = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        var parts = text.Split(' ');
        // The size check turns a short body or an error page into a failure, where its speed would
        // otherwise count as a result.
        if (run.ExitCode != 0 || parts.Length < 2 || long.Parse(parts[1], CultureInfo.InvariantCulture) != 200L << 20)
            throw new InvalidOperationException("curl " + url + " failed: " + text);
        return double.Parse(parts[0], CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> runs)
    {
        // Sorts a copy, which lets Print show the runs in the order they were taken.
        var s = runs.Order().ToList();
        return s[s.Count / 2];
    }

    private static void Print(string what, List<double> runs) =>
        Console.WriteLine($"{what}: median {Median(runs) / (1 << 20):0} MiB/s (runs {string.Join(", ", runs.Select(r => (r / (1 << 20)).ToString("0", CultureInfo.InvariantCulture)))})");
}
