using Cubby.Platform.Audio;
using Raylib_cs;

namespace Cubby.Desktop.Audio;

/// <summary>
/// A decoded sound (short clips: the wave and one sound its voices alias) or the encoded bytes a
/// streamed clip's voices decode from. Disposing it stops its voices first, since they share its memory.
/// </summary>
internal sealed class RaylibClip : IAudioClip
{
    private IntPtr _encoded;
    private int _encodedLength;
    private Wave _wave;
    private Sound _sound;

    private RaylibClip(RaylibAudioDevice device, string name, string extension, double length)
    {
        Device = device;
        Name = name;
        Extension = extension;
        Length = length;
    }

    public string Name { get; }

    public double Length { get; }

    internal RaylibAudioDevice Device { get; }

    internal string Extension { get; }

    internal bool IsStreamed => _encoded != IntPtr.Zero;

    internal bool IsDisposed { get; private set; }

    internal Sound Sound => _sound;

    internal Wave Wave => _wave;

    internal List<RaylibVoice> Voices { get; } = [];

    internal (IntPtr Data, int Length) Encoded => (_encoded, _encodedLength);

    internal static RaylibClip? Decode(RaylibAudioDevice device, string name, ReadOnlySpan<byte> data, string ext)
    {
        var bytes = RaylibAudioDevice.CopyToNative(data);
        // Opening a stream reads only the header, which tells the length without decoding everything.
        var probe = RaylibAudioDevice.OpenStream(ext, bytes, data.Length);
        if (!Raylib.IsMusicValid(probe))
        {
            RaylibAudioDevice.FreeNative(bytes);
            return null;
        }
        var rate = probe.Stream.SampleRate;
        var length = rate > 0 ? (double)probe.FrameCount / rate : 0;
        Raylib.UnloadMusicStream(probe);

        if (length > RaylibAudioDevice.StreamAbove)
            return new RaylibClip(device, name, ext, length) { _encoded = bytes, _encodedLength = data.Length };

        Wave wave;
        unsafe
        {
            fixed (byte* type = RaylibAudioDevice.CString(ext)) wave = Raylib.LoadWaveFromMemory((sbyte*)type, (byte*)bytes, data.Length);
        }
        RaylibAudioDevice.FreeNative(bytes);
        if (!Raylib.IsWaveValid(wave)) return null;
        // raylib's wave counts frames (one sample per channel) in this field
        var sound = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        return new RaylibClip(device, name, ext, (double)wave.SampleCount / wave.SampleRate) { _wave = wave, _sound = sound };
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        foreach (var v in Voices.ToArray()) v.Dispose();
        IsDisposed = true;
        if (IsStreamed)
        {
            RaylibAudioDevice.FreeNative(_encoded);
            _encoded = IntPtr.Zero;
        }
        else
        {
            Raylib.UnloadSound(_sound);
            Raylib.UnloadWave(_wave);
        }
        Device.Forget(this);
    }
}
