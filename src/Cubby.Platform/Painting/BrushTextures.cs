using System.Runtime.CompilerServices;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Painting;

/// <summary>Brush pictures made by code: a soft-edged white disc, one per renderer.</summary>
public static class BrushTextures
{
    public const int DiscSize = 64;

    private static readonly ConditionalWeakTable<IRenderer, ITexture> Discs = new();

    public static ITexture Disc(IRenderer renderer) => Discs.GetValue(renderer, r => r.CreateTexture(DiscSize, DiscSize, DiscPixels(DiscSize)));

    /// <summary>White RGBA with alpha 1 inside the circle, 0 outside, and one pixel of anti-aliased edge.</summary>
    public static byte[] DiscPixels(int size)
    {
        var rgba = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - c;
                var dy = y + 0.5f - c;
                var a = Math.Clamp(c - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(a * 255);
            }
        return rgba;
    }
}
