using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cubby.Platform.Video;
using LibVLCSharp.Shared;

namespace Cubby.Desktop.Video;

/// <summary>
/// One libvlc player drawing into memory. The main thread keeps the state the app sees and only enqueues
/// libvlc calls on the command thread; libvlc's event and video threads touch nothing but atomics and the
/// frame exchange, and hand every event back through the main-thread queue, tagged with the source it
/// belongs to so that late events of a replaced source are dropped. Whatever fails on the command thread
/// (libvlc missing, no player) becomes the error event of the source being opened, never only a log line.
/// </summary>
internal sealed class LibVlcVideoComponent : IVideoComponent
{
    private static int s_count;

    private readonly LibVlcVideoBackend _backend;
    private readonly Action<Action> _post;
    private readonly CommandThread _commands;

    // Main thread.
    private VideoState _state = VideoState.NotReady;
    /// <summary>
    /// Advanced by Load, Stop and Dispose; an action posted back with an older number finds a
    /// mismatch and does nothing.
    /// </summary>
    private int _generation;
    private long _duration;
    private int _width;
    private int _height;
    private float _volume = 1f;
    private bool _disposed;

    // Command thread.
    private MediaPlayer? _player;
    private Media? _media;
    private Exception? _createFailure;
    /// <summary>
    /// Number of the source Open was last asked for, so that a command that throws can be charged
    /// to it; -1 until the first Open.
    /// </summary>
    private int _commandGeneration = -1;

    // Shared with libvlc's threads.
    private volatile int _vlcGeneration = -1;
    private FrameExchange? _exchange;
    private volatile int _visibleWidth;
    private volatile int _visibleHeight;
    private long _time;
    private long _decoded;
    private int _openedSignalled;
    private int _playRequested;
    private int _firstFrameSignalled;
    // Media time at the first clock tick after play, or -1; whether a missing picture was reported.
    private long _playClockStart = -1;
    private int _pictureMissReported;
    private const long PictureDeadlineMs = 1500;
    // The generation whose source opened without a picture track yet, or -1.
    private volatile int _awaitingVideo = -1;
    private ITimer? _videoWait;

    // Kept alive for as long as libvlc may call them.
    private readonly MediaPlayer.LibVLCVideoFormatCb _formatCb;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanupCb;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockCb;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlockCb;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _displayCb;

    public LibVlcVideoComponent(LibVlcVideoBackend backend, Action<Action> postToMainThread)
    {
        _backend = backend;
        _post = postToMainThread;
        _formatCb = OnFormat;
        _cleanupCb = OnCleanup;
        _lockCb = OnLock;
        _unlockCb = OnUnlock;
        _displayCb = OnDisplay;
        _commands = new CommandThread($"video-{Interlocked.Increment(ref s_count)}", OnCommandFailed);
        // First in the queue, so every Open finds the player either made or known to be missing.
        _commands.Post(CreatePlayer);
    }

    public VideoState State => _state;

    /// <summary>
    /// Already true after Load, before the source is ready, and still true after Stop.
    /// </summary>
    public bool IsInitialized => Source is not null && _state != VideoState.Error;

    public string? Source { get; private set; }

    /// <summary>
    /// libvlc's time may run past the length, so it is capped: 60040 in a 60000 ms video reads
    /// 60000. With a length of 0 (unknown) there is no cap.
    /// </summary>
    public long Position => _state is VideoState.Ended or VideoState.Playing or VideoState.Paused
        ? Math.Min(Interlocked.Read(ref _time), _duration > 0 ? _duration : long.MaxValue)
        : 0;

    public long Duration => _state is VideoState.Ready or VideoState.Ended or VideoState.Playing
        or VideoState.Paused or VideoState.Stopped ? _duration : 0;

    /// <summary>
    /// Keeps the previous source's size until the next one has opened, which is how Opened knows
    /// whether to raise Resize.
    /// </summary>
    public int VideoWidth => _width;

    public int VideoHeight => _height;

