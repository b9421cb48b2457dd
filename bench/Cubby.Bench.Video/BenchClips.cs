using Cubby.ContentKit.Media;

namespace Cubby.Bench.Video;

/// <summary>
/// The content kit's test clips the bench plays, 30 fps with sound, made once per size and kept in the
/// temporary folder between runs (readable by all: cvlc runs as another user under root).
/// </summary>
internal static class BenchClips
{
    public const int Fps = 30;
    public const int Seconds = 20;

    public static async Task<string> GetAsync(int width, int height)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubby-bench-clips");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{width}x{height}-{Fps}fps-{Seconds}s.mp4");
        if (File.Exists(path)) return path;
        var part = path + ".part.mp4";
        await Ffmpeg.EncodeTestClipAsync(part, width, height, Fps, Seconds, Environment.ProcessorCount, CancellationToken.None);
        File.Move(part, path, overwrite: true);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return path;
    }
}
