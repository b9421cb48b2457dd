using System.Diagnostics;
using System.Globalization;
using Cubby.App;
using Cubby.Bench.Video;
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Platform.Drawing;
using Cubby.Server;

// Modes:
//   (none)                      everything below, figures on stdout
//   paused                      only the paused pair of 2.
//   play FILE SECONDS           the app's player on FILE for SECONDS without a window (a measured child)
//   window FILE SECONDS MSAA    the same in a window on the display, MSAA "msaa" or "plain" (a measured child)
//   window FILE SECONDS MSAA paused   in the window, paused with the controls shown for SECONDS
//   episodes FILE N MSAA        N episodes one after the other in a window ("headless": without one),
//                               resident memory after each
//   shots DIR                   screenshots of the player with and without its controls
// 1. Tap to first frame on screen: a downloaded file against a stream from the loopback video host.
// 2. 20 s of playback of one generated clip, each in a window on the same display: the app's player (with
//    and without MSAA, and on one software-renderer thread), cvlc and mpv; CPU seconds, peak memory and the ratio to cvlc; then 20 s paused,
//    the app against cvlc started paused. cvlc and mpv are
//    reference players only (./cubby bench installs them), never something the app uses.
// 3. Resident memory while 20 episodes play one after the other in the app's player.
var inv = CultureInfo.InvariantCulture;

if (args is ["window", var windowFile, var windowSeconds, var windowMsaa])
{
    using var run = new WindowRun(windowMsaa == "msaa");
    var info = new VideoInfo { id = "bench", title = "bench", video_key = "bench", episode = 1, category_first = 1 };
    run.Player.Download(info, windowFile);
    run.Player.Open(info);
    var report = run.Run(double.Parse(windowSeconds, inv));
    var p = run.Player.Player!;
    Console.WriteLine($"decoded={p.player.DecodedFrames} shown={p.videoView.shownFrames} drawn={report.Frames}");
    return 0;
}

if (args is ["window", var pausedFile, var pausedSeconds, var pausedMsaa, "paused"])
{
    // Two seconds of picture, then paused with the controls shown, as a child leaves it.
    using var run = new WindowRun(pausedMsaa == "msaa");
    var info = new VideoInfo { id = "bench", title = "bench", video_key = "bench", episode = 1, category_first = 1 };
    run.Player.Download(info, pausedFile);
    run.Player.Open(info);
    run.Run(15, () => run.Player.Player is { } p && p.videoView.shownFrames >= 50);
    var player = run.Player.Player!;
    if (!player._isControl) player.setControlObj();
    run.Run(0.6);
    player.onClickPlayBtn();
    run.Run(0.5);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var report = run.Run(double.Parse(pausedSeconds, inv));
    cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    Console.WriteLine($"paused: cpu={cpu.TotalSeconds:F2}s drawn={report.Frames} updates={report.Updates} state={player.player.State}");
    return 0;
}

if (args is ["episodes", var headlessFile, var headlessCount, "headless"])
{
    using var run = new PlayerRun("http://127.0.0.1:9");
    var rss = new List<double> { Memory.ResidentMb() };
    for (int i = 1; i <= int.Parse(headlessCount, inv); i++)
    {
        var info = new VideoInfo { id = (500 + i).ToString(inv), title = "bench", video_key = "bench" + i, episode = i, category_first = 1 };
        run.Download(info, headlessFile);
        var before = run.Player;
        run.Open(info);
        run.RunUntil(() => run.Player is { } p && p != before && p.videoView.shownFrames >= 50, 15);
        rss.Add(Memory.ResidentMb());
    }
    run.Game.LoadScreen("MainScene");
    run.RunUntil(() => false, 1);
    rss.Add(Memory.ResidentMb());
    Console.WriteLine(string.Join(' ', rss.Select(r => r.ToString("F1", inv))));
    Console.WriteLine($"players={run.Backend.LiveComponents} buffers={run.Backend.AllocatedBuffers}");
    return 0;
}

