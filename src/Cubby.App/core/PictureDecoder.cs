using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App.Core;

/// <summary>PNG and JPEG files from the server to pictures. Anything else, or a damaged file, is no picture.</summary>
public static class PictureDecoder
{
    public const int MaxSide = 4096;

    /// <summary>The size of a PNG or JPEG from its header, without decoding it; null when it is no picture we show.</summary>
    public static (int width, int height)? Probe(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return null;
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide) return null;
        return (size.Width, size.Height);
    }

    /// <summary>The whole picture at its own size.</summary>
    public static ITexture? Decode(IRenderer renderer, byte[] bytes) => Decode(renderer, bytes, MaxSide, MaxSide);

    /// <summary>
    /// The picture at most <paramref name="maxWidth"/> x <paramref name="maxHeight"/> pixels, its aspect kept
    /// (never larger than its own size). JPEGs decode straight at a reduced size; the rest is scaled after.
    /// </summary>
    public static ITexture? Decode(IRenderer renderer, byte[] bytes, int maxWidth, int maxHeight)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return null;
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide) return null;
        var scale = Math.Min(1f, Math.Min((float)Math.Max(1, maxWidth) / size.Width, (float)Math.Max(1, maxHeight) / size.Height));
        int w = Math.Max(1, (int)MathF.Round(size.Width * scale)), h = Math.Max(1, (int)MathF.Round(size.Height * scale));

        var decodeSize = codec.GetScaledDimensions(scale);
        if (decodeSize.Width < w || decodeSize.Height < h) decodeSize = size.Size;
        var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var decoded = new SKBitmap(info);
        var result = codec.GetPixels(info, decoded.GetPixels());
        // A truncated file decodes partly; that is no picture either.
        if (result != SKCodecResult.Success) return null;
        if (decodeSize.Width == w && decodeSize.Height == h) return renderer.CreateTexture(w, h, decoded.GetPixelSpan());
        using var scaled = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!decoded.ScalePixels(scaled, new SKSamplingOptions(SKCubicResampler.Mitchell))) return null;
        return renderer.CreateTexture(w, h, scaled.GetPixelSpan());
    }
}
