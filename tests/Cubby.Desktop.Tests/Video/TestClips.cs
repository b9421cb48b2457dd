/*
 * Fills a new temporary folder with media inputs when constructed and exposes their paths as
 * properties. Three clips are encoded by running ffmpeg through Make; two more files carry an .mp4
 * name but hold a line of text and 32 KiB of random bytes. The constructor blocks until each
 * ffmpeg process has exited and throws if one fails, and Dispose removes the folder with all its
 * files.
 */
using System.Diagnostics;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Small clips made with ffmpeg once per test run, in a temporary folder.</summary>
public sealed class TestClips : IDisposable
{
    public TestClips()
    {
        Directory = Path.Combine(Path.GetTempPath(), "cubby-video-" + Guid.NewGuid().ToString("N")[..8]);
        System.IO.Directory.CreateDirectory(Directory);
        Pattern = Make("pattern.mp4", "-f lavfi -i testsrc=size=320x240:rate=25:duration=4 -f lavfi -i sine=frequency=440:duration=4 -c:a aac -shortest");
        Short = Make("short.mp4", "-f lavfi -i testsrc=size=320x240:rate=25:duration=1.5 -f lavfi -i sine=frequency=660:duration=1.5 -c:a aac -shortest");
        // 160 x 120 is padded by the decoder; the crop back to the visible picture is part of what is checked.
        Red = Make("red.mp4", "-f lavfi -i color=c=red:size=160x120:rate=25:duration=2");
        NotVideo = Path.Combine(Directory, "notes.mp4");
        File.WriteAllText(NotVideo, "this is a text file, not a video\n");
        Noise = Path.Combine(Directory, "noise.mp4");
        var bytes = new byte[32 * 1024];
        // The fixed seed writes the same bytes on every run, so a result with this file can be
        // repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Noise, bytes);
    }

    public string Directory { get; }
    public string Pattern { get; }
    public string Short { get; }
    public string Red { get; }
    public string NotVideo { get; }
    public string Noise { get; }

    public static string FileSource(string path) => "file://" + path;

    private string Make(string name, string input)
    {
        var path = Path.Combine(Directory, name);
        var args = $"-loglevel error -y {input} -c:v libx264 -pix_fmt yuv420p -movflags +faststart \"{path}\"";
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, UseShellExecute = false })!;
        // Read to the end before waiting for the exit: in the other order ffmpeg could block on a
        // full pipe while this thread waits for it.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed for {name}: {err}");
        return path;
    }

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
