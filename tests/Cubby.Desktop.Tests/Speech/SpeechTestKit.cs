/*
 * Helpers that let the speech tests run against a real sound server and skip where one is missing.
 * RequireTools and TestSink.CreateAsync decide between skipping and failing, RunAsync runs each
 * outside tool, and SpeakAsync and SecondsOf make and measure the spoken word. A TestSink loads a
 * null sink under a random name, and disposing it unloads that module again. StandInRecognizer
 * replaces the speech model and notes what each recording held.
 */
using System.Diagnostics;
using Cubby.Desktop.Speech;

namespace Cubby.Desktop.Tests.Speech;

/// <summary>What the capture tests need: the sound server, its tools and espeak-ng; under CI all must be there.</summary>
internal static class SpeechTestKit
{
    private static bool Ci => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>
    /// Skip.If throws, so a test that gets here must be a SkippableFact. Under CI a missing tool is
    /// a failure, so that the tests cannot drop out unnoticed.
    /// </summary>
    public static void RequireTools(params string[] tools)
    {
        foreach (var t in tools)
        {
            if (PulseCapture.FindTool(t) != null) continue;
            if (Ci) throw new InvalidOperationException(t + " is missing; CI needs it");
            Skip.If(true, t + " is not installed");
        }
    }

    public static async Task<string> RunAsync(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are read while the child runs; one left unread could fill up and keep it from
        // ever exiting.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {await error}");
        return await output;
    }

    /// <summary>Korean speech as espeak-ng says it, in a WAV file.</summary>
    public static async Task<string> SpeakAsync(string folder, string text)
    {
        // The name is fixed, so a second call with the same folder overwrites the first word.
        var path = Path.Combine(folder, "spoken.wav");
        await RunAsync("espeak-ng", "-v", "ko", "-s", "150", "-w", path, text);
        return path;
    }

    /// <summary>Seconds of a WAV file's samples (16-bit mono).</summary>
    public static double SecondsOf(string wav)
    {
        // Takes the header to be exactly 44 bytes, with the sample rate at offset 24. A file of
        // 44144 bytes at 22050 Hz gives 44100 / 2 / 22050 = 1 second.
        var bytes = new FileInfo(wav).Length - 44;
        using var f = File.OpenRead(wav);
        var header = new byte[44];
        f.ReadExactly(header);
        var rate = BitConverter.ToInt32(header, 24);
        return bytes / 2.0 / rate;
    }

    /// <summary>A sink of its own on the sound server, whose monitor is the capture source the test listens on.</summary>
    public sealed class TestSink : IAsyncDisposable
    {
        /// <summary>
        /// The module number that pactl prints on loading. It stays empty until loading succeeds,
        /// and DisposeAsync then has nothing to unload.
        /// </summary>
        private string _module = "";

        public string Name { get; } = "cubby_speech_" + Guid.NewGuid().ToString("N")[..8];

        public string Monitor => Name + ".monitor";

        public static async Task<TestSink> CreateAsync()
        {
            RequireTools("pactl", "parec", "paplay");
            var sink = new TestSink();
            try
            {
                sink._module = (await RunAsync("pactl", "load-module", "module-null-sink", "sink_name=" + sink.Name)).Trim();
            }
            catch (InvalidOperationException) when (!Ci)
            {
                // Reached only outside CI; there the catch filter lets the error through and the
                // test fails.
                Skip.If(true, "no sound server answers");
            }
            return sink;
        }

        public Task PlayAsync(string wav) => RunAsync("paplay", "--device=" + Name, wav);

        public async ValueTask DisposeAsync()
        {
            if (_module.Length > 0) await RunAsync("pactl", "unload-module", _module);
        }
    }
}

/// <summary>Stands in for Whisper: checks the recording it is given and answers a fixed text.</summary>
internal sealed class StandInRecognizer(string answer, bool hasModel = true) : ISpeechRecognizer
{
    /// <summary>
    /// Measured during the call, because DesktopSpeech deletes the recording afterwards and a test
    /// could no longer read it.
    /// </summary>
    public readonly List<(string Path, double Seconds, int Rate, double Rms)> Heard = [];

    public bool HasModel => hasModel;

    public bool IsKnownBroken => false;

    public Task LoadAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task<string> RecognizeAsync(string wavPath, string language, CancellationToken cancellationToken)
    {
        var (rate, samples) = Pcm16Wav.Read(wavPath);
        Heard.Add((wavPath, samples.Length / 2.0 / rate, rate, Pcm16Wav.Rms(samples)));
        return Task.FromResult(answer);
    }

    public void Dispose() { }
}
