using System.Runtime.InteropServices;
using System.Text;
using Cubby.Platform.Audio;
using Raylib_cs;

namespace Cubby.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Short clips are decoded once and shared by their voices; long
/// ones (music) are kept encoded and every voice streams its own decoder, refilled in <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this (seconds) are streamed instead of decoded whole.</summary>
    public const double StreamAbove = 12;

    /// <summary>How often a playing stream needs <see cref="Update"/>: within one of its two buffers of a 30th of a second.</summary>
    public const double StreamRefillSeconds = 1.0 / 60;

    private readonly List<RaylibClip> _clips = [];
    private readonly List<RaylibVoice> _voices = [];
    private bool _closed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the system's audio output; null when there is none (a server, CI, a broken sound setup).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            AlsaQuiet.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // A device that failed to open has nothing to close.
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            HostLog.Error("audio device", ex);
        }
        return null;
    }

    public IAudioClip? LoadClip(string filePath)
    {
        try
        {
            if (!File.Exists(filePath)) return null;
            return LoadClip(Path.GetFileNameWithoutExtension(filePath), File.ReadAllBytes(filePath), Path.GetExtension(filePath));
        }
        catch (IOException ex)
        {
            HostLog.Error($"sound {filePath}", ex);
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            HostLog.Error($"sound {filePath}", ex);
            return null;
        }
    }

    public IAudioClip? LoadClip(string name, ReadOnlySpan<byte> data, string extension)
    {
        if (_closed || data.IsEmpty) return null;
        var ext = NormalizeExtension(extension);
        if (ext == null) return null;
        var clip = RaylibClip.Decode(this, name, data, ext);
        if (clip != null) _clips.Add(clip);
        return clip;
    }

    public IAudioVoice CreateVoice(IAudioClip clip)
    {
        if (clip is not RaylibClip c || c.Device != this) throw new ArgumentException("clip from another device", nameof(clip));
        ObjectDisposedException.ThrowIf(c.IsDisposed, clip);
        var voice = c.IsStreamed ? (RaylibVoice)new StreamVoice(c) : new SoundVoice(c);
        _voices.Add(voice);
        c.Voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (var i = 0; i < _voices.Count; i++) _voices[i].Update();
    }

    /// <summary>Whether a stream plays, so the window must call <see cref="Update"/> every <see cref="StreamRefillSeconds"/> even while it sleeps.</summary>
    public bool Streaming => _voices.Exists(v => v is StreamVoice { IsPlaying: true });

    public void Dispose()
    {
        if (_closed) return;
        foreach (var c in _clips.ToArray()) c.Dispose();
        _closed = true;
        Raylib.CloseAudioDevice();
    }

    internal void Forget(RaylibVoice voice) => _voices.Remove(voice);

    internal void Forget(RaylibClip clip) => _clips.Remove(clip);

    /// <summary>".MP3", "mp3" and "x.mp3" all become ".mp3"; null for formats raylib does not decode.</summary>
    internal static string? NormalizeExtension(string extension)
    {
        var e = Path.GetExtension(extension.Contains('.') ? extension : "." + extension).ToLowerInvariant();
        return e is ".wav" or ".ogg" or ".mp3" or ".flac" ? e : null;
    }

    /// <summary>A NUL-terminated copy of an ASCII text for raylib's C strings.</summary>
    internal static byte[] CString(string text)
    {
        var bytes = new byte[Encoding.ASCII.GetByteCount(text) + 1];
        Encoding.ASCII.GetBytes(text, bytes);
        return bytes;
    }

    internal static unsafe Music OpenStream(string ext, IntPtr data, int length)
    {
        fixed (byte* type = CString(ext)) return Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, length);
    }

    internal static unsafe IntPtr CopyToNative(ReadOnlySpan<byte> data)
    {
        var p = (IntPtr)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>((void*)p, data.Length));
        return p;
    }

    internal static unsafe void FreeNative(IntPtr p)
    {
        if (p != IntPtr.Zero) NativeMemory.Free((void*)p);
    }
}
