using System.Numerics;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Video;

/// <summary>
/// Keeps a texture in step with a component's newest frame and draws it letterboxed. Main thread only;
/// the owner disposes it.
/// </summary>
public sealed class VideoSurface : IDisposable
{
    private ITexture? _texture;

    /// <summary>Frames uploaded to the texture (at most one per <see cref="Update"/>).</summary>
    public long ShownFrames { get; private set; }

    public ITexture? Texture => _texture;

    /// <summary>Uploads the newest frame, if any; returns true when the texture changed.</summary>
    public bool Update(IRenderer renderer, IVideoComponent component)
    {
        var frame = component.TakeFrame();
        if (frame is null) return false;
        if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            _texture?.Dispose();
            _texture = renderer.CreateTexture(frame.Width, frame.Height, frame.Span);
        }
        else
        {
            renderer.UpdateTexture(_texture, frame.Span);
        }
        ShownFrames++;
        return true;
    }

    /// <summary>Fills <paramref name="area"/> with black bars and the picture in its own aspect.</summary>
    public void Draw(IRenderer renderer, RectF area, in Matrix3x2 world, Color bars, Color tint)
    {
        renderer.FillRect(area, world, bars);
        if (_texture is null) return;
        var dest = VideoFit.Letterbox(_texture.Width, _texture.Height, area);
        renderer.DrawTexture(_texture, new RectF(0, 0, _texture.Width, _texture.Height), dest, world, tint);
    }

    /// <summary>Drops the picture (a new source starts black).</summary>
    public void Clear()
    {
        _texture?.Dispose();
        _texture = null;
    }

    public void Dispose() => Clear();
}
