using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Cubby.Bench;
using Cubby.Bench.Games;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Packages;
using Cubby.Platform.Testing;

// Game benchmarks, each against a reference in the same run:
//   load    opening a package (checks, caps, whole extraction into memory) against a plain ZipFile
//           extraction of the same file into memory; and the full load with every picture decoded
//   paint   update and draw while an eraser paints a fast continuous stroke: headless through the null
//           renderer and the CPU renderer, and (with a DISPLAY) in a 1280 x 720 window without MSAA
//   play    the real game screens with the sample packages: frames while a sticker is dragged and while the
//           erase layer is wiped, beside the same screen standing (headless, and in a window with a DISPLAY);
//           memory after one and after ten cycles of the three games
//   rig     the rig reader on 25,000 and 200,000 chained bones beside a plain JSON parse, and 2,000,000 keys
//   pixels  the memory a package's pictures take once loaded: a hostile package and one over the pixel budget,
//           with the budget and without it, beside the sample packages
var mode = args.FirstOrDefault(a => a is "load" or "paint" or "play" or "pixels" or "pixels-run" or "rig" or "all" || a.StartsWith("play-", StringComparison.Ordinal)) ?? "all";
var packages = args.SkipWhile(a => a != "--packages").Skip(1).FirstOrDefault() ?? Path.Combine(Repo(), "content", "sample", "files", "game");

if (mode.StartsWith("play-", StringComparison.Ordinal))
{
    PlayRun.Run(mode[5..], args.Contains("--window"), packages);
    return;
}
if (mode == "pixels-run")
{
    PixelBudget.Run(args[1], args[2] == "on");
    return;
}
if (mode is "load" or "all") Load();
if (mode is "pixels" or "all") PixelBudget.Compare(packages);
if (mode is "rig" or "all") RigRead.Compare();
if (mode is "paint" or "all") Paint();
if (mode is "play" or "all") Play();

// Each scenario in a process of its own: the app keeps its context in statics.
void Play()
{
    var windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    var runs = new List<string> { "play-drag", "play-wipe" };
    if (windowed) runs.AddRange(["play-drag --window", "play-wipe --window"]);
    else Console.WriteLine("playing, windowed: no DISPLAY, skipped");
    runs.Add("play-cycles");
    var self = Environment.GetCommandLineArgs()[0];
    var host = Environment.ProcessPath!;
    foreach (var run in runs)
    {
        Console.WriteLine($"{run} (packages {packages}):");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (!string.Equals(Path.GetFullPath(self), Path.GetFullPath(host), StringComparison.Ordinal)) start.ArgumentList.Add(self);
        foreach (var a in run.Split(' ')) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--packages");
        start.ArgumentList.Add(packages);
        using var p = Process.Start(start)!;
        p.WaitForExit();
    }
}

void Load()
{
    var files = Directory.GetFiles(packages, "*.zip").Order().ToArray();
    const int rounds = 40;
    Console.WriteLine($"package load, {rounds} rounds of {files.Length} packages ({string.Join(", ", files.Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length / 1024} KB"))})");
    // Warm both paths (JIT, file cache) before measuring.
    foreach (var f in files) { Plain(f); AssetPackage.Open(f); }
    var plain = new List<double>();
    var ours = new List<double>();
    TimeSpan plainCpu = TimeSpan.Zero, oursCpu = TimeSpan.Zero;
    for (var i = 0; i < rounds; i++)
    {
        // Alternate which goes first, so that neither always meets a warmer cache.
        for (var k = 0; k < 2; k++)
        {
            var mine = (i + k) % 2 == 0;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            foreach (var f in files)
            {
                if (mine) AssetPackage.Open(f);
                else Plain(f);
            }
            var ms = sw.Elapsed.TotalMilliseconds;
            var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            if (mine) { ours.Add(ms); oursCpu += used; }
            else { plain.Add(ms); plainCpu += used; }
        }
    }
    var (pm, om) = (Median(plain), Median(ours));
    Console.WriteLine($"  plain ZipFile into memory: median {pm:F2} ms, CPU {plainCpu.TotalMilliseconds / rounds:F2} ms per round");
    Console.WriteLine($"  AssetPackage.Open:         median {om:F2} ms, CPU {oursCpu.TotalMilliseconds / rounds:F2} ms per round");
    Console.WriteLine($"  ratio (median wall): {om / pm:F2}x; ratio (CPU): {oursCpu.TotalMilliseconds / Math.Max(1e-9, plainCpu.TotalMilliseconds):F2}x (goal <= 1.5x)");

    // The whole load of the games: open, then every asset decoded off the main thread and uploaded on it.
    var h = new HeadlessGame(draw: false);
    var full = new List<double>();
    for (var i = 0; i < 10; i++)
    {
        var sw = Stopwatch.StartNew();
        foreach (var f in files)
        {
            var p = AssetPackage.Open(f);
            var ops = p.Paths.Select(path => p.LoadAssetAsync(path, h.Game)).ToList();
            while (ops.Any(o => !o.IsDone)) { Thread.Sleep(0); h.Game.Update(); }
        }
        full.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"  open + decode every picture and sound: median {Median(full):F1} ms ({Median(full) / pm:F1}x the plain extraction)");
}

