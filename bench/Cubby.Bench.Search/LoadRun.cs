/*
 * Measures request rate and latency of a caller-supplied request under a fixed number of
 * concurrent workers. RunAsync calls Drive twice, first to warm up and then for the figures it
 * returns. In Drive each worker loops on its own until the time is up, and the latencies are
 * merged and sorted once all have finished.
 */
using System.Diagnostics;

namespace Cubby.Bench.Search;

/// <summary>One load figure: so many requests in so long, and how long the slow ones took.</summary>
public sealed record LoadResult(string Name, int Connections, long Requests, long Failures, TimeSpan Elapsed, double P50Ms, double P99Ms)
{
    public double PerSecond => Requests / Elapsed.TotalSeconds;

    public override string ToString() =>
        $"{Name,-34} {Connections,4} conn  {PerSecond,10:N0} req/s  p50 {P50Ms,7:N2} ms  p99 {P99Ms,7:N2} ms  failures {Failures}";
}

/// <summary>Closed-loop load: every connection sends its next request as soon as the last one is answered.</summary>
public static class LoadRun
{
    /// <summary>
    /// The request function gets the client and a sequence number, and returns whether the answer
    /// counts as a success. Warm-up failures are discarded with the rest of that pass.
    /// </summary>
    public static async Task<LoadResult> RunAsync(
        string name, HttpClient client, int connections, TimeSpan warmUp, TimeSpan duration,
        Func<HttpClient, int, Task<bool>> request)
    {
        await Drive(client, connections, warmUp, request, record: false);
        return await Drive(client, connections, duration, request, record: true) with { Name = name };
    }

    private static async Task<LoadResult> Drive(
        HttpClient client, int connections, TimeSpan duration, Func<HttpClient, int, Task<bool>> request, bool record)
    {
        var latencies = new List<double>[connections];
        var failures = 0L;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(async worker =>
        {
            // Each worker writes only to its own list, so recording needs no lock.
            var mine = latencies[worker] = new List<double>(16_384);
            var n = 0;
            // Checked only between requests: one already under way runs to its end, and the
            // elapsed time read after all workers finish includes it.
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    // Spreads workers over separate number ranges: worker 2's third request gets
                    // 2,000,006 + 2 = 2,000,008. Numbering restarts with each Drive, so the
                    // measured pass repeats the warm-up's numbers.
                    ok = await request(client, worker * 1_000_003 + n++);
                }
                catch (HttpRequestException)
                {
                    // Only this exception counts as a failed request; others end the worker and
                    // surface from WhenAll.
                    ok = false;
                }
                if (!ok) Interlocked.Increment(ref failures);
                // Failed requests are timed as well, so they count in Requests and in the
                // percentiles.
                if (record) mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadResult("", connections, all.Length, failures, elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>
    /// Nearest rank on ascending input: with 5 samples, p50 is ceil(2.5) - 1 = index 2 and p99 is
    /// ceil(4.95) - 1 = index 4. No samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
