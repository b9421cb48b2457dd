/*
 * Records one spoken word by running parec as a child process and reading raw samples from its
 * standard output. IsAvailableAsync asks pactl whether there is a source to record from, while
 * RecordAsync starts the recorder, bounds its run time and hands the stream to ListenAsync. That
 * loop measures loudness frame by frame, keeps a short run of audio from before the voice, and
 * writes the WAV file only when a word was heard. Missing tools and failed starts come back as
 * false or a Failed outcome, not as exceptions.
 */
using System.Diagnostics;

namespace Cubby.Desktop.Speech;

/// <summary>
/// Listens through the sound server's own record client (parec, from pulseaudio-utils; PipeWire's pulse
/// server answers it too). A word starts when the level rises above <see cref="VoiceLevel"/> and ends at the
/// first pause of <see cref="PauseSeconds"/>; nothing is kept but the WAV file the caller asked for.
/// </summary>
internal sealed class PulseCapture(string source) : ISpeechCapture
{
    public const int SampleRate = 16000;
    public const double FrameSeconds = 0.02;
    /// <summary>
    /// Compared with the RMS of a single frame, without smoothing, so one loud frame is enough to
    /// start a word.
    /// </summary>
    public const double VoiceLevel = 0.03;
    public const double PauseSeconds = 0.8;

    /// <summary>How long it waits for a voice to start, and the longest word it takes.</summary>
    public double WaitSeconds { get; init; } = 5;

    public double SpeechSeconds { get; init; } = 7;

    /// <summary>Raised once the first samples arrive: from then on what the device plays is heard.</summary>
    public Action? Listening { get; init; }

    private const double PrerollSeconds = 0.3;
    /// <summary>
    /// 16000 * 0.02 is 320 samples, at two bytes each 640 bytes per frame.
    /// </summary>
    private const int FrameBytes = (int)(SampleRate * FrameSeconds) * 2;

