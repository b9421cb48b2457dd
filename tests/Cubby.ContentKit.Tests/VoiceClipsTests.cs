/*
 * Checks the voice clips kept in the repository by measuring the sound itself. For each line the
 * WAV file is parsed by hand, then Power looks for the line's chime in the opening part and Rms
 * for sound after it. A further test copies the clips to a temporary folder with a current stamp
 * and expects EnsureAsync to build nothing.
 */
using Cubby.ContentKit.Voices;

namespace Cubby.ContentKit.Tests;

public class VoiceClipsTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the one holding Cubby.slnx, and throws when the top
    /// is reached without it.
    /// </summary>
    private static string CommittedFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cubby.slnx"))) return Path.Combine(d.FullName, "content", "voices");
        throw new InvalidOperationException("not inside the repository");
    }

    public static TheoryData<string> LinePaths => [.. VoiceClips.Lines.Select(l => l.Path)];

    [Theory]
    [MemberData(nameof(LinePaths))]
    public void CommittedClip_IsItsLinesChimeThenAVoice_InTheAppsFormat(string path)
    {
        // A changed line or voice needs `./cubby kit` and the new clips committed.
        Assert.True(VoiceClips.IsCurrent(CommittedFolder()));
        var line = VoiceClips.Lines.Single(l => l.Path == path);
        var (rate, channels, bits, samples) = ReadWav(Path.Combine(CommittedFolder(), path + ".wav"));

        Assert.Equal((VoiceClips.SampleRate, 1, 16), (rate, channels, bits));
        var seconds = samples.Length / (double)rate;
        // Must come before the slices below: at least 0.8 s covers the 0.4 s taken for the chime
        // and leaves 0.3 s after the half-second mark.
        Assert.InRange(seconds, 0.8, 4);
        // The chime opens the clip at this line's own note; the voice is heard after it.
        var chime = samples.AsSpan(0, rate * 2 / 5);
        // A pure tone is strong at its own pitch and weak elsewhere, so noise with equal power at
        // both frequencies fails. A 1000 Hz chime would be compared with 700 Hz.
        Assert.True(Power(chime, line.Chime, rate) > 20 * Power(chime, line.Chime * 0.7, rate), "no chime at " + line.Chime + " Hz");
        Assert.True(Rms(samples.AsSpan(rate / 2)) > 0.02, "silent after the chime");
    }

    /// <summary>A PCM WAV file's format and its samples scaled to -1..1.</summary>
    private static (int rate, int channels, int bits, float[] samples) ReadWav(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal("RIFFWAVE", System.Text.Encoding.ASCII.GetString(bytes, 0, 4) + System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        int rate = 0, channels = 0, bits = 0;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                Assert.Equal(1, BitConverter.ToInt16(bytes, at + 8));      // PCM
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            else if (id == "data")
            {
                // The size is capped at what the file holds, so a too large header value does not
                // read past the end. A data chunk before fmt returns zeros for the format, which
                // the caller's check refuses.
                var samples = new float[Math.Min(size, bytes.Length - at - 8) / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, at + 8 + 2 * i) / 32768f;
                return (rate, channels, bits, samples);
            }
            // An odd-sized chunk is followed by a pad byte: a size of 5 moves on by 8 + 5 + 1 =
            // 14.
            at += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException(file + " has no data chunk");
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>The power at one frequency (Goertzel).</summary>
    private static double Power(ReadOnlySpan<float> s, double hz, int rate)
    {
        var k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double a = 0, b = 0;
        // Both right-hand values use the old a and b, as the tuple is built before it is assigned.
        // The result is not divided by the length, so only powers over the same span compare.
        foreach (var x in s) (a, b) = (x + k * a - b, a);
        return a * a + b * b - k * a * b;
    }

    [Fact]
    public async Task Ensure_OnCurrentClips_BuildsNothing()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-voices-test-").FullName;
        try
        {
            foreach (var line in VoiceClips.Lines)
            {
                var file = Path.Combine(dir, line.Path + ".wav");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.Copy(Path.Combine(CommittedFolder(), line.Path + ".wav"), file);
            }
            await File.WriteAllTextAsync(Path.Combine(dir, VoiceClips.StampName), VoiceClips.Version + "\n");
            Assert.False(await VoiceClips.EnsureAsync(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