void Paint()
{
    const int frames = 1200;
    foreach (var (label, cpu) in new[] { ("null renderer", false), ("CPU renderer ", true) })
    {
        var h = new HeadlessGame(draw: false);
        using var skia = new SkiaRenderer(1280, 720);
        var game = cpu ? new Game(h.Clock, skia, new NullAudioDevice(h.Clock)) { ScreenSize = new(1280, 720) } : h.Game;
        if (cpu) game.Time.MaxDelta = double.MaxValue;
        var painter = PaintScene.Build(game);
        var times = new double[frames];
        game.Input.PointerDown(0, PaintScene.StrokePoint(0));
        for (var i = 0; i < frames + 120; i++)
        {
            var sw = Stopwatch.StartNew();
            h.Clock.Advance(1 / 60.0);
            game.Input.PointerMove(0, PaintScene.StrokePoint(i + 1));
            game.Update();
            game.Draw();
            if (i >= 120) times[i - 120] = sw.Elapsed.TotalMilliseconds;
        }
        game.Input.PointerUp(0, PaintScene.StrokePoint(frames + 121));
        if (cpu)
        {
            var p = PaintScene.StrokePoint(400);
            var wiped = SkiaRenderer.TargetPixelAt(painter.m_rt!, (int)(p.X - 640 + PaintScene.Width / 2), (int)(p.Y - 360 + PaintScene.Height / 2));
            Console.WriteLine($"  (the stroke wiped the canvas: alpha {wiped.A} under its path)");
        }
        Array.Sort(times);
        Console.WriteLine($"painting, headless, {label}: update + draw median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, max {times[^1]:F3} ms (goal < 2 ms)");
    }

    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine("painting, windowed: no DISPLAY, skipped");
        return;
    }
    // The reference: the same window showing only the background and the picture, nothing painted.
    foreach (var (label, layer, painting) in new[] { ("reference (no layer)", false, false), ("standing", true, false), ("painting", true, true) })
    {
        using var window = new DesktopWindow(1280, 720, msaa: false);
        var clock = new RaylibClock();
        var game = new Game(clock, window.Renderer, new NullAudioDevice(clock));
        var painter = PaintScene.Build(game);
        if (!layer) painter.Node.SetActive(false);
        var report = window.Run(new Stroke(new GameWindowApp(game), painting), new RunLimits { TargetFps = 0, WarmUpSeconds = 1, Seconds = 7 });
        Console.WriteLine($"{label}, window 1280x720 no msaa: {report}{(painting ? $" (goal: no frame over 16.7 ms; {(report.Frame.MaxMs <= 16.7 ? "met" : "missed")})" : "")}");
    }
}

static void Plain(string file)
{
    using var zip = ZipFile.OpenRead(file);
    foreach (var e in zip.Entries)
    {
        using var s = e.Open();
        var ms = new MemoryStream((int)e.Length);
        s.CopyTo(ms);
        GC.KeepAlive(ms.GetBuffer());
    }
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s[s.Length / 2];
}

static string Repo()
{
    var dir = AppContext.BaseDirectory;
    while (dir != null && !File.Exists(Path.Combine(dir, "Cubby.slnx"))) dir = Path.GetDirectoryName(dir);
    return dir ?? Directory.GetCurrentDirectory();
}

/// <summary>The stage, with the fast stroke driven through the window app's input when painting.</summary>
internal sealed class Stroke(GameWindowApp inner, bool painting) : ScriptedWindowApp(inner)
{
    private int _frame;

    protected override void BeforeFrame()
    {
        if (painting)
        {
            if (_frame == 0) Inner.PointerDown(PaintScene.StrokePoint(0));
            Inner.PointerMove(PaintScene.StrokePoint(_frame + 1));
        }
        _frame++;
    }
}
