namespace Cubby.Platform.Video;

/// <summary>
/// YUV to RGB for a frame's samples. The renderer's shader takes <see cref="Matrix"/>; renderers without one
/// convert on the CPU with <see cref="ToRgba"/>.
/// </summary>
public static class VideoColour
{
    // The four standards a frame can name, made once: the renderer asks for one on every video draw.
    private static readonly (float[] R, float[] G, float[] B, float[] Offset)[] Matrices =
        [Make(false, false), Make(false, true), Make(true, false), Make(true, true)];

    /// <summary>
    /// The rows of the YUV to RGB matrix and the offsets to take off Y, U and V (all normalised to 0-1)
    /// first: rgb = M * (yuv - offset). Shared: read them, never change them.
    /// </summary>
    public static (float[] R, float[] G, float[] B, float[] Offset) Matrix(bool bt709, bool fullRange) =>
        Matrices[(bt709 ? 2 : 0) + (fullRange ? 1 : 0)];

    private static (float[] R, float[] G, float[] B, float[] Offset) Make(bool bt709, bool fullRange)
    {
        var (kr, kb) = bt709 ? (0.2126f, 0.0722f) : (0.299f, 0.114f);
        float kg = 1f - kr - kb;
        // Video range: Y over 16-235, U and V over 16-240.
        float ys = fullRange ? 1f : 255f / 219f, cs = fullRange ? 1f : 255f / 224f;
        float y0 = fullRange ? 0f : 16f / 255f;
        float[] r = [ys, 0f, 2f * (1f - kr) * cs];
        float[] g = [ys, -2f * (1f - kb) * kb / kg * cs, -2f * (1f - kr) * kr / kg * cs];
        float[] b = [ys, 2f * (1f - kb) * cs, 0f];
        return (r, g, b, [y0, 128f / 255f, 128f / 255f]);
    }

    /// <summary>
    /// The frame as RGBA8: its own bytes when it is RGBA, else converted into <paramref name="buffer"/>
    /// (made, or remade for a new size, as needed and kept by the caller for the next frame).
    /// </summary>
    public static ReadOnlySpan<byte> AsRgba(VideoFrame frame, ref byte[]? buffer)
    {
        if (frame.Format == VideoPixelFormat.Rgba) return frame.Span;
        int length = frame.Width * frame.Height * 4;
        if (buffer is null || buffer.Length != length) buffer = new byte[length];
        ToRgba(frame, buffer);
        return buffer;
    }

    /// <summary>The visible picture as RGBA8 into <paramref name="rgba"/> (Width * Height * 4 bytes).</summary>
    public static void ToRgba(VideoFrame frame, Span<byte> rgba)
    {
        int w = frame.Width, h = frame.Height;
        if (rgba.Length < w * h * 4) throw new ArgumentException($"{rgba.Length} bytes for {w}x{h}", nameof(rgba));
        if (frame.Format == VideoPixelFormat.Rgba)
        {
            frame.Span[..(w * h * 4)].CopyTo(rgba);
            return;
        }
        var (mr, mg, mb, off) = Matrix(frame.Bt709, frame.FullRange);
        var px = frame.Pixels;
        var planes = frame.Planes;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float yy, u, v;
                switch (frame.Format)
                {
                    case VideoPixelFormat.Nv12:
                    {
                        int c = planes[1].Offset + (y / 2) * planes[1].Pitch + (x / 2) * 2;
                        yy = px[planes[0].Offset + y * planes[0].Pitch + x] / 255f;
                        u = px[c] / 255f;
                        v = px[c + 1] / 255f;
                        break;
                    }
                    case VideoPixelFormat.I420P10:
                        yy = Sample16(px, planes[0], x, y);
                        u = Sample16(px, planes[1], x / 2, y / 2);
                        v = Sample16(px, planes[2], x / 2, y / 2);
                        break;
                    default:
                        yy = px[planes[0].Offset + y * planes[0].Pitch + x] / 255f;
                        u = px[planes[1].Offset + (y / 2) * planes[1].Pitch + x / 2] / 255f;
                        v = px[planes[2].Offset + (y / 2) * planes[2].Pitch + x / 2] / 255f;
                        break;
                }
                yy -= off[0];
                u -= off[1];
                v -= off[2];
                int i = (y * w + x) * 4;
                rgba[i] = ToByte(mr[0] * yy + mr[1] * u + mr[2] * v);
                rgba[i + 1] = ToByte(mg[0] * yy + mg[1] * u + mg[2] * v);
                rgba[i + 2] = ToByte(mb[0] * yy + mb[1] * u + mb[2] * v);
                rgba[i + 3] = 255;
            }
        }
    }

    private static float Sample16(byte[] px, VideoPlane plane, int x, int y)
    {
        int i = plane.Offset + y * plane.Pitch + x * 2;
        return (px[i] | px[i + 1] << 8) / 1023f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
