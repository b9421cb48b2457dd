using System.Numerics;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Painting;

/// <summary>
/// A bag of named properties that says how something is drawn: textures ("_MainTex", "_SourceTex", ...), numbers
/// ("_BlendSrc", "_Alpha", ...) and colours ("_Color"). The renderer has no shaders; what reads a material
/// (the painter, <see cref="MaterialPicture"/>) turns the properties into draws and blend modes.
/// </summary>
public sealed class Material(string name = "Material")
{
    public const string MainTex = "_MainTex";
    public const string ColorName = "_Color";

    // Blend factors as numbers: zero, one, source alpha, one minus source alpha.
    public const int Zero = 0, One = 1, SrcAlpha = 5, OneMinusSrcAlpha = 10;

    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    /// <summary>How many times a property was set (tests check that a no-op changes nothing).</summary>
    public int Changes { get; private set; }

    /// <summary>Raised in number whenever something was drawn into a texture the material holds (a painted canvas).</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Says that a texture of the material now shows something else, so what shows it must draw again.</summary>
    public void Touch() => ContentVersion++;

    public ITexture? MainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }

    /// <summary>The main colour ("_Color"), straight alpha, each channel 0 to 1; white when unset.</summary>
    public Vector4 Color { get => _colors.TryGetValue(ColorName, out var c) ? c : Vector4.One; set => SetColor(ColorName, value); }

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetTexture(string name, ITexture? texture)
    {
        _textures[name] = texture;
        Changes++;
    }

    public ITexture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Changes++;
    }

    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public void SetColor(string name, Vector4 value)
    {
        _colors[name] = value;
        Changes++;
    }

    public Vector4 GetColor(string name) => _colors.GetValueOrDefault(name, Vector4.One);

    /// <summary>The renderer's blend mode for the factors in "_BlendSrc" and "_BlendDst" (alpha blending when unset).</summary>
    public BlendMode Blend => BlendOf((int)GetFloat("_BlendSrc", SrcAlpha), (int)GetFloat("_BlendDst", OneMinusSrcAlpha));

    public static BlendMode BlendOf(int src, int dst) => (src, dst) switch
    {
        (Zero, OneMinusSrcAlpha) => BlendMode.Erase,
        (SrcAlpha, One) or (One, One) or (SrcAlpha, SrcAlpha) => BlendMode.Additive,
        _ => BlendMode.Alpha,
    };

    /// <summary>A colour of 0..1 channels as 8-bit straight alpha.</summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.Y * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.W * 255), 0, 255));

    public static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
