using Cubby.Platform.Graphics;
using Raylib_cs;

namespace Cubby.Desktop.Graphics;

/// <summary>
/// A texture owned by <see cref="RaylibRenderer"/>. Its pixels are stored premultiplied so that bilinear
/// filtering never bleeds the colour of transparent pixels into edges. Dispose only marks it; the renderer
/// unloads it on the main thread after the frame, when no pending draw can still refer to it.
/// </summary>
internal class RaylibTexture : ITexture
{
    internal RaylibTexture(RaylibRenderer owner, Texture2D texture)
    {
        Owner = owner;
        Texture = texture;
    }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    internal RaylibRenderer Owner { get; }

    internal Texture2D Texture { get; }

    internal bool IsDisposed { get; private set; }

    /// <summary>A video texture: every pixel opaque, stored as uploaded, drawn without blending when untinted.</summary>
    internal bool IsOpaque { get; init; }

    /// <summary>Every pixel of the last upload was opaque (a photo, a background): blending it changes nothing.</summary>
    internal bool AllOpaque { get; set; }

    /// <summary>Render targets are stored upside down by OpenGL; drawing flips them back.</summary>
    internal virtual bool FlipY => false;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Owner.Release(this);
    }

    internal virtual void Unload() => Raylib.UnloadTexture(Texture);
}

internal sealed class RaylibRenderTarget : RaylibTexture, IRenderTarget
{
    internal RaylibRenderTarget(RaylibRenderer owner, RenderTexture2D target) : base(owner, target.Texture) => Target = target;

    internal RenderTexture2D Target { get; }

    internal override bool FlipY => true;

    internal override void Unload() => Raylib.UnloadRenderTexture(Target);
}
