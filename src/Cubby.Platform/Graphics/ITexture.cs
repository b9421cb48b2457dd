namespace Cubby.Platform.Graphics;

/// <summary>A picture on the GPU (or a stand-in headless). Owned by whoever created it; disposed on the main thread.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A texture that can be drawn into (the brush painter's canvas, screen captures).</summary>
public interface IRenderTarget : ITexture
{
}

public enum BlendMode
{
    /// <summary>Straight-alpha "over" blending.</summary>
    Alpha,
    Additive,
    Multiply,
    /// <summary>Keeps the destination colour and removes alpha where the source is opaque (erasing a canvas).</summary>
    Erase,
    /// <summary>Keeps the destination only as far as the source covers it (showing a picture through a mask).</summary>
    Mask,
}