if (args is ["episodes", var episodeFile, var episodeCount, var episodeMsaa])
{
    using var run = new WindowRun(episodeMsaa == "msaa");
    int count = int.Parse(episodeCount, inv);
    var infos = Enumerable.Range(1, count)
        .Select(i => new VideoInfo { id = (500 + i).ToString(inv), title = "bench", video_key = "bench" + i, episode = i, category_first = 1 })
        .ToList();
    foreach (var info in infos) run.Player.Download(info, episodeFile);
    run.Run(1);
    var rss = new List<double> { Memory.ResidentMb() };
    foreach (var info in infos)
    {
        var before = run.Player.Player;
        run.Player.Open(info);
        // Two seconds of picture each: enough for every buffer and texture of a video to exist.
        run.Run(15, () => run.Player.Player is { } p && p != before && p.videoView.shownFrames >= 50);
        rss.Add(Memory.ResidentMb());
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1") Console.Error.WriteLine($"{rss[^1]:F1} MB {run.Leftovers()}");
    }
    run.Player.Game.LoadScreen("MainScene");
    run.Run(1);
    rss.Add(Memory.ResidentMb());
    Console.WriteLine(string.Join(' ', rss.Select(r => r.ToString("F1", inv))));
    Console.WriteLine(run.Leftovers());
    return 0;
}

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

// "paused": only the paused pair of section 2.
bool pausedOnly = args is ["paused"];
const int GoalTurns = 5;

// 1. Tap to first frame.
if (!pausedOnly)
{
    using var run = new PlayerRun(serverBase);
    var local = new VideoInfo { id = "900", title = "시계 놀이", video_key = "timing", category_first = 4 };
    var stream = new VideoInfo { id = "101", title = "보리", video_key = "timing", category_first = 1 };
    run.Download(local, timing);
    var times = new Dictionary<string, List<double>> { ["file"] = [], ["stream"] = [], ["cold"] = [] };
    for (int round = 0; round < 6; round++)
    {
        foreach (var (name, info) in new[] { ("file", local), ("stream", stream), ("cold", local) })
        {
            if (name == "cold")
            {
                // Back on the main screen long enough for the app to unload libvlc, as it does after a while.
                run.Game.LoadScreen("MainScene");
                run.RunUntil(() => run.Backend.LiveComponents == 0, 10);
                run.Backend.UnloadIfIdle();
            }
            var before = run.Player;
            long asked = run.Open(info);
            bool shown = run.RunUntil(() => run.Player is { } p && p != before && p.videoView.shownFrames > 0, 10);
            double ms = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
            if (round > 0 && shown) times[name].Add(ms); // the first round warms libvlc up
        }
    }
    Console.WriteLine("tap to first frame on screen (ms, 5 runs each after one warm-up; cold: libvlc unloaded before the tap):");
    foreach (var (name, list) in times)
    {
        list.Sort();
        Console.WriteLine(string.Format(inv, "  {0,-7} median {1,6:F0}  min {2,6:F0}  max {3,6:F0}", name, list[list.Count / 2], list[0], list[^1]));
    }
}

