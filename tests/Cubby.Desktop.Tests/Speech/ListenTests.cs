/*
 * Feeds made-up 16-bit mono samples to PulseCapture.ListenAsync and checks the outcome and the
 * length of the WAV file it writes; a last theory checks how recognised text is cleaned. Silence
 * and Tone build blocks of samples, Sound joins them into one stream, and Seconds measures the
 * file that comes out. The stream takes the place of a recorder's output, so these tests need no
 * sound device.
 */
using System.Buffers.Binary;
using Cubby.Desktop.Speech;

namespace Cubby.Desktop.Tests.Speech;

/// <summary>The word detector on made-up sound: where a word starts and ends.</summary>
public sealed class ListenTests : IDisposable
{
    private readonly string _wav = Path.Combine(Path.GetTempPath(), "cubby-listen-" + Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose() => File.Delete(_wav);

    /// <summary>
    /// The cast rounds to whole samples before doubling to bytes, so the length is always even: 0.4
    /// s at 16000 samples a second gives 6400 samples, 12800 bytes.
    /// </summary>
    public static byte[] Silence(double seconds) => new byte[(int)(seconds * PulseCapture.SampleRate) * 2];

    /// <summary>
    /// A 440 Hz sine whose peak is level times full scale: 0.3 peaks near 9830 and has an RMS of
    /// about 0.21.
    /// </summary>
    public static byte[] Tone(double seconds, double level = 0.3)
    {
        var n = (int)(seconds * PulseCapture.SampleRate);
        var bytes = new byte[n * 2];
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)(Math.Sin(i * 2 * Math.PI * 440 / PulseCapture.SampleRate) * level * 32767));
        return bytes;
    }

    private static MemoryStream Sound(params byte[][] parts) => new([.. parts.SelectMany(p => p)]);

    private static double Seconds(string wav) => Pcm16Wav.Read(wav).Samples.Length / 2.0 / PulseCapture.SampleRate;

    [Fact]
    public async Task Word_EndsAtThePause_WithALittleOfWhatCameBefore()
    {
        var capture = new PulseCapture("");
        int heard = 0;
        var outcome = await capture.ListenAsync(Sound(Silence(1), Tone(1.2), Silence(3)), _wav, () => heard++, CancellationToken.None);
        Assert.Equal(CaptureOutcome.Speech, outcome);
        Assert.Equal(1, heard);
        // Of the full second of silence before the tone only 0.3 s is kept, and of the three
        // seconds after it only the pause. The last argument compares to one decimal place.
        Assert.Equal(0.3 + 1.2 + PulseCapture.PauseSeconds, Seconds(_wav), 1);
    }

    [Fact]
    public async Task ShortBreath_InsideAWord_DoesNotEndIt()
    {
        var capture = new PulseCapture("");
        await capture.ListenAsync(Sound(Tone(0.5), Silence(0.4), Tone(0.5), Silence(2)), _wav, () => { }, CancellationToken.None);
        // The 0.4 s gap stays in the file because it is shorter than the ending pause. The sound
        // opens with the tone, so there is no lead-in to add.
        Assert.Equal(0.5 + 0.4 + 0.5 + PulseCapture.PauseSeconds, Seconds(_wav), 1);
    }

    [Fact]
    public async Task EndlessTalk_IsCutAtTheLongestWord()
    {
        // The tone has no pause in its five seconds, so only this limit can end the word before
        // the stream does.
        var capture = new PulseCapture("") { SpeechSeconds = 2 };
        await capture.ListenAsync(Sound(Tone(5)), _wav, () => { }, CancellationToken.None);
        Assert.Equal(2, Seconds(_wav), 1);
    }

    /// <summary>
    /// Outcomes travel as names and are parsed in the test. The six seconds of silence outlast the
    /// five-second wait set there, while the short tone ends with its stream and still counts as
    /// speech.
    /// </summary>
    public static TheoryData<string, byte[], string> Outcomes => new()
    {
        { "only silence", Silence(6), nameof(CaptureOutcome.Silence) },
        { "too quiet to be a voice", Tone(2, PulseCapture.VoiceLevel / 3), nameof(CaptureOutcome.Silence) },
        { "the recorder gave nothing", [], nameof(CaptureOutcome.Failed) },
        { "the recorder stopped mid-word", Tone(0.5), nameof(CaptureOutcome.Speech) },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Sound_GivesItsOutcome(string what, byte[] sound, string outcome)
    {
        _ = what;
        var expected = Enum.Parse<CaptureOutcome>(outcome);
        var capture = new PulseCapture("") { WaitSeconds = 5 };
        Assert.Equal(expected, await capture.ListenAsync(new MemoryStream(sound), _wav, () => { }, CancellationToken.None));
        // A file may exist only after speech; silence and failure must leave none behind.
        Assert.Equal(expected == CaptureOutcome.Speech, File.Exists(_wav));
    }

    /// <summary>
    /// The cases show bracketed notes removed with their brackets, punctuation dropped and runs of
    /// spaces made one. Text that is only a note becomes an empty word.
    /// </summary>
    [Theory]
    [InlineData(" 보리. ", "보리")]
    [InlineData("보리와 꿀단지!", "보리와 꿀단지")]
    [InlineData("[음악] 치치?", "치치")]
    [InlineData("(웃음)", "")]
    [InlineData("하나,  둘   셋", "하나 둘 셋")]
    public void RecognisedText_BecomesASearchWord(string text, string word) => Assert.Equal(word, DesktopSpeech.Clean(text));
}
