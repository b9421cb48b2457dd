using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Video;

/// <summary>
/// Keeps a texture in step with a component's newest frame and draws it letterboxed. Main thread only;
/// the owner disposes it.
/// </summary>
public sealed class VideoSurface : IDisposable
{
    private ITexture? _texture;
    private VideoPixelFormat _format;
    private byte[]? _rgba;

    /// <summary>Frames uploaded to the texture (at most one per <see cref="Update"/>).</summary>
    public long ShownFrames { get; private set; }

    public ITexture? Texture => _texture;

    /// <summary>Uploads the newest frame, if any; returns true when the texture changed.</summary>
    public bool Update(IRenderer renderer, IVideoComponent component)
    {
        var frame = component.TakeFrame();
        if (frame is null) return false;
        var video = renderer as IVideoTextures;
        bool fresh = _texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height || frame.Format != _format;
        if (fresh)
        {
            // A new size (a new video): the old texture goes now, not when the surface does.
            _texture?.Dispose();
            _format = frame.Format;
            _texture = video != null ? video.CreateVideoTexture(frame) : renderer.CreateTexture(frame.Width, frame.Height, Rgba(frame));
        }
        else if (video != null)
        {
            video.UpdateVideoTexture(_texture!, frame);
        }
        else
        {
            renderer.UpdateTexture(_texture!, Rgba(frame));
        }
        ShownFrames++;
        return true;
    }

    // A renderer without video textures (tests, the CPU renderer) takes RGBA.
    private ReadOnlySpan<byte> Rgba(VideoFrame frame) => VideoColour.AsRgba(frame, ref _rgba);

    /// <summary>Fills <paramref name="area"/> with black bars and the picture in its own aspect.</summary>
    public void Draw(IRenderer renderer, RectF area, in Matrix3x2 world, Color bars, Color tint)
    {
        if (_texture is null || tint.A < 255)
        {
            // Nothing, or a fading picture, over the bar colour.
            renderer.FillRect(area, world, bars);
            if (_texture is null) return;
        }
        var dest = VideoFit.Letterbox(_texture.Width, _texture.Height, area);
        if (tint.A == 255)
        {
            foreach (var bar in VideoFit.Bars(area, dest)) renderer.FillRect(bar, world, bars);
        }
        renderer.DrawTexture(_texture, new RectF(0, 0, _texture.Width, _texture.Height), dest, world, tint);
    }

    /// <summary>Draws over a node's rectangle: the picture, bars where it leaves room, all faded by <paramref name="alpha"/>.</summary>
    public void Draw(DrawContext context, RectF layoutRect, in Matrix3x2 world, Color bars, float alpha)
    {
        if (layoutRect.Width <= 0 || layoutRect.Height <= 0) return;
        var m = Node.DrawMatrix(layoutRect, world, 720f);
        Draw(context.Renderer, new RectF(0, 0, layoutRect.Width, layoutRect.Height), m, bars.WithAlpha(alpha), Color.White.WithAlpha(alpha));
        context.DrawCalls++;
    }

    /// <summary>Drops the picture (a new source starts black).</summary>
    public void Clear()
    {
        _texture?.Dispose();
        _texture = null;
        _rgba = null;
    }

    public void Dispose() => Clear();
}
