using System.Diagnostics;
using System.Globalization;

namespace Cubby.ContentKit.Voices;

/// <summary>
/// The search character's voice clips: a short Korean line from espeak-ng, pitched up to a small
/// friend's voice, after a two-note chime. The clips are committed under content/voices and built
/// into the app, so only a change of <see cref="Version"/> or of the lines needs espeak-ng and sox.
/// </summary>
public static class VoiceClips
{
    /// <summary>Raise when a line, the voice or the chime changes.</summary>
    public const string Version = "voices-1";

    public const string StampName = ".voices-stamp";

    public sealed record Line(string Path, string Text, int Pitch, double Chime);

    /// <summary>Resource path (without ".wav") and what is said.</summary>
    public static readonly Line[] Lines =
    [
        new("Search/search_dibbo", "찾아볼까?", 520, 1568.0),
        new("Search/search_mallo", "우와, 신난다!", 600, 1760.0),
    ];

    public const int SampleRate = 22050;

    /// <summary>Builds the clips into <paramref name="directory"/> unless they are current; true when it built them.</summary>
    public static async Task<bool> EnsureAsync(string directory, bool force = false, CancellationToken ct = default)
    {
        var stamp = System.IO.Path.Combine(directory, StampName);
        if (!force && IsCurrent(directory)) return false;
        var work = Directory.CreateTempSubdirectory("cubby-voices-").FullName;
        try
        {
            foreach (var line in Lines)
            {
                var target = System.IO.Path.Combine(directory, line.Path + ".wav");
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                await BuildAsync(line, work, target, ct).ConfigureAwait(false);
            }
            await File.WriteAllTextAsync(stamp, Version + "\n", ct).ConfigureAwait(false);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return true;
    }

    public static bool IsCurrent(string directory)
    {
        var stamp = System.IO.Path.Combine(directory, StampName);
        return File.Exists(stamp) && File.ReadAllText(stamp).Trim() == Version
            && Lines.All(l => File.Exists(System.IO.Path.Combine(directory, l.Path + ".wav")));
    }

    private static async Task BuildAsync(Line line, string work, string target, CancellationToken ct)
    {
        var name = System.IO.Path.GetFileName(line.Path);
        var speech = System.IO.Path.Combine(work, name + "-speech.wav");
        var voice = System.IO.Path.Combine(work, name + "-voice.wav");
        var chime = System.IO.Path.Combine(work, name + "-chime.wav");
        var inv = CultureInfo.InvariantCulture;

        await RunAsync("espeak-ng", ["-v", "ko", "-s", "165", "-p", "80", "-a", "160", "-w", speech, line.Text], ct).ConfigureAwait(false);
        // Higher and a touch quicker: a small friend, not a grown-up reading aloud. The chime comes first.
        await RunAsync("sox", [speech, "-r", SampleRate.ToString(inv), "-c", "1", "-b", "16", voice,
            "pitch", line.Pitch.ToString(inv), "tempo", "1.08", "pad", "0.22", "0", "gain", "-n", "-2"], ct).ConfigureAwait(false);
        var high = (line.Chime * 1.5).ToString("0.0", inv);
        await RunAsync("sox", ["-n", "-r", SampleRate.ToString(inv), "-c", "1", "-b", "16", chime,
            "synth", "0.5", "sine", line.Chime.ToString("0.0", inv), "sine", high, "remix", "-",
            "fade", "q", "0.004", "0.5", "0.42", "gain", "-n", "-14"], ct).ConfigureAwait(false);
        await RunAsync("sox", ["-m", chime, voice, "-b", "16", target, "gain", "-n", "-1"], ct).ConfigureAwait(false);
    }

    private static async Task RunAsync(string tool, string[] args, CancellationToken ct)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{tool} is needed to make the voice clips (Debian: espeak-ng, sox)");
        }
        using (process)
        {
            var err = process.StandardError.ReadToEndAsync(ct);
            await process.StandardOutput.ReadToEndAsync(ct).ConfigureAwait(false);
            await process.WaitForExitAsync(ct).ConfigureAwait(false);
            if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {(await err.ConfigureAwait(false)).Trim()}");
        }
    }
}
