using Cubby.Platform.Graphics;
using Cubby.Platform.Video;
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

    public virtual int Width => Texture.Width;

    public virtual int Height => Texture.Height;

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

/// <summary>
/// A YUV video frame as the decoder gave it: the Y plane is <see cref="RaylibTexture.Texture"/>, U and V (or
/// the interleaved UV plane) are <see cref="Chroma1"/> and <see cref="Chroma2"/>. Its size is the visible
/// picture; the planes may be padded past it.
/// </summary>
internal sealed class RaylibPlanarTexture : RaylibTexture
{
    private readonly int _width;
    private readonly int _height;

    internal RaylibPlanarTexture(RaylibRenderer owner, VideoFrame frame) : base(owner, LoadPlane(frame, 0))
    {
        _width = frame.Width;
        _height = frame.Height;
        IsOpaque = true;
        Format = frame.Format;
        Bt709 = frame.Bt709;
        FullRange = frame.FullRange;
        Chroma1 = LoadPlane(frame, 1);
        Chroma2 = frame.Format == VideoPixelFormat.Nv12 ? Chroma1 : LoadPlane(frame, 2);
    }

    public override int Width => _width;

    public override int Height => _height;

    internal VideoPixelFormat Format { get; }

    internal bool Bt709 { get; }

    internal bool FullRange { get; }

    internal Texture2D Chroma1 { get; }

    internal Texture2D Chroma2 { get; }

    /// <summary>The picture as RGBA at its own size, for a picture smaller than where it is drawn.</summary>
    internal RaylibRenderTarget? Converted { get; set; }

    /// <summary>Uploads so far, and the upload <see cref="Converted"/> shows.</summary>
    internal int Uploads { get; private set; }

    internal int ConvertedUpload { get; set; } = -1;

    internal void Upload(VideoFrame frame)
    {
        Uploads++;
        if (frame.Format != Format || frame.Width != _width || frame.Height != _height)
            throw new ArgumentException($"a {frame.Format} {frame.Width}x{frame.Height} frame for a {Format} {_width}x{_height} texture", nameof(frame));
        Update(Texture, frame, 0);
        Update(Chroma1, frame, 1);
        if (Format != VideoPixelFormat.Nv12) Update(Chroma2, frame, 2);
    }

    internal override void Unload()
    {
        Converted?.Unload();
        Raylib.UnloadTexture(Texture);
        Raylib.UnloadTexture(Chroma1);
        if (Format != VideoPixelFormat.Nv12) Raylib.UnloadTexture(Chroma2);
    }

    // 8-bit samples in one channel; two-byte samples (16-bit, or NV12's U and V) in two.
    private static PixelFormat PlaneFormat(VideoPixelFormat format, int plane) =>
        format == VideoPixelFormat.I420P10 || (format == VideoPixelFormat.Nv12 && plane == 1)
            ? PixelFormat.UncompressedGrayAlpha
            : PixelFormat.UncompressedGrayscale;

    private static unsafe Texture2D LoadPlane(VideoFrame frame, int index)
    {
        var plane = frame.Planes[index];
        var format = PlaneFormat(frame.Format, index);
        uint id;
        fixed (byte* p = frame.PlaneSpan(index)) id = Rlgl.LoadTexture(p, plane.Width, plane.Height, format, 1);
        if (id == 0) throw new InvalidOperationException($"video plane {plane.Width}x{plane.Height} could not be created");
        var tex = new Texture2D { Id = id, Width = plane.Width, Height = plane.Height, Mipmaps = 1, Format = format };
        RaylibRenderer.Prepare(tex);
        // Filtering the two bytes of a 16-bit sample apart rounds the high byte to 1/255 of the range.
        if (frame.Format == VideoPixelFormat.I420P10) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        return tex;
    }

    private static unsafe void Update(Texture2D tex, VideoFrame frame, int index)
    {
        fixed (byte* p = frame.PlaneSpan(index)) Rlgl.UpdateTexture(tex.Id, 0, 0, tex.Width, tex.Height, tex.Format, p);
    }
}
