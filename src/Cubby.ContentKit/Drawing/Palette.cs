/*
 * Holds the shared colours, the helpers that fade and blend them, and the colour sets for whole
 * scenes. Drawing code takes base colours from Palette and derives highlights, shades and
 * transparency through Mix and Faded instead of storing each variant. Static fields initialise in
 * textual order, so the lists must stay below the colours and themes they collect.
 */
using SkiaSharp;

namespace Cubby.ContentKit.Drawing;

/// <summary>Every colour the sample pictures use: soft, warm tones.</summary>
public static class Palette
{
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    /// <summary>
    /// Besides outlines, this is the colour Mix blends in to darken a tint, so changing it also
    /// shifts the shaded edges of characters and props.
    /// </summary>
    public static readonly SKColor Ink = new(0x4A, 0x3B, 0x36);
    /// <summary>
    /// The fourth argument is alpha, so the cheeks let the body colour show through; colours given
    /// with three arguments are opaque.
    /// </summary>
    public static readonly SKColor Blush = new(0xFF, 0x9E, 0xAE, 0xB0);
    public static readonly SKColor Shadow = new(0x3A, 0x2A, 0x40, 0x30);
    public static readonly SKColor Glow = new(0xFF, 0xF6, 0xC8);
    public static readonly SKColor Sun = new(0xFF, 0xD8, 0x5C);
    public static readonly SKColor CloudWhite = new(0xFF, 0xFF, 0xFF, 0xE6);
    public static readonly SKColor Scribble1 = new(0x8E, 0x9A, 0xAF);
    public static readonly SKColor Scribble2 = new(0xB8, 0xA9, 0xC9);
    public static readonly SKColor Scribble3 = new(0x9F, 0xC2, 0xB4);
    public static readonly SKColor PanelWhite = new(0xFF, 0xFF, 0xFF, 0xD9);
    public static readonly SKColor BubbleRim = new(0xB9, 0xE6, 0xFF, 0xC0);
    public static readonly SKColor BubbleShine = new(0xFF, 0xFF, 0xFF, 0xB0);

    public static readonly SKColor Bear = new(0xC8, 0x8E, 0x62);
    public static readonly SKColor BearLight = new(0xF1, 0xD3, 0xB3);
    public static readonly SKColor Bunny = new(0xFF, 0xF4, 0xF4);
    public static readonly SKColor BunnyInner = new(0xFF, 0xC4, 0xD0);
    public static readonly SKColor Cat = new(0xF6, 0xB0, 0x6A);
    public static readonly SKColor CatLight = new(0xFF, 0xE6, 0xC8);
    public static readonly SKColor Chick = new(0xFF, 0xE0, 0x6A);
    public static readonly SKColor Beak = new(0xFF, 0x9F, 0x43);
    public static readonly SKColor Frog = new(0x8E, 0xD0, 0x7A);
    public static readonly SKColor FrogLight = new(0xD8, 0xF2, 0xC4);
    public static readonly SKColor Whale = new(0x79, 0xB8, 0xF0);
    public static readonly SKColor WhaleLight = new(0xD4, 0xEC, 0xFF);
    public static readonly SKColor Star = new(0xFF, 0xD4, 0x4F);
    public static readonly SKColor StarLight = new(0xFF, 0xF0, 0xA8);
    public static readonly SKColor Cloud = new(0xFA, 0xFC, 0xFF);
    public static readonly SKColor CloudShade = new(0xDD, 0xE8, 0xF6);

    public static readonly SKColor Red = new(0xFF, 0x7B, 0x7B);
    public static readonly SKColor Orange = new(0xFF, 0xA9, 0x5E);
    public static readonly SKColor Yellow = new(0xFF, 0xDE, 0x6B);
    public static readonly SKColor Green = new(0x86, 0xD1, 0x86);
    public static readonly SKColor Blue = new(0x74, 0xB6, 0xF2);
    public static readonly SKColor Purple = new(0xB7, 0x95, 0xEC);
    public static readonly SKColor Pink = new(0xFF, 0xA6, 0xC9);

