/*
 * Checks which bytes PictureDecoder accepts and what size the resulting texture gets. Encode
 * produces real image files in memory with SkiaSharp, and these go to Decode, with a NullRenderer
 * standing in for a graphics device, or to Probe, which reports the size or null. Whole PNG and
 * JPEG files pass; other formats, cut files and oversized pictures come back as null.
 */
using Cubby.Platform.Drawing;
using SkiaSharp;

namespace Cubby.App.Tests.Core;

public class PictureDecoderTests
{
    private static byte[] Encode(SKEncodedImageFormat format, int width = 8, int height = 6)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Coral);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data?.ToArray() ?? [];
    }

    /// <summary>
    /// Rows hold functions, so encoding happens when a case runs. The 40 bytes of the truncated PNG
    /// cover the 8-byte signature and the 25-byte header chunk, so the size is readable but the
    /// pixels are missing. The oversized case exceeds MaxSide by one pixel in width alone.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool> Files => new()
    {
        { "png", () => Encode(SKEncodedImageFormat.Png), true },
        { "jpeg", () => Encode(SKEncodedImageFormat.Jpeg), true },
        { "truncated png", () => Encode(SKEncodedImageFormat.Png)[..40], false },
        { "webp", () => Encode(SKEncodedImageFormat.Webp), false },
        { "html error page", () => "<html>404</html>"u8.ToArray(), false },
        { "empty", () => [], false },
        { "too large", () => Encode(SKEncodedImageFormat.Png, PictureDecoder.MaxSide + 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Decode_OnlyWholePngAndJpeg_ArePictures(string why, Func<byte[]> file, bool picture)
    {
        // Names the case in the test output; the discard counts as a use of the parameter.
        _ = why;
        var texture = PictureDecoder.Decode(new NullRenderer(), file());
        Assert.Equal(picture, texture != null);
        if (picture) Assert.Equal((8, 6), (texture!.Width, texture.Height));
    }

    /// <summary>
    /// The smaller of the two ratios decides. For 4096x2304 into 290x163 the height ratio 163/2304
    /// is just below 290/4096, giving about 289.8x163. The 320x180 row shows that a picture smaller
    /// than the limit is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 4096, 4096, 290, 163, 163, 163)]
    [InlineData(SKEncodedImageFormat.Jpeg, 4096, 2304, 290, 163, 290, 163)]
    [InlineData(SKEncodedImageFormat.Jpeg, 320, 180, 640, 360, 320, 180)]
    public void Decode_AtMostTheSizeAsked_KeepsTheAspect(SKEncodedImageFormat format, int width, int height, int maxWidth, int maxHeight, int expectedWidth, int expectedHeight)
    {
        var file = Encode(format, width, height);
        Assert.Equal((width, height), PictureDecoder.Probe(file));
        var texture = PictureDecoder.Decode(new NullRenderer(), file, maxWidth, maxHeight)!;
        // One pixel of slack either way leaves room for rounding of the scaled side.
        Assert.InRange(texture.Width, expectedWidth - 1, expectedWidth + 1);
        Assert.InRange(texture.Height, expectedHeight - 1, expectedHeight + 1);
    }

    [Theory]
    [InlineData("webp")]
    [InlineData("html")]
    public void Probe_AnythingButPngAndJpeg_IsNoPicture(string kind) =>
        Assert.Null(PictureDecoder.Probe(kind == "webp" ? Encode(SKEncodedImageFormat.Webp) : "<html>"u8.ToArray()));
}
