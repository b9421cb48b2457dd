using Cubby.Platform.Graphics;

namespace Cubby.Platform.Video;

/// <summary>
/// A renderer that takes video frames as they come: opaque pixels, uploaded as they are (no premultiplying
/// or checking pass over every frame) and drawn without blending, which a software rasterizer would pay for
/// on every pixel of the picture.
/// </summary>
public interface IVideoTextures
{
    /// <summary>A texture for opaque RGBA8 frames of this size, filled with <paramref name="rgba"/>.</summary>
    ITexture CreateVideoTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces the pixels of a texture made by <see cref="CreateVideoTexture"/>.</summary>
    void UpdateVideoTexture(ITexture texture, ReadOnlySpan<byte> rgba);
}