    /// <summary>
    /// Listed from the outermost band inwards, since Props draws index 0 with the largest radius.
    /// Scenery also picks flower colours from it at random.
    /// </summary>
    public static IReadOnlyList<SKColor> Rainbow { get; } = [Red, Orange, Yellow, Green, Blue, Purple];

    /// <summary>
    /// Multiplies the alpha the colour already has rather than replacing it: Shadow has 48, so
    /// Faded(0.5f) gives 24. The result is held within 0 to 255 before the cast, which drops any
    /// fraction.
    /// </summary>
    public static SKColor Faded(this SKColor c, float alpha) =>
        c.WithAlpha((byte)Math.Clamp(alpha * c.Alpha, 0, 255));

    /// <summary>
    /// Returns a at t = 0 and b at t = 1, blending alpha along with the colour channels.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // The subtraction is done in int, so a falling channel does not wrap: 200 towards 100 at t
        // = 0.25 gives 175. The cast cannot overflow because t was clamped first.
        byte L(byte x, byte y) => (byte)(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }
}

/// <summary>The colours of one scene: sky, hills and the accent of its panels.</summary>
public sealed record SceneTheme(SKColor SkyTop, SKColor SkyBottom, SKColor HillFar, SKColor HillNear, SKColor Accent)
{
    /// <summary>
    /// All five arguments have the same type, so a swapped pair still compiles. The order is sky
    /// top, sky bottom, far hill, near hill, accent; Scenery.Sky reads the first two and
    /// Scenery.Hills the next two.
    /// </summary>
    public static readonly SceneTheme Morning = new(new(0x9F, 0xD8, 0xFF), new(0xE6, 0xF6, 0xFF), new(0xA8, 0xDD, 0x9C), new(0x7F, 0xC9, 0x7A), new(0x4F, 0x9B, 0xE0));
    public static readonly SceneTheme Peach = new(new(0xFF, 0xC9, 0xB0), new(0xFF, 0xEE, 0xD9), new(0xF4, 0xC6, 0x94), new(0xE9, 0xA8, 0x73), new(0xE2, 0x74, 0x5C));
    public static readonly SceneTheme Mint = new(new(0xB3, 0xEB, 0xDD), new(0xEE, 0xFF, 0xF6), new(0x9A, 0xD8, 0xB8), new(0x6F, 0xC2, 0x98), new(0x2F, 0xA0, 0x7E));
    public static readonly SceneTheme Lilac = new(new(0xCF, 0xC0, 0xFF), new(0xF3, 0xEC, 0xFF), new(0xBF, 0xB2, 0xEA), new(0x9E, 0x90, 0xDA), new(0x7A, 0x5F, 0xD0));
    public static readonly SceneTheme Lemon = new(new(0xFF, 0xE9, 0x9A), new(0xFF, 0xFA, 0xE0), new(0xD9, 0xE8, 0x8E), new(0xB8, 0xD6, 0x6A), new(0xE0, 0x9A, 0x20));
    public static readonly SceneTheme Night = new(new(0x3D, 0x4C, 0x8F), new(0x8E, 0x8F, 0xD6), new(0x5B, 0x6E, 0xB0), new(0x46, 0x5A, 0x9A), new(0xFF, 0xC8, 0x4A));
    public static readonly SceneTheme Sea = new(new(0x8C, 0xD3, 0xFF), new(0xD9, 0xF3, 0xFF), new(0x6C, 0xC0, 0xE8), new(0x4A, 0xA8, 0xDE), new(0x1F, 0x7F, 0xC8));
    public static readonly SceneTheme Rose = new(new(0xFF, 0xC2, 0xD6), new(0xFF, 0xEE, 0xF4), new(0xF2, 0xB4, 0xC8), new(0xE3, 0x94, 0xAE), new(0xD9, 0x5B, 0x8A));

    /// <summary>
    /// Must come after the themes above; placed before them, it would capture nulls.
    /// </summary>
    public static IReadOnlyList<SceneTheme> All { get; } = [Morning, Peach, Mint, Lilac, Lemon, Night, Sea, Rose];
}
