using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Cubby.Desktop.Video;

/// <summary>
/// Points LibVLCSharp's imports ("libvlc", "libvlccore") at the files Debian's run-time packages ship. The
/// unversioned libvlc.so comes only with libvlc-dev, which a user's machine does not have. Keep these names
/// in step with RUN_PKGS in the cubby script (the table of native libraries beside it).
/// </summary>
internal static class VlcLibrary
{
    /// <summary>From libvlc5.</summary>
    public const string LibVlc = "libvlc.so.5";

    /// <summary>From libvlccore9 (a dependency of libvlc5).</summary>
    public const string LibVlcCore = "libvlccore.so.9";

    private static readonly object Gate = new();
    private static bool s_installed;

    /// <summary>Installs the resolver once per process (later calls do nothing); call before any libvlc use.</summary>
    public static void EnsureResolver()
    {
        lock (Gate)
        {
            if (s_installed) return;
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            s_installed = true;
        }
    }

    /// <summary>The versioned file for one of LibVLCSharp's import names, or null for a name it does not own.</summary>
    internal static string? FileFor(string importName) => importName switch
    {
        "libvlc" => LibVlc,
        "libvlccore" => LibVlcCore,
        _ => null,
    };

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        // Load throws a DllNotFoundException naming the versioned file, which says what to install.
        var file = FileFor(name);
        return file is null ? IntPtr.Zero : NativeLibrary.Load(file);
    }
}
