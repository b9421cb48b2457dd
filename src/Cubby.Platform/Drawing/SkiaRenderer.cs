/*
 * Draws onto a CPU Skia surface through the common renderer interface. Each draw goes to the
 * canvas on top of a stack of open render targets, or to the screen surface when the stack is
 * empty, and the same test picks the scale in matrices and clips. The blend mode is state that
 * later draws pick up, whichever canvas they go to. Textures wrap an image replaced whole on
 * update, while targets wrap a surface that is snapshotted to be drawn. Clips and targets must be
 * opened and closed in nested pairs.
 */
using System.Numerics;
using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.Platform.Drawing;

/// <summary>
/// A renderer that paints on the CPU with Skia into a picture of the canvas: headless screenshots of
/// screens (tests, docs) without a window. Slow next to the GPU backend, exact enough to look at.
/// </summary>
public sealed class SkiaRenderer : IRenderer, IDisposable
{
    private readonly SKSurface _surface;
    private readonly Stack<SKCanvas> _targets = new();
    private SKBlendMode _blend = SKBlendMode.SrcOver;

    public SkiaRenderer(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is 720 units high at any surface size, so a 1080 pixel surface gives 1.5; the
        // width has no part in it.
        PixelsPerUnit = height / 720f;
    }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    private SKCanvas Canvas => _targets.Count > 0 ? _targets.Peek() : _surface.Canvas;