    public async Task<bool> IsAvailableAsync()
    {
        if (FindTool("parec") == null || FindTool("pactl") is not { } pactl) return false;
        var info = await RunAsync(pactl, source.Length > 0 ? ["list", "short", "sources"] : ["info"]).ConfigureAwait(false);
        if (info == null) return false;
        // The short list is tab-separated with the source name in the second field; the name must
        // match exactly.
        if (source.Length > 0) return info.Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == source);
        var line = info.Split('\n').FirstOrDefault(l => l.StartsWith("Default Source:", StringComparison.Ordinal));
        var name = line?["Default Source:".Length..].Trim() ?? "";
        return name.Length > 0 && name != "n/a";
    }

    public async Task<CaptureOutcome> RecordAsync(string wavPath, Action heard, CancellationToken cancellationToken)
    {
        if (FindTool("parec") is not { } parec) return CaptureOutcome.Failed;
        var info = new ProcessStartInfo(parec) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--raw", "--format=s16le", "--rate=" + SampleRate, "--channels=1", "--latency-msec=40" }) info.ArgumentList.Add(a);
        if (source.Length > 0) info.ArgumentList.Add("--device=" + source);

        using var process = StartOrNull(info);
        if (process == null) return CaptureOutcome.Failed;
        // Drains stderr so that the recorder cannot block on a full pipe; the text itself is not
        // used.
        _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var wall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // A backstop for a recorder that runs but sends nothing, since the frame counts in
        // ListenAsync advance only with audio. With the defaults it is 5 + 7 + 5 = 17 seconds.
        // Hitting it gives Failed, while the caller's own cancellation passes through as an
        // exception.
        wall.CancelAfter(TimeSpan.FromSeconds(WaitSeconds + SpeechSeconds + 5));
        try
        {
            var outcome = await ListenAsync(process.StandardOutput.BaseStream, wavPath, heard, wall.Token).ConfigureAwait(false);
            return outcome;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return CaptureOutcome.Failed;
        }
        finally
        {
            // Disposing a Process does not end it, so the recorder has to be killed on every way
            // out.
            try { process.Kill(); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>The word detector over a stream of 16 kHz samples; public to the tests through a pipe of their own.</summary>
    internal async Task<CaptureOutcome> ListenAsync(Stream pcm, string wavPath, Action heard, CancellationToken ct)
    {
        var frame = new byte[FrameBytes];
        var preroll = new Queue<byte[]>();
        using var word = new MemoryStream();
        int waited = 0, spoken = 0, quiet = 0;
        // Time is counted in frames, not by a clock: 5 s is 250 frames, 7 s is 350, the 0.8 s
        // pause 40 and the 0.3 s preroll 15.
        int waitFrames = (int)(WaitSeconds / FrameSeconds), speechFrames = (int)(SpeechSeconds / FrameSeconds);
        int pauseFrames = (int)(PauseSeconds / FrameSeconds), prerollFrames = (int)(PrerollSeconds / FrameSeconds);
        bool speaking = false, flowing = false;
        while (true)
        {
            int got = await ReadFrameAsync(pcm, frame, ct).ConfigureAwait(false);
            // A short frame means the stream ended, and its partial samples are dropped. With no
            // voice yet, waited is still 0 only if not one full frame came, which separates a dead
            // recorder from silence.
            if (got < frame.Length)
            {
                // The recorder stopped: what was said so far still counts.
                if (!speaking) return waited == 0 ? CaptureOutcome.Failed : CaptureOutcome.Silence;
                break;
            }
            if (!flowing)
            {
                flowing = true;
                Listening?.Invoke();
            }
            bool voice = Pcm16Wav.Rms(frame) >= VoiceLevel;
            if (!speaking)
            {
                // The read buffer is reused for the next frame, so the queue needs its own copy.
                preroll.Enqueue((byte[])frame.Clone());
                if (preroll.Count > prerollFrames) preroll.Dequeue();
                if (voice)
                {
                    speaking = true;
                    heard();
                    // The preroll keeps a soft first sound that stayed below the level. It already
                    // holds the current frame, hence the continue, which avoids writing that frame
                    // twice.
                    foreach (var f in preroll) word.Write(f);
                    continue;
                }
                if (++waited >= waitFrames) return CaptureOutcome.Silence;
                continue;
            }
            word.Write(frame);
            // Any voiced frame restarts the pause count, so only 40 quiet frames in a row end the
            // word; they are part of the recording.
            quiet = voice ? 0 : quiet + 1;
            if (quiet >= pauseFrames || ++spoken >= speechFrames) break;
        }
        // GetBuffer returns the whole backing array, usually longer than what was written, so it
        // is cut to Length.
        Pcm16Wav.Write(wavPath, word.GetBuffer().AsSpan(0, (int)word.Length), SampleRate);
        return CaptureOutcome.Speech;
    }

    /// <summary>
    /// A pipe may return fewer bytes than asked for, so this reads on until the frame is full; a
    /// smaller result means end of stream.
    /// </summary>
    private static async Task<int> ReadFrameAsync(Stream s, byte[] frame, CancellationToken ct)
    {
        int got = 0;
        while (got < frame.Length)
        {
            int n = await s.ReadAsync(frame.AsMemory(got), ct).ConfigureAwait(false);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    internal static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static Process? StartOrNull(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>A short query of the sound server; null when it does not answer within two seconds.</summary>
    private static async Task<string?> RunAsync(string tool, string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = StartOrNull(info);
        if (process == null) return null;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            // Reading starts before the wait for exit, because a child with a full output pipe
            // would never exit.
            var output = process.StandardOutput.ReadToEndAsync(limit.Token);
            _ = process.StandardError.ReadToEndAsync(limit.Token);
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            var text = await output.ConfigureAwait(false);
            return process.ExitCode == 0 ? text : null;
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
    }
}
