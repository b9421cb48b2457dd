/*
 * Tests the audio device with generated tones: loading clips, playing, pausing, seeking and
 * looping voices, streaming long clips, and releasing them. Clips and voices are made and used
 * inside rl.Run, which hands plain values back to be asserted outside. Playback moves on only
 * while the device is updated, so these tests call Pump, which does that as real time passes.
 * Tests that rest on timing first skip themselves when the output doesn't run in real time.
 */
using System.Diagnostics;
using Cubby.Desktop.Audio;

namespace Cubby.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public class AudioDeviceTests(RaylibThread rl)
{
    [Theory]
    [InlineData(0.5, 1, 22050)]
    [InlineData(0.5, 2, 44100)]   // stereo: frames, not samples, make the length
    [InlineData(1.25, 2, 48000)]
    public void LoadClip_Wav_KnowsItsLength(double seconds, int channels, int rate)
    {
        var length = rl.Run(() =>
        {
            // The upper-case extension is on purpose part of the test: it must be recognised like
            // ".wav".
            using var clip = rl.Audio.LoadClip("tone", Wav(seconds, channels, rate), ".WAV")!;
            return clip.Length;
        });

        Assert.Equal(seconds, length, 0.01);
    }

    [SkippableTheory]
    [InlineData("mp3")]
    [InlineData("ogg")]
    public void LoadClip_CompressedFile_DecodesWithItsLength(string format)
    {
        var file = Path.Combine(Path.GetTempPath(), $"cubby-tone-{Guid.NewGuid():N}.{format}");
        try
        {
            // Skip.IfNot throws, so the finally block still runs; File.Delete does nothing if no
            // file was made.
            Skip.IfNot(Encode(file), "ffmpeg is not installed");
            var (length, playing) = rl.Run(() =>
            {
                using var clip = rl.Audio.LoadClip(file);
                using var voice = clip == null ? null : rl.Audio.CreateVoice(clip);
                voice?.Play();
                // Without a clip the length becomes -1, so the test fails on the length below and
                // not on a null reference.
                return (clip?.Length ?? -1, voice?.IsPlaying);
            });

            // Compressed formats work in blocks and can add some silence, so the length gets ten
            // times the room the WAV test allows.
            Assert.Equal(1.5, length, 0.1);
            // Without a real-time output the short clip can be over before anyone asks.
            if (rl.AudioIsRealTime) Assert.True(playing);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("garbage", ".wav")]
    [InlineData("empty", ".ogg")]
    [InlineData("tone", ".aiff")]
    public void LoadClip_Unreadable_GivesNoClip(string what, string ext)
    {
        // Three ways to be unreadable: bytes that start like a WAV but hold no sound, no bytes at
        // all, and a good WAV under an extension that isn't supported.
        var bytes = what switch
        {
            "garbage" => "RIFF this is not a sound at all"u8.ToArray(),
            "empty" => [],
            _ => Wav(0.2, 1, 22050),
        };

        Assert.Null(rl.Run(() => rl.Audio.LoadClip(what, bytes, ext)));
    }

    [Fact]
    public void LoadClip_MissingFile_GivesNoClip() =>
        Assert.Null(rl.Run(() => rl.Audio.LoadClip("/nonexistent/Sound/btn_1.mp3")));

    [SkippableFact]
    public void Voice_ShortClip_PlaysToItsEndUnlessLooping()
    {
        SkipUnlessRealTime();
        var (playingAtStart, endedAlone, loopStillPlaying) = rl.Run(() =>
        {
            using var clip = rl.Audio.LoadClip("blip", Wav(0.15, 1, 22050), ".wav")!;
            using var once = rl.Audio.CreateVoice(clip);
            using var looped = rl.Audio.CreateVoice(clip);
            // Both voices share one clip, so this also shows that looping belongs to the voice and
            // not to the clip.
            looped.Loop = true;
            once.Play();
            looped.Play();
            var start = once.IsPlaying;
            // One second is more than six times the clip's 0.15 s: the first voice must have ended
            // by itself, and the looping one must have started over several times.
            Pump(1.0);
            return (start, !once.IsPlaying, looped.IsPlaying);
        });

        Assert.True(playingAtStart);
        Assert.True(endedAlone);
        Assert.True(loopStillPlaying);
    }

    [SkippableFact]
    public void Voice_PauseAndResume_HoldsThePosition()
    {
        SkipUnlessRealTime();
        var (paused, heldAt, resumedAt, stoppedTime) = rl.Run(() =>
        {
            using var clip = rl.Audio.LoadClip("hum", Wav(2, 1, 22050), ".wav")!;
            using var v = rl.Audio.CreateVoice(clip);
            v.Play();
            Pump(0.2);
            v.Pause();
            var held = v.Time;
            Pump(0.2);
            // Read after another 0.2 s of updates; it must equal the held time exactly, as a
            // paused voice doesn't move.
            var stillHeld = v.Time;
            v.Resume();
            Pump(0.1);
            var resumed = v.Time;
            v.Stop();
            // IsPaused is read after Resume and Stop, so it must be false by now. The first value
            // joins that with the check that the time stood still.
            return (v.IsPaused == false && stillHeld == held, held, resumed, v.Time);
        });

        Assert.True(paused);
        Assert.InRange(heldAt, 0.1, 0.5);
        // Only 0.1 s was pumped since Resume. The range is wide because the output takes sound in
        // blocks and sleeps can run long.
        Assert.InRange(resumedAt, heldAt + 0.05, heldAt + 0.4);
        Assert.Equal(0, stoppedTime);
    }

    [SkippableFact]
    public void Voice_StartPosition_BeginsPartWay()
    {
        SkipUnlessRealTime();
        var t = rl.Run(() =>
        {
            using var clip = rl.Audio.LoadClip("hum", Wav(4, 1, 22050), ".wav")!;
            using var v = rl.Audio.CreateVoice(clip);
            // Set before Play, which must begin there and not reset the time to 0.
            v.Time = 1.5;
            v.Play();
            Pump(0.1);
            return (v.Time, v.IsPlaying);
        });

        Assert.InRange(t.Time, 1.5, 1.9);
        Assert.True(t.IsPlaying);
    }

    [SkippableFact]
    public void Voice_LongClip_StreamsAndSeeks()
    {
        SkipUnlessRealTime();
        var (streamed, started, advanced, seeked) = rl.Run(() =>
        {
            // One second longer than StreamAbove, so the clip is streamed and not loaded whole.
            // The cast is needed to read IsStreamed.
            using var clip = (RaylibClip)rl.Audio.LoadClip("music", Wav(RaylibAudioDevice.StreamAbove + 1, 2, 22050), ".wav")!;
            using var v = rl.Audio.CreateVoice(clip);
            v.Play();
            // A stream's time counts what the output has taken, which begins after the output's latency.
            var started = PumpUntil(() => v.Time > 0, 5);
            var t0 = v.Time;
            Pump(0.3);
            // Measured from t0, the first moment the time moved, so the delay before the start
            // doesn't count.
            var advanced = v.Time - t0;
            v.Time = 5;
            Pump(0.05);
            return (clip.IsStreamed, started && v.IsPlaying, advanced, v.Time);
        });

        Assert.True(streamed);
        Assert.True(started);
        Assert.InRange(advanced, 0.05, 1);
        Assert.InRange(seeked, 4.9, 6);
    }

    [Fact]
    public void Dispose_Clip_StopsAndReleasesItsVoices()
    {
        var (streamed, voicePlaying, voiceCanStillBeDisposed) = rl.Run(() =>
        {
            var clip = (RaylibClip)rl.Audio.LoadClip("music", Wav(RaylibAudioDevice.StreamAbove + 1, 1, 8000), ".wav")!;
            var v = rl.Audio.CreateVoice(clip);
            // Looping keeps the voice from ending by itself, so only disposing the clip can
            // explain that it no longer plays.
            v.Loop = true;
            v.Play();
            rl.Audio.Update();
            var streamed = clip.IsStreamed;
            // The voices read the clip's memory: they must be gone before it is freed.
            clip.Dispose();
            // An update after the clip is gone must not touch its voices any more, and disposing a
            // voice that the clip has already released must do no harm.
            rl.Audio.Update();
            v.Dispose();
            // The last value is a constant: it gets back to the test only if none of the calls
            // above threw.
            return (streamed, v.IsPlaying, true);
        });

        Assert.True(streamed);
        Assert.False(voicePlaying);
        Assert.True(voiceCanStillBeDisposed);
    }

    /// <summary>
    /// Ends the test by throwing, so it stands before any work on the device.
    /// </summary>
    private void SkipUnlessRealTime() =>
        Skip.IfNot(rl.AudioIsRealTime, "the audio output plays faster than real time (no sound card), so timing says nothing");

    /// <summary>
    /// Gives up after the given seconds and returns false, so the caller fails on an assertion and
    /// doesn't hang. The condition is tested before the first update.
    /// </summary>
    private bool PumpUntil(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            rl.Audio.Update();
            Thread.Sleep(5);
        }
        return true;
    }

