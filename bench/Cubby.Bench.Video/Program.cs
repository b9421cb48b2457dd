using System.Diagnostics;
using System.Globalization;
using Cubby.App;
using Cubby.Bench.Video;
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Platform.Drawing;
using Cubby.Server;

// Modes:
//   (none)                    everything below, figures on stdout
//   play FILE SECONDS         the app's player on FILE for SECONDS (the measured child process)
//   shots DIR                 screenshots of the player with and without its controls
// 1. Tap to first frame on screen: a downloaded file against a stream from the loopback video host.
// 2. 20 s of playback of one generated clip: CPU seconds and peak memory of the app against cvlc,
//    and the frames shown against the frames decoded.
var inv = CultureInfo.InvariantCulture;

if (args is ["play", var playFile, var playSeconds])
{
    using var run = new PlayerRun("http://127.0.0.1:9");
    var info = new VideoInfo { id = "bench", title = "bench", video_key = "bench", episode = 1, category_first = 1 };
    run.Download(info, playFile);
    run.Open(info);
    run.RunUntil(() => false, double.Parse(playSeconds, inv));
    var p = run.Player!;
    Console.WriteLine($"decoded={p.player.DecodedFrames} shown={p.videoView.shownFrames}");
    return 0;
}

var catalogue = Path.Combine(Path.GetTempPath(), "cubby-test-catalogue");
await SampleCatalogue.EnsureAsync(catalogue, SampleProfile.Test);
var work = Path.Combine(Path.GetTempPath(), "cubby-bench-video-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(work);
var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
{
    DataDirectory = Path.Combine(work, "server"),
    CatalogueDirectory = catalogue,
    Port = 0,
});
var serverBase = server.BaseAddress.ToString().TrimEnd('/');
var timing = Path.Combine(catalogue, "files", "video", "timing.mp4");

try
{
if (args is ["shots", var dir])
{
    Directory.CreateDirectory(dir);
    var renderer = new SkiaRenderer(1280, 720);
    using var shots = new PlayerRun(serverBase, renderer);
    var list = new[] { "101", "102", "103", "104", "105" }
        .Select((id, i) => new VideoInfo { id = id, title = "말랑곰 보리와 친구들", video_key = "timing", episode = i + 3, category_first = 1, thumb = "" })
        .ToList();
    Util.getInstance().playVideo(list, 1);
    shots.RunUntil(() => shots.Player?.videoView.shownFrames > 20, 10);
    renderer.Clear(Cubby.App.Theme.FadeBlack);
    shots.Game.Draw();
    renderer.SavePng(Path.Combine(dir, "player.png"));
    shots.Player!.setControlObj();
    shots.RunUntil(() => false, 0.6);
    renderer.Clear(Cubby.App.Theme.FadeBlack);
    shots.Game.Draw();
    renderer.SavePng(Path.Combine(dir, "player-controls.png"));
    Console.WriteLine($"wrote {dir}/player.png and {dir}/player-controls.png");
    return 0;
}

// 1. Tap to first frame.
{
    using var run = new PlayerRun(serverBase);
    var local = new VideoInfo { id = "900", title = "시계 놀이", video_key = "timing", category_first = 4 };
    var stream = new VideoInfo { id = "101", title = "보리", video_key = "timing", category_first = 1 };
    run.Download(local, timing);
    var times = new Dictionary<string, List<double>> { ["file"] = [], ["stream"] = [] };
    for (int round = 0; round < 6; round++)
    {
        foreach (var (name, info) in new[] { ("file", local), ("stream", stream) })
        {
            var before = run.Player;
            long asked = run.Open(info);
            bool shown = run.RunUntil(() => run.Player is { } p && p != before && p.videoView.shownFrames > 0, 10);
            double ms = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
            if (round > 0 && shown) times[name].Add(ms); // the first round warms libvlc up
        }
    }
    Console.WriteLine("tap to first frame on screen (ms, 5 runs each after one warm-up):");
    foreach (var (name, list) in times)
    {
        list.Sort();
        Console.WriteLine(string.Format(inv, "  {0,-7} median {1,6:F0}  min {2,6:F0}  max {3,6:F0}", name, list[list.Count / 2], list[0], list[^1]));
    }
}

// 2. Twenty seconds of playback, the app against cvlc.
{
    var clip = Path.Combine(work, "clip20.mp4");
    Run("ffmpeg", $"-loglevel error -y -f lavfi -i testsrc2=size=640x360:rate=25:duration=20 -f lavfi -i sine=frequency=440:duration=20 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest -movflags +faststart \"{clip}\"");
    var self = Environment.ProcessPath!;
    var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(PlayerRun).Assembly.Location}\" " : "";
    var app = Timed(self, $"{selfArgs}play \"{clip}\" 20");
    // VLC will not run as root; it runs as an unprivileged user then (the clip is world-readable).
    bool root = Environment.UserName == "root";
    var vlc = Timed(root ? "runuser" : "cvlc", (root ? "-u nobody -- cvlc " : "") + $"--play-and-exit --aout=dummy --vout=dummy --no-video-title-show --quiet \"{clip}\"");
    Console.WriteLine("20 s of a 640x360 25 fps clip with sound (no sound device):");
    Console.WriteLine(string.Format(inv, "  app   cpu {0,5:F2} s  peak rss {1,6:F1} MB  wall {2,5:F1} s  {3}", app.cpu, app.rssMb, app.wall, app.output.Trim()));
    Console.WriteLine(string.Format(inv, "  cvlc  cpu {0,5:F2} s  peak rss {1,6:F1} MB  wall {2,5:F1} s  (decode only, no picture output)", vlc.cpu, vlc.rssMb, vlc.wall));
}

}
finally
{
    // The server first: it keeps files open in the work folder.
    await server.DisposeAsync();
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}
return 0;

static void Run(string file, string arguments)
{
    using var p = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardError = true })!;
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err}");
}

// GNU time reports user and system seconds and the peak resident set of the child.
static (double cpu, double rssMb, double wall, string output) Timed(string file, string arguments)
{
    var stats = Path.GetTempFileName();
    var psi = new ProcessStartInfo("/usr/bin/time", $"-f \"%U %S %M %e\" -o \"{stats}\" {file} {arguments}")
    {
        UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
    };
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEndAsync();
    _ = p.StandardError.ReadToEndAsync();
    p.WaitForExit();
    var parts = File.ReadAllText(stats).Trim().Split('\n')[^1].Split(' ');
    File.Delete(stats);
    var inv = CultureInfo.InvariantCulture;
    return (double.Parse(parts[0], inv) + double.Parse(parts[1], inv), double.Parse(parts[2], inv) / 1024, double.Parse(parts[3], inv), output.Result);
}
