namespace Cubby.Platform.Video;

/// <summary>How a frame's bytes hold its picture.</summary>
public enum VideoPixelFormat
{
    /// <summary>RGBA8, tightly packed, every pixel opaque.</summary>
    Rgba,

    /// <summary>Three 8-bit planes: Y at full size, U and V at half width and height.</summary>
    I420,

    /// <summary>An 8-bit Y plane and one half-size plane of interleaved U and V.</summary>
    Nv12,

    /// <summary>As <see cref="I420"/>, with 16-bit little-endian samples of which the low 10 bits count.</summary>
    I420P10,
}

/// <summary>One plane of a frame: where it starts in <see cref="VideoFrame.Pixels"/>, its row length in bytes, and its size in samples.</summary>
public readonly record struct VideoPlane(int Offset, int Pitch, int Width, int Height)
{
    public int Length => Pitch * Height;
}

/// <summary>
/// One decoded picture of <see cref="Width"/> x <see cref="Height"/> visible pixels: RGBA8, or the planes
/// the decoder gave (YUV), which the renderer converts as it draws instead of a pass over every frame here.
/// </summary>
public sealed class VideoFrame
{
    private readonly VideoPlane[] _planes;

    /// <summary>An RGBA8 frame, tightly packed.</summary>
    public VideoFrame(int width, int height, byte[] pixels)
        : this(VideoPixelFormat.Rgba, width, height, pixels, [new VideoPlane(0, width * 4, width, height)])
    {
    }

    /// <param name="planes">In order Y, U, V (or Y, UV); may be larger than the visible picture (decoders pad).</param>
    public VideoFrame(VideoPixelFormat format, int width, int height, byte[] pixels, VideoPlane[] planes, bool bt709 = false, bool fullRange = false)
    {
        Format = format;
        Width = width;
        Height = height;
        Pixels = pixels;
        _planes = planes;
        Bt709 = bt709;
        FullRange = fullRange;
    }

    public VideoPixelFormat Format { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Every plane, at its offset; may be longer (buffers are reused).</summary>
    public byte[] Pixels { get; }

    public IReadOnlyList<VideoPlane> Planes => _planes;

    /// <summary>YUV coefficients of BT.709 (high definition) rather than BT.601.</summary>
    public bool Bt709 { get; }

    /// <summary>YUV samples over the full 0-255 range rather than the video range 16-235.</summary>
    public bool FullRange { get; }

    /// <summary>Ordinal of the frame within its source, from 1.</summary>
    public long Number { get; set; }

    /// <summary>Every byte of the picture: RGBA pixels, or the planes one after the other.</summary>
    public ReadOnlySpan<byte> Span
    {
        get
        {
            var last = _planes[^1];
            return Pixels.AsSpan(0, last.Offset + last.Length);
        }
    }

    public ReadOnlySpan<byte> PlaneSpan(int index) => Pixels.AsSpan(_planes[index].Offset, _planes[index].Length);
}
