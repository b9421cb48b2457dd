/*
 * Simulates playback by moving numbers instead of making sound. CreateVoice puts each voice in a
 * shared list, Update advances the listed voices by the clock time passed since the previous call,
 * and disposing a voice takes it off the list. Positions therefore move only when Update is
 * called, however far the clock has run.
 */
using Cubby.Platform.Timing;

namespace Cubby.Platform.Audio;

/// <summary>
/// A silent device for headless runs: clips have a length, voices advance with the injected clock,
/// end at the clip's end and wrap when looping.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly IClock _clock;
    private readonly List<NullVoice> _voices = [];
    private double _last;

    public NullAudioDevice(IClock clock)
    {
        _clock = clock;
        // Starting from the current reading keeps time before the device existed out of the first
        // Update.
        _last = clock.CurrentTime;
    }

    /// <summary>Length given to sounds whose length cannot be read from their bytes.</summary>
    public double DefaultLength { get; set; } = 0.5;

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public IAudioClip? LoadClip(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        var bytes = File.ReadAllBytes(filePath);
        return LoadClip(Path.GetFileNameWithoutExtension(filePath), bytes, Path.GetExtension(filePath));
    }

    public IAudioClip? LoadClip(string name, ReadOnlySpan<byte> data, string extension)
    {
        // Only empty data is refused; other bytes give a clip even if they are no known format,
        // and the extension is not looked at.
        if (data.Length == 0) return null;
        return new NullClip(name, WavLength(data) ?? DefaultLength);
    }

    /// <summary>A clip of a chosen length, for tests.</summary>
    public IAudioClip CreateClip(string name, double length) => new NullClip(name, length);

    public IAudioVoice CreateVoice(IAudioClip clip)
    {
        var v = new NullVoice(clip, this);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        var now = _clock.CurrentTime;
        // A clock that steps back counts as no time passed, so voices never run backwards here.
        var dt = Math.Max(0, now - _last);
        _last = now;
        // Loops over a copy, so a voice removed during the pass cannot break the enumeration.
        foreach (var v in _voices.ToArray()) v.Advance(dt);
    }

    // RIFF/WAVE: the data chunk's size over the byte rate of the fmt chunk.
    private static double? WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 44 || d[0] != 'R' || d[1] != 'I' || d[8] != 'W') return null;
        int byteRate = 0;
        for (var p = 12; p + 8 <= d.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(d.Slice(p, 4));
            var size = BitConverter.ToInt32(d.Slice(p + 4, 4));
            // The byte rate sits 8 bytes into the chunk's body, which itself follows an 8-byte
            // header, hence 16.
            if (id == "fmt " && p + 20 <= d.Length) byteRate = BitConverter.ToInt32(d.Slice(p + 16, 4));
            // For example, 22050 data bytes at 44100 bytes per second give 0.5 s. Without a rate
            // read earlier the result is null, and LoadClip uses DefaultLength.
            if (id == "data") return byteRate > 0 ? (double)size / byteRate : null;
            if (size < 0) return null;
            // Chunks are padded to an even size: a 5-byte body moves on by 8 + 5 + 1 = 14.
            p += 8 + size + (size & 1);
        }
        return null;
    }

    private sealed class NullClip(string name, double length) : IAudioClip
    {
        public string Name { get; } = name;

        public double Length { get; } = length;

        public void Dispose() { }
    }

    private sealed class NullVoice(IAudioClip clip, NullAudioDevice device) : IAudioVoice
    {
        public IAudioClip Clip { get; } = clip;

        public float Volume { get; set; } = 1;

        public bool Loop { get; set; }

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public double Time { get; set; }

        /// <summary>
        /// Leaves Time alone, so a start position set beforehand, as AudioSource does, is kept.
        /// </summary>
        public void Play()
        {
            IsPlaying = true;
            IsPaused = false;
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            IsPaused = true;
        }

        public void Resume()
        {
            if (!IsPaused) return;
            IsPaused = false;
            IsPlaying = true;
        }

        public void Stop()
        {
            IsPlaying = IsPaused = false;
            Time = 0;
        }

        public void Dispose()
        {
            Stop();
            device._voices.Remove(this);
        }

        internal void Advance(double dt)
        {
            if (!IsPlaying) return;
            Time += dt;
            if (Time < Clip.Length) return;
            // With a length of 0.5, a looping voice at 0.7 wraps to 0.2. A zero length has to stop
            // instead, since the remainder by zero would make Time NaN.
            if (Loop && Clip.Length > 0) Time %= Clip.Length;
            else Stop();
        }
    }
}
