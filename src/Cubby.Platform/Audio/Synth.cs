namespace Cubby.Platform.Audio;

/// <summary>One note of a synthesized sound: a pitch in Hz (0 = rest), a start and a length in seconds.</summary>
public readonly record struct Note(double Frequency, double Start, double Length, float Gain = 1);

/// <summary>Makes small sounds in code (soft bell-like tones) and encodes them as 16-bit mono WAV.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Renders notes with a quick attack and an exponential fade; <paramref name="length"/> pads the end.</summary>
    public static byte[] Render(IEnumerable<Note> notes, double length, float volume = 0.5f)
    {
        var n = Math.Max(1, (int)(length * SampleRate));
        var mix = new float[n];
        foreach (var note in notes)
        {
            if (note.Frequency <= 0) continue;
            var start = (int)(note.Start * SampleRate);
            var count = (int)(note.Length * SampleRate);
            for (var i = 0; i < count && start + i < n; i++)
            {
                var t = i / (double)SampleRate;
                var attack = Math.Min(1, t / 0.008);
                var decay = Math.Exp(-t * 4.5 / Math.Max(0.05, note.Length));
                var tail = Math.Min(1, (count - i) / (0.01 * SampleRate));
                var w = Math.Sin(2 * Math.PI * note.Frequency * t) * 0.8 + Math.Sin(4 * Math.PI * note.Frequency * t) * 0.2;
                mix[start + i] += (float)(w * attack * decay * tail * note.Gain);
            }
        }
        return Wav(mix, volume);
    }

    public static byte[] Wav(ReadOnlySpan<float> samples, float volume = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)(Math.Clamp(s * volume, -1f, 1f) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
