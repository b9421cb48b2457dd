/*
 * Makes sounds as float samples at the rate of WavFile. Each public method allocates a buffer,
 * adds notes to it with Voice and Sweep, which mix over what is already there, and calls Finish
 * last, because only that step brings the sum down or up to a known peak. Random choices come from
 * a generator seeded by the caller's number, so that number selects the variant.
 */
namespace Cubby.ContentKit.Media;

/// <summary>Gentle tunes and short effect sounds made from sine voices.</summary>
public static class ToneSynth
{
    const int Rate = WavFile.SampleRate;

    // A major pentatonic over two octaves keeps any random walk pleasant.
    static readonly int[] Scale = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24];
    /// <summary>
    /// Semitones above the key, one entry for each bar of four beats, starting over after four
    /// bars.
    /// </summary>
    static readonly int[] Progression = [0, 7, 9, 5];

    /// <summary>
    /// Twelve semitones double the frequency: 0 gives 220 Hz and 12 gives 440 Hz.
    /// </summary>
    static float Hz(int semitonesFromA3) => 220f * MathF.Pow(2, semitonesFromA3 / 12f);

    /// <summary>A looping-friendly melody with a soft bass, exactly <paramref name="seconds"/> long.</summary>
    public static float[] Tune(double seconds, int tempo, int seed)
    {
        var buffer = new float[(int)Math.Round(seconds * Rate)];
        var rnd = new Random(seed);
        var beat = 60.0 / tempo;
        var degree = 4;
        var key = seed % 5;
        for (var b = 0; b * beat < seconds; b++)
        {
            var start = b * beat;
            var bar = b / 4;
            // The bass sounds an octave below the chord's root for nearly the whole bar. On the
            // third beat a softer voice joins it 7 semitones higher, as -5 is 7 above -12.
            if (b % 4 == 0) Voice(buffer, start, beat * 3.8, Hz(key + Progression[bar % 4] - 12), 0.14f, 2.5f, 0.15f);
            if (b % 4 == 2) Voice(buffer, start, beat * 1.8, Hz(key + Progression[bar % 4] - 5), 0.07f, 3f, 0.1f);
            // Mostly one note a beat, sometimes two quick ones, sometimes a rest.
            var pattern = rnd.Next(6);
            if (pattern == 0) continue;
            var notes = pattern == 1 ? 2 : 1;
            for (var n = 0; n < notes; n++)
            {
                // The upper bound of Next is exclusive, so the melody moves by -2 to 2 steps, and
                // the clamp holds it inside Scale.
                degree = Math.Clamp(degree + rnd.Next(-2, 3), 0, Scale.Length - 1);
                Voice(buffer, start + n * beat / notes, beat / notes * 0.95, Hz(key + Scale[degree] + 12), 0.2f, 5f, 0.3f);
            }
        }
        Finish(buffer, 0.3, 0.8, 0.6f);
        return buffer;
    }

    /// <summary>The clock scene's track: a soft tune with a bright tick on every whole second.</summary>
    public static float[] ClockTrack(double seconds, int seed)
    {
        var buffer = Tune(seconds, 120, seed);
        // A track of 9.5 seconds gets ten ticks, at 0 to 9, with a higher one every fifth second.
        // They fall where ClipScene moves the clock hand.
        for (var s = 0; s < (int)Math.Ceiling(seconds); s++)
            Voice(buffer, s, 0.12, s % 5 == 0 ? 1760 : 1320, 0.25f, 30f, 0.05f);
        // The ticks are added to a finished tune, so the peak has to be set again. No fade-in
        // here, as it would soften the tick at 0.
        Finish(buffer, 0, 0.05, 0.65f);
        return buffer;
    }

    /// <summary>A short rising chime.</summary>
    public static float[] Chime(int seed)
    {
        var buffer = new float[(int)(0.7 * Rate)];
        // The remainder is taken first: seed 6 gives 1 and so a root of 2 semitones.
        var root = seed % 5 * 2;
        for (var i = 0; i < 3; i++) Voice(buffer, i * 0.11, 0.5, Hz(root + Scale[2 + i * 2] + 12), 0.3f, 6f, 0.4f);
        Finish(buffer, 0, 0.1, 0.6f);
        return buffer;
    }

    /// <summary>A happy little voice: a few chirps with vibrato, different for each number.</summary>
    public static float[] Chirp(int seed)
    {
        var buffer = new float[(int)(0.8 * Rate)];
        var rnd = new Random(seed * 31);
        // Two to four chirps: seed 3 gives 2 and seed 2 gives 4. The fourth ends at 0.69 seconds,
        // inside the 0.8 second buffer.
        var count = 2 + seed % 3;
        for (var i = 0; i < count; i++)
        {
            var f = Hz(Scale[rnd.Next(3, Scale.Length)] + 12);
            Sweep(buffer, i * 0.18, 0.15, f, f * 1.25f, 0.28f, 7 + seed);
        }
        Finish(buffer, 0, 0.08, 0.6f);
        return buffer;
    }

    /// <summary>A bubble pop followed by a note of its own.</summary>
    public static float[] Pop(int seed)
    {
        var buffer = new float[(int)(0.5 * Rate)];
        Sweep(buffer, 0, 0.09, 900, 260, 0.45f, 0);
        var rnd = new Random(seed);
        var n = (int)(0.03 * Rate);
        // A burst of noise over the first 30 ms, fading in a straight line to nothing, gives the
        // pop its snap.
        for (var i = 0; i < n; i++) buffer[i] += (float)(rnd.NextDouble() * 2 - 1) * 0.2f * (1 - i / (float)n);
        Voice(buffer, 0.1, 0.35, Hz(Scale[seed % Scale.Length] + 12), 0.25f, 8f, 0.3f);
        Finish(buffer, 0, 0.05, 0.6f);
        return buffer;
    }

    static void Voice(float[] buffer, double start, double length, float hz, float gain, float decay, float harmonics)
    {
        var from = (int)(start * Rate);
        var count = (int)(length * Rate);
        // A note that runs past the buffer is cut off there, so callers need not shorten the last
        // one.
        for (var i = 0; i < count && from + i < buffer.Length; i++)
        {
            var t = i / (float)Rate;
            // Product of a 12 ms rise, an exponential decay and a 20 ms release; the rise and
            // release prevent clicks. A decay of 5 halves the level about every 0.14 seconds.
            var env = MathF.Min(1, t / 0.012f) * MathF.Exp(-decay * t) * MathF.Min(1, (count - i) / (0.02f * Rate));
            var phase = 2 * MathF.PI * hz * t;
            buffer[from + i] += gain * env * (MathF.Sin(phase) + harmonics * MathF.Sin(2 * phase) + harmonics * 0.3f * MathF.Sin(3 * phase));
        }
    }

    static void Sweep(float[] buffer, double start, double length, float fromHz, float toHz, float gain, float vibrato)
    {
        var from = (int)(start * Rate);
        var count = (int)(length * Rate);
        var phase = 0f;
        for (var i = 0; i < count && from + i < buffer.Length; i++)
        {
            var k = i / (float)count;
            var t = i / (float)Rate;
            var hz = fromHz + (toHz - fromHz) * k + MathF.Sin(t * vibrato * 6.28f) * fromHz * 0.03f;
            // The phase is summed sample by sample because the pitch keeps changing; multiplying
            // the current pitch by t would make the wave jump.
            phase += 2 * MathF.PI * hz / Rate;
            var env = MathF.Sin(MathF.PI * k);
            buffer[from + i] += gain * env * MathF.Sin(phase);
        }
    }

    /// <summary>Fades the ends and scales the loudest sample to <paramref name="peak"/>.</summary>
    static void Finish(float[] buffer, double fadeIn, double fadeOut, float peak)
    {
        var inN = (int)(fadeIn * Rate);
        var outN = (int)(fadeOut * Rate);
        // A fade of 0 skips the loop, so inN is never a zero divisor.
        for (var i = 0; i < inN && i < buffer.Length; i++) buffer[i] *= i / (float)inN;
        for (var i = 0; i < outN && i < buffer.Length; i++) buffer[^(i + 1)] *= i / (float)outN;
        var max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        // A silent buffer stays as it is, which avoids dividing by zero. Otherwise quiet sounds
        // are raised as well: a maximum of 0.3 with a peak of 0.6 doubles each sample.
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }
}
