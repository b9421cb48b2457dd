using Cubby.Platform.Video;
using LibVLCSharp.Shared;

namespace Cubby.Desktop.Video;

/// <summary>
/// Video components on the system's libvlc. <paramref name="options"/> go to libvlc as they are; a machine
/// without a sound device passes "--aout=dummy" (or "--no-audio").
/// </summary>
public sealed class LibVlcVideoBackend(IReadOnlyList<string>? options = null, Action<string>? log = null) : IVideoBackend
{
    private static readonly string[] BaseOptions = ["--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--quiet"];
    private readonly Action<string> _log = log ?? (line => Console.Error.WriteLine(line));
    private readonly object _gate = new();
    private LibVLC? _libVlc;
    private int _liveComponents;
    private bool _disposed;

    /// <summary>libvlc, created on first use (on a component's command thread, never the frame loop).</summary>
    internal LibVLC LibVlc
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_libVlc is null)
                {
                    Core.Initialize();
                    _libVlc = new LibVLC([.. BaseOptions, .. options ?? []]);
                }
                return _libVlc;
            }
        }
    }

    internal Action<string> Log => _log;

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
}
