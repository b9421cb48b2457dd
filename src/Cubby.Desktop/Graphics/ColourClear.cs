using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cubby.Desktop.Graphics;

/// <summary>
/// Clears only the colour of the bound target. Raylib's clear also clears depth, which nothing here
/// draws with; Mesa's software rasterizer clears a packed depth-stencil buffer a word at a time while
/// keeping the stencil bits, which cost five times the colour clear and a fifth of all the CPU a playing
/// video took.
/// </summary>
internal static unsafe class ColourClear
{
    private const uint ColourBufferBit = 0x4000;

    private static readonly delegate* unmanaged<uint, void> s_glClear = Resolve();

    /// <summary>Without libGL's own entry point the clear falls back to raylib's.</summary>
    public static void Clear(Color colour)
    {
        if (s_glClear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        s_glClear(ColourBufferBit);
    }

    // The same library GLFW opened for the context: its entry points dispatch to the current one.
    private static delegate* unmanaged<uint, void> Resolve()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        return NativeLibrary.TryGetExport(gl, "glClear", out var clear) ? (delegate* unmanaged<uint, void>)clear : null;
    }
}
