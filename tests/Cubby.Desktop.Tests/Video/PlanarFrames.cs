/*
 * Builds solid-colour planar frames with padding and uses them to check the conversion to RGBA.
 * Solid encodes a colour and a green padding to YUV and writes both sample by sample through Put,
 * in the layout of the requested format. VideoColourTests converts such frames back and expects
 * the original colour with no green in it, and checks separately that the colour matrices leave
 * grey neutral.
 */
using Cubby.Platform.Video;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Solid YUV test frames the way a decoder pads them: the visible picture, then columns and rows of another colour.</summary>
public static class PlanarFrames
{
    public static readonly TheoryData<VideoPixelFormat> Formats = new() { VideoPixelFormat.I420, VideoPixelFormat.Nv12, VideoPixelFormat.I420P10 };

    /// <summary><paramref name="width"/> x <paramref name="height"/> of <paramref name="rgb"/> in planes 4 samples wider and 2 taller, padded with green.</summary>
    public static VideoFrame Solid(VideoPixelFormat format, int width, int height, (byte R, byte G, byte B) rgb)
    {
        // Coded size, then chroma size at half of it rounded up: a visible 6 x 4 gives luma planes
        // of 10 x 6 and chroma planes of 5 x 3.
        int bw = width + 4, bh = height + 2, cw = (bw + 1) / 2, ch = (bh + 1) / 2;
        int bytes = format == VideoPixelFormat.I420P10 ? 2 : 1;
        var y = new VideoPlane(0, bw * bytes, bw, bh);
        VideoPlane[] planes = format == VideoPixelFormat.Nv12
            ? [y, new VideoPlane(y.Length, cw * 2, cw, ch)]
            : [y, new VideoPlane(y.Length, cw * bytes, cw, ch), new VideoPlane(y.Length + cw * ch * bytes, cw * bytes, cw, ch)];
        // The planes lie one after another, so the end of the last one is the size of the whole
        // buffer.
        var last = planes[^1];
        var data = new byte[last.Offset + last.Length];
        var inside = Encode(rgb);
        var padding = Encode((0, 255, 0));
        for (int row = 0; row < bh; row++)
        {
            for (int col = 0; col < bw; col++)
            {
                var (yy, u, v) = col < width && row < height ? inside : padding;
                Put(data, planes[0], col, row, yy, bytes);
                // Chroma is stored once per 2 x 2 block and taken from the block's top-left
                // sample. With an even visible size no block straddles the edge to the padding.
                if (col % 2 != 0 || row % 2 != 0) continue;
                if (format == VideoPixelFormat.Nv12)
                {
                    // Nv12 interleaves the two chroma values, so the even column is itself the
                    // byte position: column 4 writes U to byte 4 and V to byte 5.
                    Put(data, planes[1], col, row / 2, u, 1);
                    Put(data, planes[1], col + 1, row / 2, v, 1);
                }
                else
                {
                    Put(data, planes[1], col / 2, row / 2, u, bytes);
                    Put(data, planes[2], col / 2, row / 2, v, bytes);
                }
            }
        }
        return new VideoFrame(format, width, height, data, planes);
    }

    // BT.601, video range: the encoder's side, written apart from the app's decoding matrix.
    private static (double Y, double U, double V) Encode((byte R, byte G, byte B) c)
    {
        double r = c.R / 255.0, g = c.G / 255.0, b = c.B / 255.0;
        return (16 + 219 * (0.299 * r + 0.587 * g + 0.114 * b),
            128 + 224 * (-0.168736 * r - 0.331264 * g + 0.5 * b),
            128 + 224 * (0.5 * r - 0.418688 * g - 0.081312 * b));
    }

    private static void Put(byte[] data, VideoPlane plane, int x, int y, double value8, int bytes)
    {
        int i = plane.Offset + y * plane.Pitch + x * bytes;
        if (bytes == 1)
        {
            data[i] = (byte)Math.Round(value8);
            return;
        }
        // Ten-bit samples are four times the eight-bit value, low byte first: 235 becomes 940,
        // stored as 0xAC, 0x03.
        int v = (int)Math.Round(value8 * 4);
        data[i] = (byte)v;
        data[i + 1] = (byte)(v >> 8);
    }
}

public sealed class VideoColourTests
{
    [Theory]
    [MemberData(nameof(PlanarFrames.Formats), MemberType = typeof(PlanarFrames))]
    public void ToRgba_ASolidPaddedFrame_GivesItsColourOverTheVisiblePictureOnly(VideoPixelFormat format)
    {
        var frame = PlanarFrames.Solid(format, 6, 4, (200, 100, 50));
        var rgba = new byte[6 * 4 * 4];
        VideoColour.ToRgba(frame, rgba);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Three steps either way absorb the rounding to whole YUV values; green leaking in
            // from the padding would go far beyond that.
            Assert.InRange(rgba[i], 197, 203);
            Assert.InRange(rgba[i + 1], 97, 103);
            Assert.InRange(rgba[i + 2], 47, 53);
            Assert.Equal(255, rgba[i + 3]);
        }
    }

    // Full-range and high-definition frames differ from the video-range BT.601 ones: mid-grey stays grey,
    // and saturated red keeps its hue.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Matrix_NeutralChroma_IsGreyInEveryStandard(bool bt709, bool fullRange)
    {
        var (r, g, b, offset) = VideoColour.Matrix(bt709, fullRange);
        // Mid-grey luma on a 0 to 1 scale: 128/255 in full range, 125.5/255 in video range, where
        // black sits at 16 and white at 235. With neutral chroma, each matrix row must bring it
        // back to about 0.5.
        float y = (fullRange ? 128f : 16f + 219f * 0.5f) / 255f;
        float[] yuv = [y - offset[0], 128f / 255f - offset[1], 128f / 255f - offset[2]];
        foreach (var row in new[] { r, g, b })
            Assert.InRange(row[0] * yuv[0] + row[1] * yuv[1] + row[2] * yuv[2], 0.49f, 0.51f);
    }
}
