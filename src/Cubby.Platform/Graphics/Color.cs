/*
 * Stores a colour as four bytes, converts it to and from hex text, and computes tints and blends
 * as new values. FromHex relies on TryParseHex and turns its null into an exception; ToString
 * writes eight digits that both can read back.
 */
using System.Globalization;

namespace Cubby.Platform.Graphics;

/// <summary>An 8-bit RGBA colour with straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional); null when malformed.</summary>
    public static Color? TryParseHex(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var s = text[0] == '#' ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return null;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color FromHex(string text) =>
        TryParseHex(text) ?? throw new FormatException($"not a colour: {text}");

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Color WithAlpha(float factor) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    /// <summary>
    /// Channels multiply as ints, so 255 * 255 cannot overflow; the division drops the fraction
    /// (128 * 128 / 255 gives 64), and White changes nothing.
    /// </summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The byte difference is an int and may be negative, so fading downwards works: 200 to 100
        // at 0.25 gives 175.
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