// 2. Twenty seconds of playback in a window: the app against cvlc and mpv.
var clip = Path.Combine(work, "clip20.mp4");
Run("ffmpeg", $"-loglevel error -y -f lavfi -i testsrc2=size=640x360:rate=25:duration=20 -f lavfi -i sine=frequency=440:duration=20 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest -movflags +faststart \"{clip}\"");
// VLC will not run as root; it runs as an unprivileged user then (the clip and the display are open to all).
var self = Environment.ProcessPath!;
var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(PlayerRun).Assembly.Location}\" " : "";
bool root = Environment.UserName == "root";
{
    Console.WriteLine("20 s of a 640x360 25 fps clip with sound (no sound device), each in a window on the same display:");
    var runs = new List<(string name, (double cpu, double rssMb, double wall, string output) result)>();
    string cvlc = $"--play-and-exit --aout=dummy --no-video-title-show --quiet \"{clip}\"";
    if (!pausedOnly)
    {
    runs.Add(("cvlc 640x360", Timed(root ? "runuser" : "cvlc", (root ? "-u nobody -- cvlc " : "") + cvlc)));
    runs.Add(("cvlc 1280x720", Timed(root ? "runuser" : "cvlc", (root ? "-u nobody -- cvlc " : "") + "--zoom=2 " + cvlc)));
    if (File.Exists("/usr/bin/mpv"))
    {
        runs.Add(("mpv 640x360", Timed("mpv", $"--no-config --ao=null --really-quiet \"{clip}\"")));
        runs.Add(("mpv 1280x720", Timed("mpv", $"--no-config --ao=null --really-quiet --geometry=1280x720 \"{clip}\"")));
    }
    runs.Add(("app 1280x720 msaa", Timed(self, $"{selfArgs}window \"{clip}\" 20 msaa")));
    runs.Add(("app 1280x720 plain", Timed(self, $"{selfArgs}window \"{clip}\" 20 plain")));
    // The software renderer on one rasterizer thread (--render-threads 1): cheaper video, slower scrolling.
    runs.Add(("app plain 1 thread", Timed("env", $"LP_NUM_THREADS=1 {self} {selfArgs}window \"{clip}\" 20 plain")));
    runs.Add(("app headless", Timed(self, $"{selfArgs}play \"{clip}\" 20")));
    }
    // Two seconds of picture, then 20 s paused: cvlc told to pause through its command interface, the app
    // with its controls shown (it reports the paused part's own CPU seconds).
    string rc = $"(sleep 2; echo pause; sleep 20; echo quit) | cvlc -I rc --rc-fake-tty --aout=dummy --no-video-title-show '{clip}' >/dev/null";
    runs.Add(("cvlc paused", Timed(root ? "runuser" : "sh", (root ? "-u nobody -- sh " : "") + $"-c \"{rc}\"")));
    runs.Add(("app paused", Timed(self, $"{selfArgs}window \"{clip}\" 20 plain paused")));
    double reference = runs[0].result.cpu;
    foreach (var (name, r) in runs)
    {
        Console.WriteLine(string.Format(inv, "  {0,-19} cpu {1,6:F2} s  {2,5:F2}x cvlc  peak rss {3,6:F1} MB  wall {4,5:F1} s  {5}",
            name, r.cpu, r.cpu / reference, r.rssMb, r.wall, r.output.Trim()));
    }
    if (!pausedOnly)
    {
        // cvlc's own figure swings by half from one run to the next on a shared machine: the goal is read on
        // the medians of turns taken one after the other.
        var cvlcTurns = new List<double> { reference };
        var appTurns = new List<double> { runs.First(r => r.name == "app 1280x720 plain").result.cpu };
        for (var turn = 1; turn < GoalTurns; turn++)
        {
            cvlcTurns.Add(Timed(root ? "runuser" : "cvlc", (root ? "-u nobody -- cvlc " : "") + cvlc).cpu);
            appTurns.Add(Timed(self, $"{selfArgs}window \"{clip}\" 20 plain").cpu);
        }
        double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        var ratio = Median(appTurns) / Median(cvlcTurns);
        Console.WriteLine(string.Format(inv, "  goal: the app (plain, at its window) at most 1.5x cvlc at the clip's size, medians of {0} turns (cvlc {1}; app {2}): {3:F2}x, {4}",
            GoalTurns, string.Join(", ", cvlcTurns.Select(v => v.ToString("F2", inv))), string.Join(", ", appTurns.Select(v => v.ToString("F2", inv))),
            ratio, ratio <= 1.5 ? "met" : "not met"));
    }
}

// 3. Memory over 20 episodes, one after the other.
if (!pausedOnly)
{
    var r = Timed(self, $"{selfArgs}episodes \"{clip}\" 20 plain");
    var lines = r.output.Trim().Split('\n');
    var rss = lines[0].Trim().Split(' ').Select(v => double.Parse(v, inv)).ToArray();
    Console.WriteLine("resident memory while 20 episodes play one after the other (MB):");
    Console.WriteLine(string.Format(inv, "  before the first {0:F1}, after the 1st {1:F1}, 5th {2:F1}, 10th {3:F1}, 20th {4:F1}, back on the main screen {5:F1}",
        rss[0], rss[1], rss[5], rss[10], rss[20], rss[21]));
    Console.WriteLine(string.Format(inv, "  growth from the 1st to the 20th episode {0:F1} MB; left at the end: {1}", rss[20] - rss[1], lines[^1].Trim()));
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
