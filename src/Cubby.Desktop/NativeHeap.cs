using System.Runtime.InteropServices;

namespace Cubby.Desktop;

/// <summary>
/// The C heap's settings for a long-running process with many short-lived threads (libvlc starts its
/// decoders anew for every video). By default glibc gives each such thread an arena of its own and
/// raises its threshold for mapping large blocks each time one is freed, so the memory of every video
/// played stays with the process: resident size grew by about 4 MB an episode and never came down.
/// A fixed threshold keeps picture-sized blocks (decoded pictures, the GL driver's texture copies) mapped,
/// so they go back to the system as soon as they are freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>Blocks from this size (textures, frame and picture buffers) go straight back to the system when freed.</summary>
    private const int LargeBlock = 128 << 10;

    /// <summary>Managed bytes allocated since the last whole collection that make the next quiet moment worth one.</summary>
    internal const long GarbageBytes = 4 << 20;

    /// <summary>Managed bytes allocated between two ticks below which the app counts as quiet.</summary>
    internal const long QuietBytes = 1 << 20;

    private static int s_configured;
    private static long s_allocatedAtCollect;
    private static long s_allocatedAtTick;

    /// <summary>
    /// Call first, before the window, the server and the video library start their threads (the video
    /// backend calls it too, for runs without the desktop session); only the first call counts.
    /// </summary>
    public static void Configure()
    {
        if (Interlocked.Exchange(ref s_configured, 1) != 0 || !OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(ArenaMax, 2);
            mallopt(MmapThreshold, LargeBlock);
            mallopt(TrimThreshold, LargeBlock);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stand.
        }
    }

    /// <summary>
    /// Collects the managed heap whole and gives its free regions back (a forced collection keeps them
    /// committed for the allocations to come: 20 MB more at the end of a session than at its start, while
    /// what lives stays near 6 MB), then gives the C heap's free pages back.
    /// </summary>
    public static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Interlocked.Exchange(ref s_allocatedAtCollect, GC.GetTotalAllocatedBytes());
        Trim();
    }

    /// <summary>
    /// Called every few seconds: once the app has gone quiet after a burst of allocations (a tab's lists
    /// built, a search), collects as on a screen change, so that an app left on a screen holds what it
    /// uses and not what the burst left behind. Never while <paramref name="allowed"/> is false (a video
    /// plays and a pause could cost it a frame), and nothing at all while the app is idle.
    /// </summary>
    public static void Tick(bool allowed)
    {
        var now = GC.GetTotalAllocatedBytes();
        var sinceTick = now - Interlocked.Exchange(ref s_allocatedAtTick, now);
        if (ShouldCollect(now - Interlocked.Read(ref s_allocatedAtCollect), sinceTick, allowed)) Collect();
    }

    internal static bool ShouldCollect(long sinceCollect, long sinceTick, bool allowed) =>
        allowed && sinceTick < QuietBytes && sinceCollect >= GarbageBytes;

    /// <summary>Gives the free pages of every arena back to the system (after a video closes, for instance).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
