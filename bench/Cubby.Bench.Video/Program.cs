using System.Diagnostics;
using System.Globalization;
using Cubby.Bench.Video;
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Platform.Drawing;
using Cubby.Server;

// Modes:
//   (none) [--turns N] [--verbose]   everything below, figures on stdout
//   paused                      only the paused pair of 2.
//   play FILE SECONDS           the app's player on FILE for SECONDS without a window (a measured child)
//   window FILE SECONDS         the same in the app's default window on the display (a measured child)
//   window FILE SECONDS paused  in the window, paused with the controls shown for SECONDS
//   episodes FILE N             N episodes one after the other in a window ("headless": without one),
//                               resident memory after each
//   screentap FILE360 FILE1080 N   the real app; N X clicks on a tile per clip, to the picture on the X screen
//   shots DIR                   screenshots of the player with and without its controls
// 1. Tap to first frame inside the app: a downloaded file against a stream from the loopback video host;
//    then from outside, an X click on a tile of the real app to the clip's picture on the X screen.
// 2. 20 s of a 360p, a 1080p and a 2160p clip (30 fps, the content kit's test clips), each in a 1280x720
//    window on the same display: the app's player, cvlc and mpv, N turns; CPU seconds, medians, and the
//    ratios (the line ends app/mpv R). Then 20 s paused, the app against cvlc started paused. cvlc and
//    mpv are reference players only (./cubby bench installs them), never something the app uses.
// 3. Resident memory while 20 episodes play one after the other in the app's player.
var inv = CultureInfo.InvariantCulture;
// The app's default window; the reference players are given the same.
const int AppWidth = 1280, AppHeight = 720;
const int ClipSeconds = BenchClips.Seconds;

if (args is ["window", var windowFile, var windowSeconds])
{
    using var run = new WindowRun();
    var info = new VideoInfo { id = "bench", title = "bench", video_key = "bench", episode = 1, category_first = 1 };
    run.Player.Download(info, windowFile);
    run.Player.Open(info);
    var report = run.Run(double.Parse(windowSeconds, inv));
    var p = run.Player.Player!;
    Console.WriteLine($"decoded={p.player.DecodedFrames} shown={p.videoView.shownFrames} drawn={report.Frames}");
    return 0;
}

if (args is ["window", var pausedFile, var pausedSeconds, "paused"])
{
    // Two seconds of picture, then paused with the controls shown, as a child leaves it.
    using var run = new WindowRun();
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

if (args is ["episodes", var episodeFile, var episodeCount])
{
    using var run = new WindowRun();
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

if (args is ["screentap", var tapSmall, var tapLarge, var tapCount])
    return ScreenTap.Run([("360p", tapSmall), ("1080p", tapLarge)], int.Parse(tapCount, inv));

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
    renderer.Clear(Cubby.App.Core.Theme.FadeBlack);
    shots.Game.Draw();
    renderer.SavePng(Path.Combine(dir, "player.png"));
    shots.Player!.setControlObj();
    shots.RunUntil(() => false, 0.6);
    renderer.Clear(Cubby.App.Core.Theme.FadeBlack);
    shots.Game.Draw();
    renderer.SavePng(Path.Combine(dir, "player-controls.png"));
    Console.WriteLine($"wrote {dir}/player.png and {dir}/player-controls.png");
    return 0;
}

// "paused": only the paused pair of section 2.
bool pausedOnly = args is ["paused"];
bool verbose = args.Contains("--verbose");
int turns = args.SkipWhile(a => a != "--turns").Skip(1).Select(a => int.Parse(a, inv)).FirstOrDefault(3);

var self = Environment.ProcessPath!;
var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(PlayerRun).Assembly.Location}\" " : "";
bool root = Environment.UserName == "root";
double inApp = double.NaN;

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
    Console.WriteLine("tap to first frame inside the app (ms, 5 runs each after one warm-up; cold: libvlc unloaded before the tap):");
    foreach (var (name, list) in times)
    {
        list.Sort();
        Console.WriteLine(string.Format(inv, "  {0,-7} median {1,6:F0}  min {2,6:F0}  max {3,6:F0}", name, list[list.Count / 2], list[0], list[^1]));
    }
    inApp = times["file"][times["file"].Count / 2];
}

// 1b. The same from outside: the real app's window, an X click on a tile, the picture on the X screen.
if (!pausedOnly)
{
    var small = await BenchClips.GetAsync(640, 360);
    var large = await BenchClips.GetAsync(1920, 1080);
    var run = Timed(self, $"{selfArgs}screentap \"{small}\" \"{large}\" 5");
    Console.WriteLine($"tap to first frame from an X click on a tile of the real app to the picture on the X screen (ms, 5 taps after one warm-up; in-app figure above: file median {inApp:F0}):");
    foreach (var line in run.output.Split('\n').Where(l => l.StartsWith('@')))
    {
        var parts = line[1..].Trim().Split(' ');
        var values = parts.Skip(1).Select(v => double.Parse(v, inv)).Order().ToList();
        if (values.Count == 0)
        {
            Console.WriteLine($"  {parts[0],-6} no picture seen");
            continue;
        }
        var median = values[values.Count / 2];
        var goal = parts[0] == "1080p" ? string.Format(inv, "  goal <= 100 ms: {0}", median <= 100 ? "met" : "not met") : "";
        Console.WriteLine(string.Format(inv, "  {0,-6} median {1,6:F0}  min {2,6:F0}  max {3,6:F0}  ({4:F2}x the in-app figure){5}",
            parts[0], median, values[0], values[^1], median / inApp, goal));
    }
}

