using System.Runtime.InteropServices;

namespace Cubby.Desktop.Video;

/// <summary>
/// Every video allocates and frees picture-sized blocks (libvlc's decoded pictures, the GL driver's texture
/// copies). glibc raises its mmap threshold to the size of each large block freed, so from the second video on
/// those blocks land in the heap and fragment it: resident memory grew by about 10 MB an episode. A fixed
/// threshold keeps them mmapped, returned to the system as soon as they are freed.
/// </summary>
internal static partial class MallocTuning
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in malloc.h
    private const int ThresholdBytes = 128 * 1024; // glibc's own starting value
    private static int s_applied;

    /// <summary>Once per process, before the first video; a libc other than glibc is left alone.</summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref s_applied, 1) != 0 || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MmapThreshold, ThresholdBytes);
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
