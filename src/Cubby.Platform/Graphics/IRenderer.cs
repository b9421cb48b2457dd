using System.Numerics;

namespace Cubby.Platform.Graphics;

/// <summary>
/// What the scene graph draws through. Coordinates are design units (1280 x 720, Y down);
/// <paramref name="world"/> matrices map a node's local space to design space.
/// Vector art (text, shapes, icons) is rasterized by the platform at <see cref="PixelsPerUnit"/>
/// and handed over as textures, so a backend only draws textured and filled quads.
/// All calls come from the main thread.
/// </summary>
public interface IRenderer
{
    /// <summary>Target pixels per design unit for the current frame (1 at 1280 x 720, 1.5 at 1920 x 1080).</summary>
    float PixelsPerUnit { get; }

    /// <summary>Creates a texture from RGBA8 pixels, straight alpha, rows top to bottom.</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces all pixels of a texture of the same size (video frames, repainted canvases).</summary>
    void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba);

    IRenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture into <paramref name="dest"/> (local units).</summary>
    void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint);

    void FillRect(RectF dest, in Matrix3x2 world, Color color);

    /// <summary>Restricts drawing to an axis-aligned rectangle in design units, intersected with the current clip.</summary>
    void PushClip(RectF designRect);

    void PopClip();

    /// <summary>Redirects drawing into a target (its own pixel space, 1 unit = 1 pixel) until <see cref="EndTarget"/>.</summary>
    void BeginTarget(IRenderTarget target, Color? clear);

    void EndTarget();

    void SetBlend(BlendMode mode);
}
