using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Packages;

/// <summary>What a package path is loaded as, by its folder.</summary>
public enum AssetKind
{
    Picture,
    Sound,
    Text,
    Other,
}

/// <summary>A text file of a package, whole.</summary>
public sealed record TextAsset(string Name, string Text);

/// <summary>A file of a package in no known folder, as bytes.</summary>
public sealed record BinaryAsset(string Name, byte[] Bytes);

/// <summary>A picture of a package, uploaded and ready for a picture element.</summary>
public sealed record PictureAsset(string Name, Sprite Sprite, ITexture Texture)
{
    public int Width => Texture.Width;

    public int Height => Texture.Height;
}
