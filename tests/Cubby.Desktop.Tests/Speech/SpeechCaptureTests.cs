/*
 * Drives PulseCapture and DesktopSpeech from start to answer and checks the order of the status
 * and result lines. The tests with sound play a synthesized word into a test sink while the
 * capture listens on its monitor; the others use a device name that does not exist or a held
 * capture, so they need no sound. A run begins with Start and is awaited through Last, with a time
 * limit so that a stuck run fails instead of hanging. Recordings and model files live in a
 * temporary directory deleted after the test.
 */
using System.Collections.Concurrent;
using Cubby.Desktop.Speech;

namespace Cubby.Desktop.Tests.Speech;

/// <summary>Voice search on the desktop through the sound server: a recorded Korean word played into a sink of its own.</summary>
public sealed class SpeechCaptureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this directory or the
    /// files in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubby-speech-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Collects statuses and results in one queue, so a test can check their order against each
    /// other. The "text:" prefix keeps a recognized word from passing for a status, and the queue
    /// is concurrent because the callbacks may come from another thread.
    /// </summary>
    private sealed class Answers
    {
        public readonly ConcurrentQueue<string> Lines = new();

        public void Status(string s) => Lines.Enqueue(s);

        public void Result(string s) => Lines.Enqueue("text:" + s);
    }

    private static async Task<CaptureOutcome> RecordWhilePlayingAsync(SpeechTestKit.TestSink sink, string wav, string into, Action heard)
    {
        // Asynchronous continuations keep the rest of the test from running inside the recorder's
        // own Listening callback, where it would hold up the recording.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var capture = new PulseCapture(sink.Monitor) { Listening = () => listening.TrySetResult() };
        var recording = capture.RecordAsync(into, heard, CancellationToken.None);
        // Waiting on the recording as well means a recorder that fails before it ever listens ends
        // the wait instead of hanging it.
        await Task.WhenAny(listening.Task, recording);                   // the recorder is listening first
        await sink.PlayAsync(wav);
        return await recording;
    }

    [SkippableFact]
    public async Task RecordedKoreanWord_IsCapturedFromTheDevice_UpToThePauseAfterIt()
    {
        SpeechTestKit.RequireTools("espeak-ng");
        await using var sink = await SpeechTestKit.TestSink.CreateAsync();
        var spoken = await SpeechTestKit.SpeakAsync(_dir, "보리와 꿀단지");
        var said = SpeechTestKit.SecondsOf(spoken);
        var heard = 0;
        var into = Path.Combine(_dir, "heard.wav");

        // The count must end at exactly 1: the callback marks the start of the voice, not each
        // loud block.
        var outcome = await RecordWhilePlayingAsync(sink, spoken, into, () => heard++);

        Assert.Equal(CaptureOutcome.Speech, outcome);
        Assert.Equal(1, heard);
        var (rate, samples) = Pcm16Wav.Read(into);
        Assert.Equal(PulseCapture.SampleRate, rate);
        // Length counts bytes, two to a 16-bit sample, so at 16000 Hz 32000 bytes make one second.
        var seconds = samples.Length / 2.0 / rate;
        // The word, a little before it and the pause after it; not the silence before the playing began.
        Assert.InRange(seconds, said - 0.3, said + PulseCapture.PauseSeconds + 0.8);
        // Half the voice level is enough here, since the quiet around the word pulls down the
        // average over the whole recording.
        Assert.True(Pcm16Wav.Rms(samples) > PulseCapture.VoiceLevel / 2);
    }

    [SkippableFact]
    public async Task SpokenWord_GoesThroughCaptureAndRecognizer_AndTheRecordingIsDeleted()
    {
        SpeechTestKit.RequireTools("espeak-ng");
        await using var sink = await SpeechTestKit.TestSink.CreateAsync();
        var spoken = await SpeechTestKit.SpeakAsync(_dir, "보리");
        // The blanks and the full stop are there to be stripped: the answer expected below is the
        // bare word.
        var recognizer = new StandInRecognizer(" 보리. ");
        var work = Path.Combine(_dir, "work");
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var speech = new DesktopSpeech(new PulseCapture(sink.Monitor) { Listening = () => listening.TrySetResult() }, recognizer, work);
        var answers = new Answers();

        speech.Start("ko", answers.Status, answers.Result);
        // Last is the task of the run that Start began, so it is read only after Start.
        await Task.WhenAny(listening.Task, speech.Last!);
        await sink.PlayAsync(spoken);
        await speech.Last!.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(["START", "HEARING", "RECOGNIZING", "text:보리"], answers.Lines);
        var (_, seconds, rate, rms) = Assert.Single(recognizer.Heard);
        Assert.Equal(16000, rate);
        Assert.InRange(seconds, SpeechTestKit.SecondsOf(spoken) - 0.3, 4);
        Assert.True(rms > 0.01);
        Assert.Empty(Directory.EnumerateFiles(work));                    // nothing of the voice is kept
    }

    [SkippableFact]
    public async Task NothingSaid_AnswersNoMatch_AfterTheWait()
    {
        await using var sink = await SpeechTestKit.TestSink.CreateAsync();
        // Nothing is played into the sink, so the one-second wait runs out. The recognizer's "x"
        // would show up among the answers if silence were passed on to it.
        using var speech = new DesktopSpeech(new PulseCapture(sink.Monitor) { WaitSeconds = 1 }, new StandInRecognizer("x"), Path.Combine(_dir, "work"));
        var answers = new Answers();
        speech.Start("ko", answers.Status, answers.Result);
        await speech.Last!.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["START", DesktopSpeech.NoMatch], answers.Lines);
    }

    [Fact]
    public async Task NoCaptureDevice_AnswersStartThenError_AndIsNotReady()
    {
        // The name matches no source, so the run fails at the device; START is still expected
        // first, then the error.
        using var speech = new DesktopSpeech(new PulseCapture("cubby_no_such_source"), new StandInRecognizer("x"), Path.Combine(_dir, "work"));
        var answers = new Answers();
        speech.Start("ko", answers.Status, answers.Result);
        await speech.Last!.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["START", DesktopSpeech.NoDevice], answers.Lines);
        Assert.False(speech.IsReady);
    }

    /// <summary>
    /// Null means the file is never written, which must answer NoModel; an empty array writes a
    /// file of zero bytes, which counts as a broken model and must answer BadModel.
    /// </summary>
    public static TheoryData<string, byte[]?> Models => new()
    {
        { "missing", null },
        { "empty", [] },
        { "not a model", "this is not a whisper model, only text"u8.ToArray() },
        // A file cut short after the ggml magic is left out: the native loader reads past its end and then
        // aborts or not depending on what memory held, so it cannot be a stable case.
    };

    [Theory]
    [MemberData(nameof(Models))]
    public async Task WhisperModel_MissingOrBroken_AnswersStartThenTheModelsError(string what, byte[]? content)
    {
        var model = Path.Combine(_dir, what.Replace(' ', '-') + ".bin");
        if (content != null) await File.WriteAllBytesAsync(model, content);
        // The capture device is missing too, yet the model's error is the one expected, so a bad
        // model must be reported ahead of a bad device.
        using var speech = new DesktopSpeech(new PulseCapture("cubby_no_such_source"), new WhisperRecognizer(model), Path.Combine(_dir, "work"));
        var answers = new Answers();

        speech.Start("ko", answers.Status, answers.Result);
        await speech.Last!.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(["START", content == null ? DesktopSpeech.NoModel : DesktopSpeech.BadModel], answers.Lines);
        // Asks a fresh recognizer that has run nothing itself, so the verdict must not depend on
        // the instance that met the broken file.
        Assert.Equal(content != null, new WhisperRecognizer(model).IsKnownBroken);   // the mic shows it from now on
    }

    [Fact]
    public async Task ModelProbe_StuckOnItsFile_EndsWhenTheAppCloses()
    {
        // A file that never finishes reading, as a model on a hung disk would.
        var model = Path.Combine(_dir, "stuck.bin");
        // Opening a named pipe for reading blocks until someone opens it for writing, which nobody
        // does here.
        await SpeechTestKit.RunAsync("mkfifo", model);
        var speech = new DesktopSpeech(new PulseCapture("cubby_no_such_source"), new WhisperRecognizer(model), Path.Combine(_dir, "work"));
        var answers = new Answers();
        speech.Start("ko", answers.Status, answers.Result);
        // Gives the run time to reach the pipe, then shows that it is still stuck and has not
        // already failed by itself.
        await Task.Delay(1500);
        Assert.False(speech.Last!.IsCompleted);

        // Disposing is the act under test, hence no using above; it must end the blocked run,
        // which then answers BadModel.
        speech.Dispose();
        await speech.Last.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["START", DesktopSpeech.BadModel], answers.Lines);
    }

    [Fact]
    public async Task SecondStart_WhileListening_IsIgnored()
    {
        var gate = new TaskCompletionSource();
        using var speech = new DesktopSpeech(new HeldCapture(gate.Task), new StandInRecognizer("보리"), Path.Combine(_dir, "work"));
        var answers = new Answers();
        speech.Start("ko", answers.Status, answers.Result);
        var first = speech.Last!;
        speech.Start("ko", answers.Status, answers.Result);
        // The same task means no second run was begun, and the single START below shows that the
        // ignored call answered nothing.
        Assert.Same(first, speech.Last);
        gate.SetResult();
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["START", "HEARING", "RECOGNIZING", "text:보리"], answers.Lines);
    }

    /// <summary>A device that hears one second of a tone once the test lets it.</summary>
    private sealed class HeldCapture(Task release) : ISpeechCapture
    {
        public Task<bool> IsAvailableAsync() => Task.FromResult(true);

        /// <summary>
        /// Does not look at the token, so only completing the gate lets a run go on. It calls heard
        /// before returning Speech and writes a real wav, as a capture that heard a voice would.
        /// </summary>
        public async Task<CaptureOutcome> RecordAsync(string wavPath, Action heard, CancellationToken cancellationToken)
        {
            await release;
            heard();
            Pcm16Wav.Write(wavPath, ListenTests.Tone(1), PulseCapture.SampleRate);
            return CaptureOutcome.Speech;
        }
    }
}
