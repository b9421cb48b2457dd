using Cubby.Platform.Graphics;
using Raylib_cs;
using BlendMode = Cubby.Platform.Graphics.BlendMode;

namespace Cubby.Desktop.Graphics;

/// <summary>
/// The one place blend factors are set. Everything we draw is premultiplied (textures are premultiplied
/// on upload, colours when they become vertex colours), so every mode is written for premultiplied sources.
/// </summary>
internal static class BlendState
{
    private const int FuncAdd = 0x8006;

    internal static void Apply(BlendMode mode)
    {
        var (srcRgb, dstRgb, srcA, dstA) = Factors(mode);
        // Raylib keeps the factors until the mode is (re)applied, and flushes the pending batch first.
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcA, dstA, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    internal static (int SrcRgb, int DstRgb, int SrcAlpha, int DstAlpha) Factors(BlendMode mode) => mode switch
    {
        // result = src + dst * (1 - srcA), for colour and coverage alike
        BlendMode.Alpha => (Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA),
        // light adds up; coverage still composes as "over" so glows drawn into a clear target stay visible
        BlendMode.Additive => (Rlgl.ONE, Rlgl.ONE, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA),
        // src * dst where the source covers, the destination untouched where it does not
        BlendMode.Multiply => (Rlgl.DST_COLOR, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE),
        // scale the premultiplied destination by (1 - srcA): its straight colour stays, its alpha goes
        BlendMode.Erase => (Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA),
        // scale the premultiplied destination by srcA: what the source leaves uncovered goes
        BlendMode.Mask => (Rlgl.ZERO, Rlgl.SRC_ALPHA, Rlgl.ZERO, Rlgl.SRC_ALPHA),
        _ => Factors(BlendMode.Alpha),
    };
}
