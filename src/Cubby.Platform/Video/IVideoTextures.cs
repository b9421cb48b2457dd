using Cubby.Platform.Graphics;

namespace Cubby.Platform.Video;

/// <summary>
/// A renderer that takes video frames as they come: opaque pixels, uploaded as they are (no premultiplying
/// or checking pass over every frame) and drawn without blending, which a software rasterizer would pay for
/// on every pixel of the picture. YUV frames go up as their planes and are converted while drawing.
/// </summary>
public interface IVideoTextures
{
    /// <summary>A texture for frames of this one's size and format, filled with it.</summary>
    ITexture CreateVideoTexture(VideoFrame frame);

    /// <summary>Replaces the picture of a texture made by <see cref="CreateVideoTexture"/> for a frame of the same size and format.</summary>
    void UpdateVideoTexture(ITexture texture, VideoFrame frame);
}
