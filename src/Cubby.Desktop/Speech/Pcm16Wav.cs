/*
 * Writes and reads WAV files with a fixed 44-byte header, and measures the loudness of raw
 * samples. Write and Read share that one layout, so a change to the header's offsets must be made
 * in both. PulseCapture saves its recordings with Write and tells voice from quiet with Rms.
 */
using System.Buffers.Binary;

namespace Cubby.Desktop.Speech;

/// <summary>Mono 16-bit PCM WAV files, the form the recognizer reads.</summary>
internal static class Pcm16Wav
{
    public static void Write(string path, ReadOnlySpan<byte> samples, int sampleRate)
    {
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the samples:
        // 200 bytes of samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        // Bytes per second: one channel of 2-byte samples, so 16000 Hz gives 32000.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], samples.Length);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(header);
        file.Write(samples);
    }

    /// <summary>The sample rate and the samples' bytes of a file this class wrote.</summary>
    public static (int SampleRate, byte[] Samples) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 44 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8)) throw new InvalidDataException("not a WAV file");
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // Never takes more than the file holds, so a file cut short yields the samples that are
        // there.
        return (rate, bytes.AsSpan(44, Math.Min(length, bytes.Length - 44)).ToArray());
    }

    /// <summary>Root mean square of 16-bit samples, 0 to 1.</summary>
    public static double Rms(ReadOnlySpan<byte> samples)
    {
        if (samples.Length < 2) return 0;
        double sum = 0;
        // A trailing odd byte is left out.
        int n = samples.Length / 2;
        for (int i = 0; i < n; i++)
        {
            // Scales to -1 up to just below 1; samples 16384 and -16384 become 0.5 and -0.5, and
            // the result is 0.5.
            double v = BinaryPrimitives.ReadInt16LittleEndian(samples[(i * 2)..]) / 32768.0;
            sum += v * v;
        }
        return Math.Sqrt(sum / n);
    }
}
