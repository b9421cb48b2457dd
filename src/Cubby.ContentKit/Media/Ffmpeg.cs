using System.Diagnostics;
using Cubby.ContentKit.Sample;
using Cubby.ContentKit.Drawing;
using SkiaSharp;

namespace Cubby.ContentKit.Media;

/// <summary>Runs Debian's ffmpeg to encode the clips and the game sounds.</summary>
public static class Ffmpeg
{
    public static string Executable => Environment.GetEnvironmentVariable("CUBBY_FFMPEG") ?? "ffmpeg";

    /// <summary>Renders every frame of the clip and encodes it with its tune as H.264 + AAC MP4.</summary>
    public static async Task EncodeClipAsync(ClipJob job, string outputPath, string workDirectory, int threads, CancellationToken ct)
    {
        // Named after the job's key, so clips encoded at the same time in one work folder need
        // different keys.
        var wav = Path.Combine(workDirectory, job.Key + ".wav");
        var track = job.Series == SampleSeries.Timing
            ? ToneSynth.ClockTrack(job.Seconds, job.Series.TuneSeed)
            : ToneSynth.Tune(job.Seconds, job.Series.Tempo, job.Series.TuneSeed);
        WavFile.Write(wav, track);

        // Order counts: options before an -i describe that input, and those after the last input
        // describe the output. Raw video has no header, so the pixel format, size and rate given
        // here must match the bitmap that is fed below.
        string[] args =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "bgra", "-s", $"{job.Width}x{job.Height}", "-framerate", job.Fps.ToString(), "-i", "pipe:0",
            "-i", wav,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "24", "-pix_fmt", "yuv420p", "-profile:v", "main",
            // A key frame every two seconds keeps seeking quick.
            "-g", (job.Fps * 2).ToString(), "-threads", threads.ToString(),
            "-c:a", "aac", "-b:a", "96k", "-ac", "2",
            "-t", job.Seconds.ToString(), "-movflags", "+faststart",
            outputPath,
        ];
        await RunAsync(args, async stdin =>
        {
            var scene = new ClipScene(job);
            var info = new SKImageInfo(job.Width, job.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using var canvas = new SKCanvas(bitmap);
            // One frame is width x height x 4 bytes, 3,686,400 at 1280x720. ffmpeg splits the
            // stream by that size alone, so each write must be a whole frame. Bitmap and array are
            // reused, which works because a write is awaited before the next frame is drawn.
            var bytes = new byte[info.BytesSize];
            for (var f = 0; f < job.FrameCount; f++)
            {
                ct.ThrowIfCancellationRequested();
                canvas.Clear(Palette.White);
                scene.Render(canvas, f);
                canvas.Flush();
                bitmap.GetPixelSpan().CopyTo(bytes);
                await stdin.WriteAsync(bytes, ct).ConfigureAwait(false);
            }
        }, ct).ConfigureAwait(false);
        File.Delete(wav);
    }

    /// <summary>
    /// A test clip of any size: ffmpeg's moving test pattern with a counter and a tone, as H.264 + AAC MP4
    /// (yuv420p, a key frame every two seconds), for measuring playback at sizes the sample never uses.
    /// A magenta square (a colour no screen of the app uses) sits in the middle of every frame, so that
    /// a reader of the display can tell the picture has arrived.
    /// </summary>
    public static Task EncodeTestClipAsync(string outputPath, int width, int height, int fps, int seconds, int threads, CancellationToken ct)
    {
        // Above SD the picture is BT.709, converted so and tagged so, as players assume for an HD picture.
        var hd = height > 576;
        var pattern = $"testsrc2=size={width}x{height}:rate={fps}:duration={seconds},drawbox=x=iw*7/16:y=ih*7/16:w=iw/8:h=ih/8:color=0xFF00FF:t=fill"
            + (hd ? ",scale=out_color_matrix=bt709:out_range=tv" : "");
        string[] colour = hd ? ["-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709"] : [];
        return RunAsync(
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", pattern,
            "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "24", "-pix_fmt", "yuv420p", .. colour, "-g", (fps * 2).ToString(),
            "-threads", threads.ToString(), "-c:a", "aac", "-b:a", "96k", "-shortest", "-movflags", "+faststart",
            outputPath,
        ], null, ct);
    }

    /// <summary>Encodes a WAV file as MP3.</summary>
    public static Task EncodeMp3Async(string wavPath, string mp3Path, CancellationToken ct) =>
        RunAsync(["-hide_banner", "-loglevel", "error", "-y", "-i", wavPath, "-c:a", "libmp3lame", "-q:a", "6", "-ac", "1", mp3Path], null, ct);

    /// <summary>
    /// A null feed leaves standard input unredirected.
    /// </summary>
    static async Task RunAsync(string[] args, Func<Stream, Task>? feed, CancellationToken ct)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardInput = feed is not null,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each argument itself, so paths with spaces can be passed as they
        // are.
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the executable cannot be found or run; the
            // new message names the one that was tried.
            throw new InvalidOperationException($"ffmpeg is needed to encode the sample clips ({Executable}: {e.Message})", e);
        }
        using (process)
        {
            // Both reads start before the feed. If nobody emptied these pipes, ffmpeg could block
            // on a full one and stop reading frames, and neither side would go on.
            var errors = process.StandardError.ReadToEndAsync(ct);
            var output = process.StandardOutput.ReadToEndAsync(ct);
            try
            {
                if (feed is not null)
                {
                    // Disposal at the end of this block closes the pipe, which tells ffmpeg that
                    // the input is over. Without it the wait below would not end.
                    await using var stdin = process.StandardInput.BaseStream;
                    try
                    {
                        await feed(stdin).ConfigureAwait(false);
                    }
                    catch (IOException)
                    {
                        // ffmpeg stopped reading: its own message below says why.
                    }
                }
                await process.WaitForExitAsync(ct).ConfigureAwait(false);
            }
            catch
            {
                // Reached on cancellation too: the child is stopped so that it does not outlive
                // the call, and the first exception goes on to the caller.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                throw;
            }
            await output.ConfigureAwait(false);
            var text = await errors.ConfigureAwait(false);
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {text.Trim()}");
        }
    }
}
