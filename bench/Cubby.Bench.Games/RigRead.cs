/*
 * Builds skeleton JSON in memory and prints how SkeletonJson.Read copes with it. Compare runs
 * everything: Chain texts are timed through Best against JsonDocument.Parse, then one Keys text is
 * read once for time, allocation and peak memory. That same text is finally read again without the
 * lifted limits, to show whether the defaults accept it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Cubby.Platform.Skeleton;

namespace Cubby.Bench.Games;

/// <summary>
/// The rig reader on rigs far larger than ours: a chain of bones (each the child of the one before) and one
/// animation of many keys, timed beside a plain parse of the same text; a linear reader keeps the ratio flat.
/// </summary>
internal static class RigRead
{
    public static void Compare()
    {
        var limits = new RigLimits { MaxBones = int.MaxValue, MaxSlots = int.MaxValue, MaxKeys = int.MaxValue, MaxChars = int.MaxValue };
        Console.WriteLine("rig reader (limits lifted for the measure), against JsonDocument.Parse of the same text:");
        foreach (var bones in new[] { 25_000, 200_000 })
        {
            var json = Chain(bones);
            // Both delegates parse the same string, so the ratio excludes building it; disposing
            // the document returns its pooled buffers between runs.
            var (plain, ours) = (Best(() => { using var _ = JsonDocument.Parse(json); }), Best(() => SkeletonJson.Read(json, limits)));
            Console.WriteLine($"  {bones,7} chained bones: read {ours * 1000,8:F1} ms, parse {plain * 1000,7:F1} ms, ratio {ours / plain:F2}x");
        }
        var keys = Keys(2_000_000);
        // Clears garbage left by the chain runs, so that collecting it weighs less on the timed
        // read. The allocation counter is cumulative, hence the subtraction below.
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var data = SkeletonJson.Read(keys, limits);
        var seconds = watch.Elapsed.TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        GC.KeepAlive(data);
        Console.WriteLine($"  2,000,000 keys ({keys.Length / 1048576.0:F0} M characters): read {seconds:F2} s, allocated {allocated / 1048576.0:F0} MB, peak resident {Peak() / 1024} MB");
        try
        {
            SkeletonJson.Read(keys);
            Console.WriteLine("  with the default limits: read");
        }
        catch (FormatException ex)
        {
            Console.WriteLine($"  with the default limits: refused ({ex.Message})");
        }
    }

    /// <summary>
    /// Returns seconds, the fastest of three runs, which drops JIT warm-up and passing noise.
    /// </summary>
    private static double Best(Action run)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// Chain(3) gives b0 without a parent, b1 under b0, b2 under b1, and a slot on b2. Parents
    /// precede their children.
    /// </summary>
    private static string Chain(int bones)
    {
        var sb = new StringBuilder("{\"bones\":[{\"name\":\"b0\"}");
        for (var i = 1; i < bones; i++) sb.Append(",{\"name\":\"b").Append(i).Append("\",\"parent\":\"b").Append(i - 1).Append("\",\"x\":1}");
        sb.Append("],\"slots\":[{\"name\":\"s\",\"bone\":\"b").Append(bones - 1).Append("\"}]}");
        return sb.ToString();
    }

    private static string Keys(int keys)
    {
        var sb = new StringBuilder("{\"bones\":[{\"name\":\"a\"}],\"animations\":{\"x\":{\"bones\":{\"a\":{\"rotate\":[");
        for (var i = 0; i < keys; i++) sb.Append(i == 0 ? "" : ",").Append("{\"time\":").Append(i).Append(",\"value\":1}");
        sb.Append("]}}}}}");
        return sb.ToString();
    }

    /// <summary>
    /// Peak resident size in kB: "VmHWM:  2048 kB" gives 2048. The mark covers the whole process
    /// life, chain runs included; 0 means no such line.
    /// </summary>
    private static long Peak()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return 0;
    }
}