    /// <summary>
    /// Counts pictures displayed since the last Open, including repeats that Publish does not hand
    /// on.
    /// </summary>
    public long DecodedFrames => Interlocked.Read(ref _decoded);

    public float Volume
    {
        get => _volume;
        set
        {
            // Kept here even without a player, since Play sends it again; libvlc takes percent, so
            // 0.25 becomes 25 and 1.7 becomes 100.
            _volume = Math.Clamp(value, 0f, 1f);
            var v = (int)MathF.Round(_volume * 100);
            _commands.Post(() => { if (_player is not null) _player.Volume = v; });
        }
    }

    public event Action? Ready;
    public event Action? FirstFrameReady;
    public event Action? End;
    public event Action<int, int>? Error;
    public event Action<int, int>? Resize;

    public void Load(string source)
    {
        if (_disposed) return;
        // Advanced before anything is queued, so events of the previous source still waiting in
        // the main-thread queue are dropped from here on.
        int generation = ++_generation;
        Source = source;
        _state = VideoState.NotReady;
        _duration = 0;
        _commands.Post(() => Open(generation, source));
    }

    public void Play()
    {
        if (_disposed || Source is null) return;
        // While the source is not ready, already playing or in error, nothing happens; the request
        // is not remembered for later.
        switch (_state)
        {
            case VideoState.Ready or VideoState.Paused:
                _state = VideoState.Playing;
                // Copied on the main thread, which owns _generation; the command compares the copy
                // with the source libvlc really has open.
                int generation = _generation;
                var v = (int)MathF.Round(_volume * 100);
                _commands.Post(() =>
                {
                    if (_vlcGeneration != generation || _player is null) return;
                    // Set before libvlc plays, so that the first picture shown afterwards can
                    // raise FirstFrameReady.
                    Interlocked.Exchange(ref _playRequested, 1);
                    _player.Volume = v;
                    _player.Play();
                });
                break;
            case VideoState.Ended or VideoState.Stopped:
                // Starting over: open the source again; the caller plays it when it is ready.
                Load(Source);
                break;
        }
    }

    public void Pause()
    {
        if (!IsInitialized || _state != VideoState.Playing) return;
        _state = VideoState.Paused;
        int generation = _generation;
        _commands.Post(() =>
        {
            // Sets the pause rather than toggling it; the Paused event that follows is ignored
            // because the source has already opened.
            if (_vlcGeneration == generation) _player?.SetPause(true);
        });
    }

    public void Seek(long positionMs)
    {
        if (!IsInitialized || _state is not (VideoState.Ready or VideoState.Playing or VideoState.Paused)) return;
        // With a length of 60000, 75000 becomes 60000 and -5 becomes 0; with an unknown length
        // only the lower bound holds.
        long target = Math.Clamp(positionMs, 0, _duration > 0 ? _duration : long.MaxValue);
        // Position shows the target at once while playing or paused, without waiting for libvlc to
        // get there.
        Interlocked.Exchange(ref _time, target);
        int generation = _generation;
        _commands.Post(() =>
        {
            if (_vlcGeneration == generation && _player is not null) _player.Time = target;
        });
    }

    public void Stop()
    {
        if (_disposed || Source is null) return;
        // Source is kept, so a later Play can open it again under a new number.
        _generation++;
        _state = VideoState.Stopped;
        _commands.Post(() =>
        {
            _vlcGeneration = -1;
            _player?.Stop();
        });
    }

