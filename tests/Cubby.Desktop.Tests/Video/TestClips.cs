/*
 * Produces the video files the tests play, by running ffmpeg in the constructor, and spoils some
 * on purpose to get sources that fail. The encoders named in the arguments must be present in the
 * ffmpeg found on the path: a failed run throws, so the fixture and the tests that depend on it
 * fail with ffmpeg's own message. The properties hold plain paths, which FileSource turns into the
 * form the component loads, and Dispose removes the folder with everything in it.
 */
using System.Diagnostics;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Small clips made with ffmpeg once per test run, in a temporary folder.</summary>
public sealed class TestClips : IDisposable
{
    public TestClips()
    {
        // The random suffix keeps test runs that happen at the same time out of each other's
        // folders.
        Directory = Path.Combine(Path.GetTempPath(), "cubby-video-" + Guid.NewGuid().ToString("N")[..8]);
        System.IO.Directory.CreateDirectory(Directory);
        Pattern = Make("pattern.mp4", "-f lavfi -i testsrc=size=320x240:rate=25:duration=4 -f lavfi -i sine=frequency=440:duration=4 -c:a aac -shortest");
        Short = Make("short.mp4", "-f lavfi -i testsrc=size=320x240:rate=25:duration=1.5 -f lavfi -i sine=frequency=660:duration=1.5 -c:a aac -shortest");
        // 160 x 120 is padded by the decoder; the crop back to the visible picture is part of what is checked.
        Red = Make("red.mp4", "-f lavfi -i color=c=red:size=160x120:rate=25:duration=2");
        Av1 = Make("red-av1.mp4", "-f lavfi -i color=c=red:size=160x120:rate=25:duration=2", "-c:v libaom-av1 -cpu-used 8 -pix_fmt yuv420p");
        Av1WithSound = Make("av1-sound.mp4", "-f lavfi -i testsrc=size=160x120:rate=25:duration=8 -f lavfi -i sine=frequency=440:duration=8 -c:a aac -shortest", "-c:v libaom-av1 -cpu-used 8 -pix_fmt yuv420p");
        Mpeg2 = Make("red-mpeg2.mpg", "-f lavfi -i color=c=red:size=160x120:rate=25:duration=2", "-c:v mpeg2video -pix_fmt yuv420p -f vob");
        Hevc10 = Make("red-hevc10.mp4", "-f lavfi -i color=c=red:size=160x120:rate=25:duration=2", "-c:v libx265 -x265-params log-level=none -pix_fmt yuv420p10le");
        // An H.264 file whose sample entry names a codec no decoder knows: opens, plays its sound, never draws.
        Undecodable = Make("unknown-codec.mp4", "-f lavfi -i color=c=red:size=160x120:rate=25:duration=6 -f lavfi -i sine=frequency=440:duration=6 -c:a aac -shortest");
        File.WriteAllBytes(Undecodable, Replace(File.ReadAllBytes(Undecodable), "avc1"u8, "qqqq"u8));
        // A magenta square in the middle of a moving pattern, as the video bench's clips have it.
        Square = Make("square.mp4", "-f lavfi -i testsrc2=size=640x360:rate=30:duration=2,drawbox=x=iw*7/16:y=ih*7/16:w=iw/8:h=ih/8:color=0xFF00FF:t=fill");
        NotVideo = Path.Combine(Directory, "notes.mp4");
        File.WriteAllText(NotVideo, "this is a text file, not a video\n");
        Noise = Path.Combine(Directory, "noise.mp4");
        var bytes = new byte[32 * 1024];
        // A fixed seed gives the same bytes on every run, so a failure with this file can be
        // repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Noise, bytes);
    }

    public string Directory { get; }
    public string Pattern { get; }
    public string Short { get; }
    public string Red { get; }
    public string Av1 { get; }
    public string Av1WithSound { get; }
    public string Mpeg2 { get; }
    public string Hevc10 { get; }
    public string Undecodable { get; }
    public string Square { get; }
    public string NotVideo { get; }
    public string Noise { get; }

    public static string FileSource(string path) => "file://" + path;

    /// <summary>
    /// The default codec arguments give H.264; the same string also carries output options such as
    /// the container format, because it is placed after the inputs and before the output path.
    /// </summary>
    private string Make(string name, string input, string codec = "-c:v libx264 -pix_fmt yuv420p -movflags +faststart")
    {
        var path = Path.Combine(Directory, name);
        var args = $"-loglevel error -y {input} {codec} \"{path}\"";
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, UseShellExecute = false })!;
        // Read to the end before waiting: ffmpeg would block on a full error pipe if nobody
        // emptied it, and WaitForExit would then never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed for {name}: {err}");
        return path;
    }

    /// <summary>
    /// Overwrites every occurrence in place. Both patterns need the same length so that sizes and
    /// offsets in the file stay valid, and the replacement must not contain the searched bytes, or
    /// the loop would not end.
    /// </summary>
    private static byte[] Replace(byte[] data, ReadOnlySpan<byte> from, ReadOnlySpan<byte> to)
    {
        for (int i = data.AsSpan().IndexOf(from); i >= 0; i = data.AsSpan().IndexOf(from))
            to.CopyTo(data.AsSpan(i));
        return data;
    }

    public void Dispose()
    {
        // A file still held open must not turn a finished test run into a failure.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