    // Real time passes while the device is updated every few milliseconds, as the frame loop does.
    private void Pump(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            rl.Audio.Update();
            Thread.Sleep(5);
        }
        // One more update after the last sleep, so that what the caller reads next is up to date.
        rl.Audio.Update();
    }

    /// <summary>
    /// Makes a 1.5 s stereo tone, with the format chosen by ffmpeg from the file's extension.
    /// Returns false if ffmpeg fails or, through the Win32Exception, can't be started; the caller
    /// then skips its test.
    /// </summary>
    private static bool Encode(string file)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=1.5", "-ac", "2", file])
            {
                RedirectStandardError = true,
            })!;
            // Read to the end before waiting, since a full pipe would block ffmpeg and it would
            // never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(file);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>A sine tone as 16-bit PCM WAV bytes.</summary>
    internal static byte[] Wav(double seconds, int channels, int rate)
    {
        // Cut to whole frames, a frame being one sample for each channel: 0.5 s at 44100 is 22050
        // frames.
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes per sample: 22050 stereo frames take 88200 bytes.
        var dataBytes = frames * channels * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36; with
        // 88200 bytes of data this is 88236.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        // The format block is 16 bytes long, and the 1 after it means plain PCM. BinaryWriter
        // writes little-endian, as WAV needs; the casts to short matter, because an int would take
        // 4 bytes and shift all that follows.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames; i++)
        {
            // A 440 Hz tone at 3000 of at most 32767, so it is quiet and can't overflow a short.
            // The same sample goes to each channel.
            var s = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 3000);
            for (var c = 0; c < channels; c++) w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }
}