    /// <summary>
    /// Null when nothing new was published. The next successful call gives this frame's buffer back
    /// to the video thread, so finish reading it before then.
    /// </summary>
    public VideoFrame? TakeFrame() => Volatile.Read(ref _exchange)?.Take();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _generation++;
        // Must come before the queue is closed, because Post ignores commands after that; those
        // already queued still run first.
        _commands.Post(ReleasePlayer);
        _commands.Dispose();
    }

    /// <summary>Tests: the media clock as libvlc last reported it, whatever the state.</summary>
    internal long MediaTime => Interlocked.Read(ref _time);

    /// <summary>Tests: waits until the command thread has released libvlc.</summary>
    internal bool WaitReleased(TimeSpan timeout) => _commands.Join(timeout);

    /// <summary>Tests: runs <paramref name="work"/> on the command thread, in order with the component's own commands.</summary>
    internal void PostCommand(Action work) => _commands.Post(work);

    // ---- command thread ----

    private void CreatePlayer()
    {
        try
        {
            _player = new MediaPlayer(_backend.LibVlc);
        }
        catch (Exception e)
        {
            // Kept for every source this component is asked to open: each of them fails the same way.
            _createFailure = e;
            _backend.Log($"video player could not be created: {e}");
            return;
        }
        _player.SetVideoFormatCallbacks(_formatCb, _cleanupCb);
        _player.SetVideoCallbacks(_lockCb, _unlockCb, _displayCb);
        _player.Paused += OnVlcPaused;
        _player.EndReached += OnVlcEndReached;
        _player.EncounteredError += OnVlcError;
        _player.TimeChanged += OnVlcTimeChanged;
        _player.LengthChanged += OnVlcLengthChanged;
        _player.ESAdded += OnVlcTrackAdded;
    }

    private void Open(int generation, string source)
    {
        _commandGeneration = generation;
        if (_player is null)
        {
            PostError(generation, VideoErrorCode.Unavailable);
            return;
        }
        _vlcGeneration = -1;
        _player.Stop();
        _media?.Dispose();
        _media = null;
        StopVideoWait();
        Interlocked.Exchange(ref _openedSignalled, 0);
        Interlocked.Exchange(ref _playRequested, 0);
        Interlocked.Exchange(ref _firstFrameSignalled, 0);
        Interlocked.Exchange(ref _playClockStart, -1);
        Interlocked.Exchange(ref _pictureMissReported, 0);
        Interlocked.Exchange(ref _time, 0);
        Interlocked.Exchange(ref _decoded, 0);
        _visibleWidth = 0;
        _visibleHeight = 0;
        ReleaseExchange();

        _media = source.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            ? new Media(_backend.LibVlc, source["file://".Length..], FromType.FromPath)
            : new Media(_backend.LibVlc, source, FromType.FromLocation);
        // Open and stop before the first picture; the app decides when to play.
        _media.AddOption(":start-paused");
        _player.Media = _media;
        _vlcGeneration = generation;
        if (!_player.Play()) PostError(generation, VideoErrorCode.OpenFailed);
    }

    /// <summary>
    /// The source is open and paused: learn its picture size and length, then report ready. A source whose
    /// picture track has not shown up yet is given <see cref="LibVlcVideoBackend.VideoTrackWait"/> for it
    /// (<paramref name="final"/> is that wait's end).
    /// </summary>
    private void Opened(int generation, bool final = false)
    {
        if (_vlcGeneration != generation || _player is null) return;
        int width = 0, height = 0;
        bool video = false;
        foreach (var track in _media?.Tracks ?? [])
        {
            if (track.TrackType != TrackType.Video) continue;
            video = true;
            width = (int)track.Data.Video.Width;
            height = (int)track.Data.Video.Height;
            break;
        }
        if (!video && !final)
        {
            if (_awaitingVideo == generation) return;
            _awaitingVideo = generation;
            _videoWait = _backend.Time.CreateTimer(_ => _commands.Post(() => Opened(generation, final: true)), null, LibVlcVideoBackend.VideoTrackWait, Timeout.InfiniteTimeSpan);
            return;
        }
        if (final && _awaitingVideo != generation) return;
        StopVideoWait();
        long length = Math.Max(_player.Length, 0);
        _visibleWidth = width;
        _visibleHeight = height;
        _post(() =>
        {
            if (generation != _generation) return;
            if (!video)
            {
                _state = VideoState.Error;
                Error?.Invoke(VideoErrorCode.NoVideo, 0);
                return;
            }
            _duration = length;
            _state = VideoState.Ready;
            // Some containers (MPEG program streams) tell the picture size only once the first picture is
            // decoded: the size then comes with the first frame.
            if (width > 0 && height > 0 && (width != _width || height != _height))
            {
                _width = width;
                _height = height;
                Resize?.Invoke(width, height);
            }
            Ready?.Invoke();
        });
    }

    private void StopVideoWait()
    {
        _awaitingVideo = -1;
        _videoWait?.Dispose();
        _videoWait = null;
    }

    private void ReleasePlayer()
    {
        try
        {
            _vlcGeneration = -1;
            StopVideoWait();
            if (_player is not null)
            {
                _player.Stop();
                _player.Paused -= OnVlcPaused;
                _player.EndReached -= OnVlcEndReached;
                _player.EncounteredError -= OnVlcError;
                _player.TimeChanged -= OnVlcTimeChanged;
                _player.LengthChanged -= OnVlcLengthChanged;
                _player.ESAdded -= OnVlcTrackAdded;
                _player.Dispose();
                _player = null;
            }
            _media?.Dispose();
            _media = null;
            ReleaseExchange();
        }
        finally
        {
            _backend.ComponentReleased();
        }
    }

    /// <summary>Stop has joined libvlc's video thread by now, so no one writes into the buffers any more.</summary>
    private void ReleaseExchange() => Interlocked.Exchange(ref _exchange, null)?.Release();

    private void OnCommandFailed(Exception e)
    {
        _backend.Log($"video command failed: {e}");
        int generation = _commandGeneration;
        // Stop and Dispose have already advanced _generation, so a failure in their commands is
        // logged but raises no Error.
        if (generation >= 0) PostError(generation, _player is null ? VideoErrorCode.Unavailable : VideoErrorCode.PlaybackFailed);
    }

    // ---- libvlc event thread: never call libvlc here ----

    private void OnVlcPaused(object? sender, EventArgs e)
    {
        int generation = _vlcGeneration;
        // Only the first pause of a source means it has opened; later ones come from Pause. The
        // work is queued because Opened calls libvlc.
        if (generation < 0 || Interlocked.Exchange(ref _openedSignalled, 1) != 0) return;
        _commands.Post(() => Opened(generation));
    }

    private void OnVlcEndReached(object? sender, EventArgs e)
    {
        int generation = _vlcGeneration;
        if (generation < 0) return;
        if (Interlocked.CompareExchange(ref _openedSignalled, 1, 0) == 0)
        {
            // Ended before it ever opened: nothing in it could be read.
            PostError(generation, VideoErrorCode.OpenFailed);
            return;
        }
        if (Volatile.Read(ref _playRequested) != 0 && Interlocked.Read(ref _decoded) == 0)
        {
            // Played through without a single picture: no decoder could read it (an unknown codec).
            PostError(generation, VideoErrorCode.PlaybackFailed);
            return;
        }
        _post(() =>
        {
            if (generation != _generation || _state == VideoState.Error) return;
            _state = VideoState.Ended;
            Interlocked.Exchange(ref _time, _duration);
            End?.Invoke();
        });
    }

    private void OnVlcError(object? sender, EventArgs e)
    {
        int generation = _vlcGeneration;
        if (generation < 0) return;
        bool opened = Volatile.Read(ref _openedSignalled) != 0;
        // Marks the source as settled, so a Paused event arriving after the error cannot report it
        // ready.
        Interlocked.Exchange(ref _openedSignalled, 1);
        PostError(generation, opened ? VideoErrorCode.PlaybackFailed : VideoErrorCode.OpenFailed);
    }

    private void OnVlcTrackAdded(object? sender, MediaPlayerESAddedEventArgs e)
    {
        int generation = _vlcGeneration;
        if (e.Type != TrackType.Video || generation < 0 || _awaitingVideo != generation) return;
        _commands.Post(() => Opened(generation));
    }

    private void OnVlcTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
    {
        int generation = _vlcGeneration;
        if (generation < 0) return;
        long before = Interlocked.Exchange(ref _time, e.Time);
        // The clock runs (the sound plays) and no picture came: the decoder gave up without a word, as
        // libvlc's does when a decoder holds more pictures than the output lends. Better the error card
        // than a black screen for the whole video.
        if (Volatile.Read(ref _playRequested) == 0 || Interlocked.Read(ref _decoded) != 0) return;
        if (Interlocked.CompareExchange(ref _playClockStart, e.Time, -1) == -1 || before < 0) return;
        if (e.Time - Interlocked.Read(ref _playClockStart) >= PictureDeadlineMs && Interlocked.Exchange(ref _pictureMissReported, 1) == 0)
            PostError(generation, VideoErrorCode.PlaybackFailed);
    }

    private void OnVlcLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        int generation = _vlcGeneration;
        long length = e.Length;
        if (generation < 0 || length <= 0) return;
        _post(() =>
        {
            if (generation == _generation && _state != VideoState.Error) _duration = length;
        });
    }

    /// <summary>The picture size learnt from the decoder, where the container did not tell it.</summary>
    private void ReportSize(int generation, int width, int height)
    {
        if (generation < 0) return;
        _visibleWidth = width;
        _visibleHeight = height;
        _post(() =>
        {
            if (generation != _generation || _state == VideoState.Error || (width == _width && height == _height)) return;
            _width = width;
            _height = height;
            Resize?.Invoke(width, height);
        });
    }

    /// <summary>
    /// Error leaves Play, Pause and Seek without effect until Load or Stop changes the state.
    /// </summary>
    private void PostError(int generation, int code) => _post(() =>
    {
        if (generation != _generation) return;
        _state = VideoState.Error;
        Error?.Invoke(code, 0);
    });

    // ---- libvlc video thread ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var decoder = Marshal.PtrToStringAnsi(chroma, 4);
        // libvlc scales the picture to fill whatever buffer size is asked for, and what it proposes may
        // be taller than the picture (386 lines for a 360-line video): the picture's own size is asked
        // for, so that it arrives unscaled and nothing of it is cut.
        if (_visibleWidth > 0 && _visibleHeight > 0)
        {
            width = (uint)_visibleWidth;
            height = (uint)_visibleHeight;
        }
        var layout = FrameLayout.For(decoder, (int)width, (int)height, _backend.PlanarFrames);
        Marshal.Copy(System.Text.Encoding.ASCII.GetBytes(layout.Chroma), 0, chroma, 4);
        // pitches and lines are arrays, one entry per plane.
        for (int i = 0; i < layout.Planes.Length; i++)
        {
            Unsafe.Add(ref pitches, i) = (uint)layout.Planes[i].Pitch;
            Unsafe.Add(ref lines, i) = (uint)layout.Planes[i].Height;
        }
        Interlocked.Exchange(ref _exchange, new FrameExchange(layout, _backend.Buffers))?.Release();
        if (_visibleWidth <= 0 || _visibleHeight <= 0) ReportSize(_vlcGeneration, (int)width, (int)height);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque) => ReleaseExchange();

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var exchange = Volatile.Read(ref _exchange);
        if (exchange is null) return IntPtr.Zero;
        for (int i = 0; i < exchange.Layout.Planes.Length; i++)
            Marshal.WriteIntPtr(planes, i * IntPtr.Size, exchange.WritePointer(i));
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        var exchange = Volatile.Read(ref _exchange);
        int generation = _vlcGeneration;
        if (exchange is null || generation < 0) return;
        long number = Interlocked.Increment(ref _decoded);
        if (exchange.Publish(_visibleWidth, _visibleHeight, number)) _backend.FrameArrived?.Invoke();
        // The order matters: a picture shown while the source waits paused must not use up the
        // signal, so the flag is touched only after Play was requested. A repeated picture counts
        // too.
        if (Volatile.Read(ref _playRequested) == 0 || Interlocked.Exchange(ref _firstFrameSignalled, 1) != 0) return;
        _post(() =>
        {
            if (generation == _generation && _state != VideoState.Error) FirstFrameReady?.Invoke();
        });
    }
}
