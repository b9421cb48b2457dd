/*
 * Checks how video files are judged: playable clips give no problem, others give a text saying
 * why. VideoFixtures makes the files by name on first request, some of them with ffmpeg, and keeps
 * them in one temporary folder that is deleted with the fixture. The last test swaps a clip in a
 * copied catalogue for text and expects a warning while validation still passes.
 */
using System.Diagnostics;
using System.Text;
using Cubby.ContentKit.Manifest;

namespace Cubby.ContentKit.Tests;

/// <summary>Tiny clips made by ffmpeg once for the class, and files that only pretend to be videos.</summary>
public sealed class VideoFixtures : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), $"cubby-videocheck-{Guid.NewGuid():N}");

    public VideoFixtures() => Directory.CreateDirectory(Folder);

    public string Get(string name)
    {
        var path = Path.Combine(Folder, name);
        // The lock makes a file once even when two callers ask together. Make calls Get again for
        // files built from another clip, which works because a C# lock lets its own thread in a
        // second time.
        lock (this)
        {
            if (!File.Exists(path)) Make(name, path);
        }
        return path;
    }

    void Make(string name, string path)
    {
        const string Picture = "-f lavfi -i testsrc2=size=64x64:rate=10:duration=0.5";
        const string Tone = "-f lavfi -i sine=duration=0.5";
        switch (name)
        {
            case "h264.mp4": Ffmpeg($"{Picture} {Tone} -c:v libx264 -c:a aac -movflags +faststart"); break;
            // ffmpeg's default puts the index after the media.
            case "h264-index-last.mp4": Ffmpeg($"{Picture} -c:v libx264"); break;
            case "vp9.webm": Ffmpeg($"{Picture} -c:v libvpx-vp9"); break;
            case "mpeg2.mpg": Ffmpeg($"{Picture} -c:v mpeg2video -f mpeg"); break;
            case "h264.ts": Ffmpeg($"{Picture} -c:v libx264 -f mpegts"); break;
            case "audio-only.mp4": Ffmpeg($"{Tone} -c:a aac"); break;
            // The padding brings the text to 225 bytes, so it is refused for its content and not
            // as too short, the answer empty.mp4 gets.
            case "notes.mp4": File.WriteAllText(path, "shopping list\nmilk\nbread\n" + new string('x', 200)); break;
            case "empty.mp4": File.WriteAllBytes(path, []); break;
            // Keeps the first 4000 bytes of a clip whose index lies at the end, so the cut takes
            // the index away. The slice throws if the clip is shorter.
            case "truncated.mp4": File.WriteAllBytes(path, File.ReadAllBytes(Get("h264-index-last.mp4"))[..4000]); break;
            case "vvc.mp4":
                // The same clip with its sample entry renamed: a codec this player has no decoder for.
                var bytes = File.ReadAllBytes(Get("h264.mp4"));
                var text = Encoding.Latin1.GetString(bytes);
                // Looks only behind stsd, as avc1 may also stand among the brands at the head of
                // the file. Latin-1 maps one byte to one character, so the index in the text is
                // the offset in bytes. The new name is four bytes long like the old one, which
                // keeps the box sizes valid.
                var at = text.IndexOf("avc1", text.IndexOf("stsd", StringComparison.Ordinal), StringComparison.Ordinal);
                Encoding.Latin1.GetBytes("vvc1").CopyTo(bytes, at);
                File.WriteAllBytes(path, bytes);
                break;
            default: throw new ArgumentException(name);
        }

        void Ffmpeg(string args)
        {
            var start = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y {args} \"{path}\"")
            {
                UseShellExecute = false, RedirectStandardError = true,
            };
            using var p = Process.Start(start)!;
            // Errors are read to the end before waiting: ffmpeg could block on a full pipe if the
            // wait came first.
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"ffmpeg {name}: {errors}");
        }
    }

    public void Dispose()
    {
        // A file still in use must not fail the run, so an IOException may leave the folder
        // behind.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class VideoFileCheckTests(VideoFixtures videos, TestCatalogueFixture catalogue)
    : IClassFixture<VideoFixtures>, IClassFixture<TestCatalogueFixture>
{
    [Theory]
    [InlineData("h264.mp4")]
    [InlineData("h264-index-last.mp4")]
    [InlineData("vp9.webm")]
    [InlineData("mpeg2.mpg")]
    [InlineData("h264.ts")]
    public void Problem_PlayableVideo_IsNone(string name) => Assert.Null(VideoFileCheck.Problem(videos.Get(name)));

    [Theory]
    [InlineData("notes.mp4", "not a video container")]
    [InlineData("empty.mp4", "too short")]
    [InlineData("audio-only.mp4", "without a picture track")]
    [InlineData("vvc.mp4", "picture codec \"vvc1\"")]
    [InlineData("truncated.mp4", "without its index")]
    public void Problem_NotAPlayableVideo_SaysWhy(string name, string why) =>
        Assert.Contains(why, VideoFileCheck.Problem(videos.Get(name)));

    [Fact]
    public void Problem_MissingFile_SaysItCannotBeRead() =>
        Assert.Contains("cannot be read", VideoFileCheck.Problem(Path.Combine(videos.Folder, "nothing-here.mp4")));

    [Fact]
    public void VideoWarnings_KitCatalogue_NoneUntilAClipIsSwappedForText()
    {
        // The untouched catalogue is checked first, so the single warning below can be put down to
        // the swapped clip.
        Assert.Empty(ManifestValidator.VideoWarnings(catalogue.Manifest, catalogue.Directory));

        // A copy of the catalogue with one clip replaced by a renamed text file.
        var copy = Path.Combine(videos.Folder, "catalogue");
        foreach (var file in Directory.EnumerateFiles(catalogue.Directory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(catalogue.Directory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var video = catalogue.Manifest.Videos[0];
        File.Copy(videos.Get("notes.mp4"), CatalogueFolders.PathOf(copy, CatalogueFolders.Video, video.FileName), overwrite: true);

        var warning = Assert.Single(ManifestValidator.VideoWarnings(catalogue.Manifest, copy));
        Assert.Contains($"files/video/{video.FileName} is not a video container", warning);
        // Still a sound catalogue: the warning does not refuse it.
        Assert.Empty(ManifestValidator.Validate(catalogue.Manifest, copy));
    }
}
