using System.Runtime.InteropServices;
using Cubby.Platform.Video;

namespace Cubby.Desktop.Video;

/// <summary>
/// How libvlc lays out one picture in our buffer: the format and, per plane, its offset, row length and
/// rows. Rows are exactly as long as their samples, so a plane uploads as it is.
/// </summary>
internal sealed class FrameLayout
{
    private FrameLayout(VideoPixelFormat format, int width, int height, VideoPlane[] planes, bool fullRange)
    {
        Format = format;
        Width = width;
        Height = height;
        Planes = planes;
        FullRange = fullRange;
        var last = planes[^1];
        Length = last.Offset + last.Length;
    }

    public VideoPixelFormat Format { get; }

    /// <summary>Size of the picture as libvlc fills it (may exceed the visible picture).</summary>
    public int Width { get; }

    public int Height { get; }

    public VideoPlane[] Planes { get; }

    public bool FullRange { get; }

    public int Length { get; }

    /// <summary>The fourcc libvlc is asked for.</summary>
    public string Chroma => Format switch
    {
        VideoPixelFormat.I420 => "I420",
        VideoPixelFormat.Nv12 => "NV12",
        VideoPixelFormat.I420P10 => "I0AL",
        _ => "RGBA",
    };

    /// <summary>
    /// What to ask libvlc for, given what the decoder gives (<paramref name="decoderChroma"/>): the decoder's
    /// own planes where the shader takes them, so that libvlc converts nothing; I420 for any other YUV (one
    /// cheap conversion); RGBA when <paramref name="planar"/> is off.
    /// </summary>
    public static FrameLayout For(string decoderChroma, int width, int height, bool planar)
    {
        if (!planar) return Rgba(width, height);
        var (format, full) = decoderChroma switch
        {
            "NV12" => (VideoPixelFormat.Nv12, false),
            "I0AL" => (VideoPixelFormat.I420P10, false),
            // JPEG's YUV: full range.
            "J420" => (VideoPixelFormat.I420, true),
            _ => (VideoPixelFormat.I420, false),
        };
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        int bytes = format == VideoPixelFormat.I420P10 ? 2 : 1;
        var y = new VideoPlane(0, width * bytes, width, height);
        VideoPlane[] planes = format == VideoPixelFormat.Nv12
            ? [y, new VideoPlane(y.Length, cw * 2, cw, ch)]
            : [y, new VideoPlane(y.Length, cw * bytes, cw, ch), new VideoPlane(y.Length + cw * bytes * ch, cw * bytes, cw, ch)];
        return new FrameLayout(format, width, height, planes, full);
    }

    public static FrameLayout Rgba(int width, int height) =>
        new(VideoPixelFormat.Rgba, width, height, [new VideoPlane(0, width * 4, width, height)], false);
}

/// <summary>
/// Three pinned picture buffers passed between libvlc's video thread (writes one) and the main thread
/// (reads one) through a third, swapped atomically, so neither side ever waits for the other.
/// </summary>
internal sealed class FrameExchange
{
    private const int Fresh = 4;
    private readonly FrameBufferPool _pool;
    private readonly byte[][] _buffers = new byte[3][];
    private readonly IntPtr[] _pointers = new IntPtr[3];
    private readonly VideoFrame?[] _frames = new VideoFrame?[3];
    private int _write;
    private int _middle = 1;
    private int _read = 2;
    private volatile bool _released;
    // Video thread only: the frame published last.
    private VideoFrame? _last;

    public FrameExchange(int width, int height, FrameBufferPool pool) : this(FrameLayout.Rgba(width, height), pool)
    {
    }

    public FrameExchange(FrameLayout layout, FrameBufferPool pool)
    {
        Layout = layout;
        _pool = pool;
        for (int i = 0; i < 3; i++)
        {
            _buffers[i] = pool.Rent(layout.Length);
            _pointers[i] = Marshal.UnsafeAddrOfPinnedArrayElement(_buffers[i], 0);
        }
    }

    public FrameLayout Layout { get; }

    /// <summary>Size of the buffers as libvlc fills them (may exceed the visible picture).</summary>
    public int Width => Layout.Width;

    public int Height => Layout.Height;

    /// <summary>Where libvlc writes plane <paramref name="plane"/> of the next picture.</summary>
    public IntPtr WritePointer(int plane = 0) => _pointers[_write] + Layout.Planes[plane].Offset;

    /// <summary>
    /// Video thread: the buffer just written becomes the newest frame, cropped to the visible size. A picture
    /// the same as the last one is not handed on (false): libvlc shows a paused picture again every 80 ms,
    /// and that must not cost a frame each time.
    /// </summary>
    public bool Publish(int visibleWidth, int visibleHeight, long number)
    {
        int w = visibleWidth > 0 ? Math.Min(visibleWidth, Width) : Width;
        int h = visibleHeight > 0 ? Math.Min(visibleHeight, Height) : Height;
        var buffer = _buffers[_write];
        bool rgba = Layout.Format == VideoPixelFormat.Rgba;
        if (rgba && w != Width)
        {
            // Rare (a padded width): rows move forwards inside the same buffer; Span.CopyTo copes with the overlap.
            for (int y = 1; y < h; y++)
                buffer.AsSpan(y * Width * 4, w * 4).CopyTo(buffer.AsSpan(y * w * 4));
        }
        // Planes stay padded; the renderer draws the visible part of them.
        int length = rgba ? w * h * 4 : Layout.Length;
        // The buffer published last is never the one being written, so it can be read here.
        if (_last is { } last && last.Width == w && last.Height == h && buffer.AsSpan(0, length).SequenceEqual(last.Span)) return false;
        var frame = _frames[_write];
        if (frame is null || frame.Width != w || frame.Height != h)
        {
            _frames[_write] = frame = rgba
                ? new VideoFrame(w, h, buffer)
                // Standard definition is BT.601, anything larger BT.709, as players do when the stream does not say.
                : new VideoFrame(Layout.Format, w, h, buffer, Layout.Planes, bt709: h > 576, fullRange: Layout.FullRange);
        }
        frame.Number = number;
        _last = frame;
        _write = Interlocked.Exchange(ref _middle, _write | Fresh) & 3;
        return true;
    }

    /// <summary>Main thread: the newest frame if one was published since the last call.</summary>
    public VideoFrame? Take()
    {
        if (_released || (Volatile.Read(ref _middle) & Fresh) == 0) return null;
        _read = Interlocked.Exchange(ref _middle, _read) & 3;
        return _frames[_read];
    }

    /// <summary>
    /// Video thread, once libvlc has stopped writing (its cleanup): the buffers go back to the pool. A frame
    /// the main thread took just before stays readable (the arrays live on), it may only show the next video.
    /// </summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        foreach (var b in _buffers) _pool.Return(b);
    }
}
