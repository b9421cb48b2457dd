/*
 * Runs the wrk load generator as a child process and turns its text report into numbers. RunAsync
 * builds the argument list, writes the optional Lua script into the work folder, reads the whole
 * report and hands it to Parse. Parse picks each figure out with a regular expression, and Millis
 * and Bytes bring wrk's scaled units to milliseconds and bytes. A figure that the report lacks
 * becomes 0, so a zero can mean either none or not printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Cubby.Bench.Server;

/// <summary>One wrk run: requests a second, bytes a second, tail latency and what went wrong.</summary>
public sealed record WrkResult(double RequestsPerSecond, double BytesPerSecond, double P50Ms, double P99Ms, long Requests, long Errors, long Timeouts, long Non2xx);

/// <summary>wrk, the load generator, run as its own process so the server under load has the cores to itself.</summary>
public static partial class Wrk
{
    /// <summary>
    /// The first path that exists wins, and null means neither does; PATH is not searched.
    /// </summary>
    public static string? Binary() => new[] { "/usr/bin/wrk", "/usr/local/bin/wrk" }.FirstOrDefault(File.Exists);

    /// <param name="script">A wrk Lua script (method, body, headers, a request function), or null for plain GETs.</param>
    /// <param name="timeoutSeconds">How long one answer may take before wrk counts a timeout.</param>
    public static async Task<WrkResult> RunAsync(Uri address, int connections, int threads, TimeSpan duration, string? script, string work, int timeoutSeconds = 2)
    {
        // The cast drops any fraction of a second: 2.9 s is passed as "2s".
        var args = new List<string> { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", $"{(int)duration.TotalSeconds}s", "--timeout", $"{timeoutSeconds}s", "--latency" };
        if (script is not null)
        {
            // A fresh GUID keeps runs that share a work folder from overwriting each other's
            // script.
            var path = Path.Combine(work, $"wrk-{Guid.NewGuid():N}.lua");
            await File.WriteAllTextAsync(path, script);
            args.AddRange(["-s", path]);
        }
        args.Add(address.ToString());
        using var process = Process.Start(new ProcessStartInfo(Binary()!, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Output is read to its end before the wait, since wrk could block on a full pipe and
        // never exit.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return Parse(output);
    }

    private static WrkResult Parse(string output)
    {
        double Number(Regex pattern) => pattern.Match(output) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        long Count(string name) => Regex.Match(output, name + @" (\d+)") is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        // Timeouts stay out of this sum and are reported in their own field.
        var errors = Count("connect") + Count("read") + Count("write");
        return new WrkResult(
            Number(RequestsPattern()),
            Bytes(TransferPattern().Match(output)),
            Millis(Percentile(output, "50%")),
            Millis(Percentile(output, "99%")),
            RequestCountPattern().Match(output) is { Success: true } r ? long.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            errors,
            Count("timeout"),
            NonSuccessPattern().Match(output) is { Success: true } n ? long.Parse(n.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
    }

    /// <summary>
    /// Anchoring at the line start finds the latency row that begins with the percentage, not one
    /// elsewhere in a line. The "0ms" fallback passes through Millis as 0.
    /// </summary>
    private static string Percentile(string output, string which) =>
        Regex.Match(output, @"^\s+" + Regex.Escape(which) + @"\s+(\S+)", RegexOptions.Multiline) is { Success: true } m ? m.Groups[1].Value : "0ms";

    private static double Millis(string text)
    {
        var m = Regex.Match(text, @"^([\d.]+)(us|ms|s|m)$");
        if (!m.Success) return 0;
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // 250us gives 0.25, 1.5s gives 1500, and the last arm is minutes: 2m gives 120000.
        return m.Groups[2].Value switch { "us" => value / 1000, "ms" => value, "s" => value * 1000, _ => value * 60_000 };
    }

    private static double Bytes(Match m)
    {
        if (!m.Success) return 0;
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // Units step by 1024, so 1.5MB gives 1572864; plain B falls to the last arm.
        return value * m.Groups[2].Value switch { "KB" => 1024, "MB" => 1024 * 1024, "GB" => 1024d * 1024 * 1024, _ => 1 };
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RequestsPattern();

    [GeneratedRegex(@"Transfer/sec:\s+([\d.]+)(B|KB|MB|GB)")]
    private static partial Regex TransferPattern();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestCountPattern();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex NonSuccessPattern();
}
