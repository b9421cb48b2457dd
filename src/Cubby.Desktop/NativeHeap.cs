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

    private static int s_configured;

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

    /// <summary>Collects the managed heap whole, then gives the C heap's free pages back.</summary>
    public static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Trim();
    }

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
