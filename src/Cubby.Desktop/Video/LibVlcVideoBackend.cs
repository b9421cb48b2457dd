using Cubby.Platform.Video;
using LibVLCSharp.Shared;

namespace Cubby.Desktop.Video;

/// <summary>
/// Video components on the system's libvlc: one libvlc instance for the whole run, shared by every player.
/// <c>options</c> go to libvlc as they are; a machine without a sound device passes "--aout=dummy" (or
/// "--no-audio").
/// </summary>
public sealed class LibVlcVideoBackend : IVideoBackend
{
    // Decoders are asked dav1d, then avcodec: libvlc otherwise opens a dozen others on the way to them
    // (theora, vorbis, png, jpeg, svg...), 3 MB of libraries mapped for the rest of the run; any other
    // decoder still answers what these cannot. AV1 goes to libvlc's own dav1d, never to avcodec's: through
    // avcodec, libdav1d holds more pictures than the video output lends and libvlc drops the decoder
    // ("buffer deadlock prevented"), a black picture for the whole video. Decoding threads are four, not
    // one per core: each holds a context and frames of its own (4 MB more per video on fifteen cores),
    // and four decode 1080p far faster than it plays.
    private static readonly string[] BaseOptions = ["--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--quiet", "--codec=dav1d,avcodec,all", "--avcodec-threads=4", "--dav1d-thread-frames=4"];
    private readonly string[] _options;
    private readonly Action<string> _log;
    private readonly Func<string[], LibVLC> _create;
    private readonly object _gate = new();
    private LibVLC? _libVlc;
    private int _liveComponents;
    private bool _disposed;

    public LibVlcVideoBackend(IReadOnlyList<string>? options = null, Action<string>? log = null)
        : this(options, log, CreateLibVlc)
    {
    }

    /// <param name="create">Makes libvlc from its options (tests pass one that fails as a broken install does).</param>
    internal LibVlcVideoBackend(IReadOnlyList<string>? options, Action<string>? log, Func<string[], LibVLC> create)
    {
        _options = [.. BaseOptions, .. options ?? []];
        _log = log ?? (line => HostLog.Info(line));
        _create = create;
        NativeHeap.Configure();
    }

    /// <summary>
    /// Called on libvlc's video thread whenever a new picture is ready, so that a frame loop that sleeps
    /// until something changes wakes up to show it. Must be thread-safe and quick.
    /// </summary>
    public Action? FrameArrived { get; set; }

    /// <summary>libvlc, created on first use (on a component's command thread, never the frame loop).</summary>
    internal LibVLC LibVlc
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _libVlc ??= _create(_options);
            }
        }
    }

    internal Action<string> Log => _log;

    /// <summary>
    /// Frames come as the decoder's YUV planes, for a renderer that converts them as it draws (true by
    /// default); false asks libvlc for RGBA, converted on the CPU.
    /// </summary>
    public bool PlanarFrames { get; init; } = true;

    /// <summary>Where the components' deadlines come from (tests pass a fake).</summary>
    internal TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// How long a source that opened with no picture track yet may take to show one before it counts as
    /// having none: a program stream names its tracks only as their first packets come.
    /// </summary>
    internal static readonly TimeSpan VideoTrackWait = TimeSpan.FromSeconds(1.5);

    /// <summary>Picture buffers shared by every component of this backend.</summary>
    internal FrameBufferPool Buffers { get; } = new();

    /// <summary>Picture buffers the pool holds, in use or free (memory reports).</summary>
    public int AllocatedBuffers => Buffers.Allocated;

    /// <summary>Components created and not yet released (leak checks and tests).</summary>
    public int LiveComponents
    {
        get
        {
            lock (_gate) return _liveComponents;
        }
    }

    /// <summary>Whether libvlc itself is loaded now (it goes when the backend is disposed and idle).</summary>
    internal bool IsLoaded
    {
        get
        {
            lock (_gate) return _libVlc is not null;
        }
    }

    public IVideoComponent CreateComponent(Action<Action> postToMainThread)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _liveComponents++;
        }
        return new LibVlcVideoComponent(this, postToMainThread);
    }

    /// <summary>Called on a component's command thread once its player is released.</summary>
    internal void ComponentReleased()
    {
        lock (_gate)
        {
            _liveComponents--;
            ReleaseIfIdle();
        }
    }

    /// <summary>
    /// Gives back the picture buffers no player uses now (on leaving a screen: the next video is minutes
    /// away, and a new screen's first video pins its buffers anew in a millisecond).
    /// </summary>
    public void ReleaseIdleBuffers() => Buffers.Clear();

    /// <summary>
    /// Unloads libvlc while no component lives (the app calls it once it has been away from video for a
    /// while): its plugins, decoders and caches held 25 MB after the last video closed. The next video
    /// loads it again, which costs that video's start a few milliseconds.
    /// </summary>
    /// <returns>Whether libvlc was unloaded now.</returns>
    public bool UnloadIfIdle()
    {
        lock (_gate)
        {
            if (_liveComponents > 0 || _libVlc is null) return false;
            _libVlc.Dispose();
            _libVlc = null;
            return true;
        }
    }

    /// <summary>Does not wait: libvlc goes when the last component has finished stopping.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            ReleaseIfIdle();
        }
    }

    private void ReleaseIfIdle()
    {
        if (!_disposed || _liveComponents > 0 || _libVlc is null) return;
        _libVlc.Dispose();
        _libVlc = null;
    }

    private static LibVLC CreateLibVlc(string[] options)
    {
        VlcLibrary.EnsureResolver();
        Core.Initialize();
        return new LibVLC(options);
    }
}
