using Cubby.Platform.Graphics;
using SkiaSharp;

namespace Cubby.App;

/// <summary>PNG and JPEG files from the server to pictures. Anything else, or a damaged file, is no picture.</summary>
public static class PictureDecoder
{
    public const int MaxSide = 4096;

    public static ITexture? Decode(IRenderer renderer, byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return null;
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide) return null;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A truncated file decodes partly; that is no picture either.
        if (result != SKCodecResult.Success) return null;
        return renderer.CreateTexture(size.Width, size.Height, bitmap.GetPixelSpan());
    }
}
