namespace Cubby.Platform.Video;

/// <summary>One decoded picture: <see cref="Width"/> x <see cref="Height"/> RGBA8 pixels, tightly packed.</summary>
public sealed class VideoFrame(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>At least Width * Height * 4 bytes; may be longer (buffers are reused).</summary>
    public byte[] Pixels { get; } = pixels;

    /// <summary>Ordinal of the frame within its source, from 1.</summary>
    public long Number { get; set; }

    public ReadOnlySpan<byte> Span => Pixels.AsSpan(0, Width * Height * 4);
}