// 2. Twenty seconds of each clip in a window of the same size: the app against cvlc and mpv.
// VLC will not run as root; it runs as an unprivileged user then (the clips and the display are open to all).
var clip = await BenchClips.GetAsync(640, 360);
(double cpu, double rssMb, double wall, string output) Cvlc(string arguments)
{
    using var resize = Task.Run(() => ResizeWindow("VLC media player", AppWidth, AppHeight));
    return Timed(root ? "runuser" : "cvlc", (root ? "-u nobody -- cvlc " : "") + arguments);
}
// cvlc's window takes the picture's size whatever --width, --height or --zoom say: it is resized to the
// app's window as soon as it shows (what a user dragging it would do), and the picture follows.
string CvlcArgs(string file) => $"--play-and-exit --aout=dummy --no-video-title-show --quiet \"{file}\"";
string MpvArgs(string file) => $"--no-config --ao=null --really-quiet --geometry={AppWidth}x{AppHeight}+0+0 \"{file}\"";
bool hasMpv = File.Exists("/usr/bin/mpv");
if (!pausedOnly)
{
    Console.WriteLine($"20 s of playback, {turns} turns each (medians), every player in a {AppWidth}x{AppHeight} window on the same display (no sound device):");
    foreach (var (w, h) in new[] { (640, 360), (1920, 1080), (3840, 2160) })
    {
        var file = await BenchClips.GetAsync(w, h);
        var app = new List<(double cpu, double rssMb, double wall, string output)>();
        var vlc = new List<(double cpu, double rssMb, double wall, string output)>();
        var mpv = new List<(double cpu, double rssMb, double wall, string output)>();
        for (var turn = 0; turn < turns; turn++)
        {
            // One after the other in each turn, so that a busy moment of the machine falls on all three.
            app.Add(Timed(self, $"{selfArgs}window \"{file}\" {ClipSeconds}"));
            vlc.Add(Cvlc(CvlcArgs(file)));
            if (hasMpv) mpv.Add(Timed("mpv", MpvArgs(file)));
        }
        // Once per clip: libvlc converting to RGBA on the CPU instead (the path before the planes went to the GPU).
        var rgba = Timed("env", $"BENCH_RGBA=1 {self} {selfArgs}window \"{file}\" {ClipSeconds}");
        double Median(List<(double cpu, double rssMb, double wall, string output)> runs) => runs.Select(r => r.cpu).Order().ElementAt(runs.Count / 2);
        string Cpus(List<(double cpu, double rssMb, double wall, string output)> runs) => string.Join("/", runs.Select(r => r.cpu.ToString("F2", inv)));
        double appCpu = Median(app), vlcCpu = Median(vlc), mpvCpu = hasMpv ? Median(mpv) : double.NaN;
        if (verbose)
            foreach (var (name, runs) in new[] { ("app", app), ("cvlc", vlc), ("mpv", mpv) })
                foreach (var r in runs)
                    Console.WriteLine(string.Format(inv, "    {0,-5} cpu {1,6:F2} s  peak rss {2,6:F1} MB  wall {3,5:F1} s  {4}", name, r.cpu, r.rssMb, r.wall, r.output.Trim()));
        Console.WriteLine(string.Format(inv,
            "  {0,4}p 30 fps: app {1,6:F2} s ({2}, {3:F0} MB, {4}), cvlc {5,6:F2} s ({6}), mpv {7,6:F2} s ({8}); app/cvlc {9:F2}, app/mpv {10:F2}",
            h, appCpu, Cpus(app), app.Select(r => r.rssMb).Max(), app[^1].output.Trim(), vlcCpu, Cpus(vlc), mpvCpu, Cpus(mpv),
            appCpu / vlcCpu, appCpu / mpvCpu));
        Console.WriteLine(string.Format(inv, "         the app with RGBA frames from libvlc (one run): {0:F2} s ({1}); app/mpv {2:F2}",
            rgba.cpu, rgba.output.Trim(), rgba.cpu / mpvCpu));
    }
}
{
    // Two seconds of picture, then 20 s paused: cvlc told to pause through its command interface, the app
    // with its controls shown (it reports the paused part's own CPU seconds).
    string rc = $"(sleep 2; echo pause; sleep 20; echo quit) | cvlc -I rc --rc-fake-tty --aout=dummy --no-video-title-show '{clip}' >/dev/null";
    using var resize = Task.Run(() => ResizeWindow("VLC media player", AppWidth, AppHeight));
    var cvlcPaused = Timed(root ? "runuser" : "sh", (root ? "-u nobody -- sh " : "") + $"-c \"{rc}\"");
    var appPaused = Timed(self, $"{selfArgs}window \"{clip}\" 20 paused");
    Console.WriteLine(string.Format(inv, "2 s of the 360p clip, then 20 s paused: cvlc {0:F2} CPU s in all; app {1}",
        cvlcPaused.cpu, appPaused.output.Trim()));
}

// 3. Memory over 20 episodes, one after the other.
if (!pausedOnly)
{
    var r = Timed(self, $"{selfArgs}episodes \"{clip}\" 20");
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

// Waits up to 10 s for a window of that name, then gives it the size.
static void ResizeWindow(string name, int width, int height)
{
    var deadline = DateTime.UtcNow.AddSeconds(10);
    while (DateTime.UtcNow < deadline)
    {
        using var search = Process.Start(new ProcessStartInfo("xdotool", $"search --name \"{name}\"") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var id = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        search.WaitForExit();
        if (id != null)
        {
            using var size = Process.Start(new ProcessStartInfo("xdotool", $"windowsize {id} {width} {height}") { UseShellExecute = false, RedirectStandardError = true })!;
            size.WaitForExit();
            return;
        }
        Thread.Sleep(50);
    }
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