    /// <summary>
    /// Goes to the screen surface even while a target is open; a target gets its clear colour
    /// through BeginTarget.
    /// </summary>
    public void Clear(Color color) => _surface.Canvas.Clear(Raster.ToSk(color));

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new SkTexture(width, height, rgba);

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
        if (texture is SkTexture t) t.Replace(rgba);
    }

    public IRenderTarget CreateRenderTarget(int width, int height) => new SkTarget(width, height);

    public void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint)
    {
        // A texture's image stays owned by the texture, but a target's snapshot is made for this
        // draw and disposed at its end. A disposed texture has no image and draws nothing.
        var image = texture switch { SkTexture t => t.Image, SkTarget t => t.Snapshot(), _ => null };
        if (image == null) return;
        var c = Canvas;
        c.Save();
        // SetMatrix replaces the matrix instead of adding to it, so the world transform must be
        // complete. The Restore below brings back the untransformed canvas that PushClip counts
        // on.
        c.SetMatrix(ToSk(world));
        using var paint = new SKPaint { BlendMode = _blend, Color = new SKColor(255, 255, 255, tint.A) };
        // Skia takes only the alpha of the paint colour for an image, so the tint's red, green and
        // blue need a filter that multiplies: a tint of 128 turns a channel of 200 into about 100.
        if (tint.R != 255 || tint.G != 255 || tint.B != 255)
            paint.ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(tint.R, tint.G, tint.B), SKBlendMode.Modulate);
        c.DrawImage(image, new SKRect(source.Left, source.Top, source.Right, source.Bottom),
            new SKRect(dest.Left, dest.Top, dest.Right, dest.Bottom), new SKSamplingOptions(SKFilterMode.Linear), paint);
        c.Restore();
        if (texture is SkTarget) image.Dispose();
    }

    public void FillRect(RectF dest, in Matrix3x2 world, Color color)
    {
        var c = Canvas;
        c.Save();
        c.SetMatrix(ToSk(world));
        using var paint = new SKPaint { BlendMode = _blend, Color = Raster.ToSk(color) };
        c.DrawRect(new SKRect(dest.Left, dest.Top, dest.Right, dest.Bottom), paint);
        c.Restore();
    }

    public void PushClip(RectF designRect)
    {
        var c = Canvas;
        c.Save();
        // No matrix is set here, so the design units are scaled by hand: at 1.5 pixels per unit a
        // left edge of 100 clips at pixel 150. The clip narrows whatever clip is already in force.
        var s = _targets.Count > 0 ? 1 : PixelsPerUnit;
        c.ClipRect(new SKRect(designRect.Left * s, designRect.Top * s, designRect.Right * s, designRect.Bottom * s));
    }

    /// <summary>
    /// Undoes the Save that PushClip left open on this canvas, so it must run with the same target
    /// open as its PushClip.
    /// </summary>
    public void PopClip() => Canvas.Restore();

    public void BeginTarget(IRenderTarget target, Color? clear)
    {
        if (target is not SkTarget t) return;
        _targets.Push(t.Surface.Canvas);
        // Without a clear colour the target keeps what was painted into it before.
        if (clear is { } cl) t.Surface.Canvas.Clear(Raster.ToSk(cl));
    }

    public void EndTarget()
    {
        if (_targets.Count > 0) _targets.Pop();
    }

    /// <summary>
    /// Erase keeps the destination by one minus the source alpha, so opaque paint removes it; Mask
    /// keeps it by the source alpha, so only what lies under opaque paint stays whole.
    /// </summary>
    public void SetBlend(BlendMode mode) => _blend = mode switch
    {
        BlendMode.Additive => SKBlendMode.Plus,
        BlendMode.Multiply => SKBlendMode.Multiply,
        BlendMode.Erase => SKBlendMode.DstOut,
        BlendMode.Mask => SKBlendMode.DstIn,
        _ => SKBlendMode.SrcOver,
    };

    /// <summary>Writes what was drawn as a PNG file.</summary>
    public void SavePng(string path)
    {
        using var image = _surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>The colour of one pixel of the picture (straight alpha).</summary>
    public Color PixelAt(int x, int y)
    {
        // Copies the whole picture for one pixel, so calling this in a loop over many pixels is
        // slow.
        using var image = _surface.Snapshot();
        using var bmp = SKBitmap.FromImage(image);
        var c = bmp.GetPixel(x, y);
        return new Color(c.Red, c.Green, c.Blue, c.Alpha);
    }

    /// <summary>The colour of one pixel of a render target (straight alpha), for checking what was painted into it.</summary>
    public static Color TargetPixelAt(IRenderTarget target, int x, int y)
    {
        if (target is not SkTarget t) return Color.Transparent;
        using var image = t.Snapshot();
        using var bmp = SKBitmap.FromImage(image);
        var c = bmp.GetPixel(x, y);
        return new Color(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void Dispose() => _surface.Dispose();

    private SKMatrix ToSk(in Matrix3x2 m)
    {
        // Targets are in their own pixels; the screen is in canvas units scaled to pixels.
        var s = _targets.Count > 0 ? 1 : PixelsPerUnit;
        // Matrix3x2 multiplies row vectors and SKMatrix column vectors, so M21 and M12 trade
        // places. The scale applies after the world transform and so multiplies the translation
        // too: a move of 100 units at 1.5 is 150 pixels.
        return new SKMatrix(m.M11 * s, m.M21 * s, m.M31 * s, m.M12 * s, m.M22 * s, m.M32 * s, 0, 0, 1);
    }

    private sealed class SkTexture : ITexture
    {
        public SkTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            Width = width;
            Height = height;
            Replace(rgba);
        }

        public int Width { get; }

        public int Height { get; }

        public SKImage? Image { get; private set; }

        /// <summary>
        /// Takes straight alpha, Width * Height * 4 bytes, rows without padding. The bytes are
        /// copied because the span is only valid during the call, and the image holds its own
        /// reference to that copy after the local one is disposed.
        /// </summary>
        public void Replace(ReadOnlySpan<byte> rgba)
        {
            Image?.Dispose();
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var data = SKData.CreateCopy(rgba);
            Image = SKImage.FromPixels(info, data, Width * 4);
        }

        public void Dispose()
        {
            Image?.Dispose();
            Image = null;
        }
    }

    private sealed class SkTarget : IRenderTarget
    {
        public SkTarget(int width, int height)
        {
            Width = width;
            Height = height;
            Surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        }

        public int Width { get; }

        public int Height { get; }

        public SKSurface Surface { get; }

        /// <summary>
        /// The caller owns the image and must dispose it; later drawing into the target does not
        /// change it.
        /// </summary>
        public SKImage Snapshot() => Surface.Snapshot();

        public void Dispose() => Surface.Dispose();
    }
}
