/*
 * Runs ffprobe on a media file and turns its JSON output into one record per stream, for tests
 * that check codecs, lengths and frame counts. The tool must be on the PATH; an exit code other
 * than 0 fails the calling test with ffprobe's own error text.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Cubby.ContentKit.Tests;

/// <summary>What ffprobe says about a media file.</summary>
sealed record ProbedStream(string Type, string Codec, int Width, int Height, double Duration, int Frames, string FrameRate);

static class Probe
{
    public static IReadOnlyList<ProbedStream> Streams(string path)
    {
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // With -count_frames ffprobe decodes the streams, so nb_read_frames is a real count and
        // not a header value.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_entries",
                     "stream=codec_type,codec_name,width,height,duration,nb_read_frames,r_frame_rate", "-of", "json", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var json = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffprobe {path}: {errors}");
        using var doc = JsonDocument.Parse(json);
        // Members a stream doesn't have become 0, such as width and height for sound. ffprobe
        // writes duration and nb_read_frames as texts, hence the parsing; the invariant culture
        // reads "4.000000" as 4 on any machine.
        return [.. doc.RootElement.GetProperty("streams").EnumerateArray().Select(s => new ProbedStream(
            s.GetProperty("codec_type").GetString()!,
            s.GetProperty("codec_name").GetString()!,
            s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
            s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
            s.TryGetProperty("duration", out var d) ? double.Parse(d.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : 0,
            s.TryGetProperty("nb_read_frames", out var f) ? int.Parse(f.GetString()!) : 0,
            s.GetProperty("r_frame_rate").GetString()!))];
    }
}
