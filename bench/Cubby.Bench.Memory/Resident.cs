/*
 * Takes one snapshot of the process's memory and CPU time and formats it as a single report line.
 * Now reads /proc/self/status for the kernel's view, then asks the runtime, SkiaSharp and glibc
 * for their own counts, and brings everything to MB. The figures overlap, since the heaps and
 * caches lie within the process's memory, so they are not parts to be summed.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Cubby.Bench.Memory;

/// <summary>What this process holds in memory, from the kernel's and the runtime's view.</summary>
internal readonly partial record struct Resident(double RssMb, double AnonMb, double FileMb, double GcHeapMb, double GcCommittedMb, double SkiaMb,
    double MallocUsedMb, double MallocFreeMb, double CpuSeconds)
{
    public static Resident Now()
    {
        double rss = 0, anon = 0, file = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
        }
        // Describes the heap as the latest collection left it, so allocations since then do not
        // show here.
        var gc = GC.GetGCMemoryInfo();
        var skia = SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() + SkiaSharp.SKGraphics.GetFontCacheUsed();
        // Blocks that malloc maps on their own are counted in hblkhd and not in uordblks, hence
        // the sum below.
        var heap = mallinfo2();
        return new Resident(rss / 1024, anon / 1024, file / 1024, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0, skia / 1048576.0,
            (heap.uordblks + heap.hblkhd) / 1048576.0, heap.fordblks / 1048576.0,
            System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds);
    }

    /// <summary>
    /// Takes the number from a status line: "VmRSS:   204800 kB" gives 204800, which Now divides by
    /// 1024 to get 200 MB.
    /// </summary>
    private static double Kb(string line) =>
        double.Parse(line.Split(':', 2)[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// The rss figure has to stay first: Program's Mb parses whatever stands before the first "MB".
    /// Collection count and pause time are read while formatting, not when the snapshot was taken.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "rss {0,6:F1} MB (anon {1,6:F1}, file {2,5:F1})  cpu {8,5:F1} s  gc heap {3,5:F1} MB, committed {4,5:F1} MB  C heap in use {6,5:F1} MB, free {7,4:F1} MB  skia caches {5,4:F1} MB  whole collections {9}, paused {10:F0} ms in all",
        RssMb, AnonMb, FileMb, GcHeapMb, GcCommittedMb, SkiaMb, MallocUsedMb, MallocFreeMb, CpuSeconds, GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds);

    // glibc's figures: bytes in use (small blocks and mapped ones) and free inside the heap.
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        /// <summary>
        /// Order and width must match the C struct, which is returned by value; a moved or missing
        /// field would shift the figures after it.
        /// </summary>
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc.so.6")]
    private static partial MallInfo2 mallinfo2();
}
