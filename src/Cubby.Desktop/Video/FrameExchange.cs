using System.Runtime.InteropServices;
using Cubby.Platform.Video;

namespace Cubby.Desktop.Video;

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

    public FrameExchange(int width, int height, FrameBufferPool pool)
    {
        Width = width;
        Height = height;
        _pool = pool;
        for (int i = 0; i < 3; i++)
        {
            _buffers[i] = pool.Rent(width * height * 4);
            _pointers[i] = Marshal.UnsafeAddrOfPinnedArrayElement(_buffers[i], 0);
        }
    }

    /// <summary>Size of the buffers as libvlc fills them (may exceed the visible picture).</summary>
    public int Width { get; }

    public int Height { get; }

    public IntPtr WritePointer => _pointers[_write];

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
        if (w != Width)
        {
            // Rare (a padded width): rows move forwards inside the same buffer; Span.CopyTo copes with the overlap.
            for (int y = 1; y < h; y++)
                buffer.AsSpan(y * Width * 4, w * 4).CopyTo(buffer.AsSpan(y * w * 4));
        }
        // The buffer published last is never the one being written, so it can be read here.
        if (_last is { } last && last.Width == w && last.Height == h && buffer.AsSpan(0, w * h * 4).SequenceEqual(last.Span)) return false;
        var frame = _frames[_write];
        if (frame is null || frame.Width != w || frame.Height != h) _frames[_write] = frame = new VideoFrame(w, h, buffer);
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
