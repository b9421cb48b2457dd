using System.Globalization;
using System.Numerics;
using Cubby.Bench;
using Cubby.Bench.Window;
using Cubby.Desktop;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;

// Frames per second and frame time in a real window, uncapped:
//   grid  300 cell-like tiles, standing still and then scrolled by a scripted drag
//   app   the real app with its own content server, measured once the main screen is up
//   list  the real app's grid of a 500-video category (--cells N for another size) scrolled top to bottom in the
//         window (--headless: without one), with the app's own settings (--msaa to add multisampling): frame
//         times, thumbnail requests against the videos that came near the visible band, and resident memory;
//         --scroll UNITS stops at that depth (lists of different lengths over the same stretch); the content
//         server runs in a process of its own, so that the resident figure is the app's (--embedded-server:
//         in the app's process, as `./cubby run` has it); a second line splits the median and the slowest frames into
//         the app's update, the scene walk, collections, and the rasterizing and present that follow
//   catalogue  writes that catalogue (--cells N videos in the long category, --out DIR) for a run of the real app
//         (`./cubby run --catalogue DIR`)
//   idle  CPU seconds and resident memory of the real app's still main screen beside a minimal Raylib-cs
//         window clearing at 60 fps, and beside the same screen drawn every frame (--seconds, 30 by
//         default; --msaa for the app with multisampling)
//   taps  taps at 0, 10, 30 and 60 ms holds and quick key presses driven by xdotool, counted as they reach the app
//   newcomer  idle and taps in one run
switch (args.FirstOrDefault())
{
    case IdleRun.AppChild:
        IdleRun.RunApp(args[1], args.Contains("--msaa"), args.Contains("--every-frame"));
        return;
    case IdleRun.ClearChild:
        IdleRun.RunClear();
        return;
    case LongListServer.Child:
        await LongListServer.RunChildAsync(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        return;
    case TapRun.Child:
        TapRun.RunChild(args.Contains("--sampled"));
        return;
}
var mode = args.FirstOrDefault(a => a is "grid" or "app" or "list" or "all" or "idle" or "taps" or "newcomer" or "catalogue") ?? "all";
if (mode is "catalogue")
{
    var output = args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault() ?? Path.Combine(Path.GetTempPath(), "cubby-long-catalogue");
    var cells = (int)Arg("--cells", 13000);
    if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    await LongListCatalogue.CreateAsync(output, cells);
    Console.WriteLine($"catalogue with a category \"{LongListCatalogue.CategoryName}\" of {cells} videos in {output}");
    return;
}
if (mode is "idle" or "taps" or "newcomer")
{
    if (mode is "idle" or "newcomer") IdleRun.Run(Arg("--seconds", 30), args.Contains("--msaa"));
    if (mode is "taps" or "newcomer") TapRun.Run();
    return;
}
var seconds = Arg("--seconds", 8);
var size = args.SkipWhile(a => a != "--size").Skip(1).FirstOrDefault() ?? "1280x720";
var (width, height) = (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
Console.WriteLine($"window {width}x{height}, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}, {seconds} s per measurement, no frame cap");

if (mode is "list")
{
    await LongListRun.RunAsync((int)Arg("--cells", Arg("--videos", 500)), (float)Arg("--step", 12), (float)Arg("--scroll", double.PositiveInfinity), width, height,
        windowed: !args.Contains("--headless"), msaa: args.Contains("--msaa"), embeddedServer: args.Contains("--embedded-server"));
    return;
}

if (mode is "grid" or "all")
{
    foreach (var msaa in new[] { true, false }) Grid(msaa);
}

void Grid(bool msaa)
{
    using var window = new DesktopWindow(width, height, msaa: msaa);
    var clock = new RaylibClock();
    var game = new Game(clock, window.Renderer, new NullAudioDevice(clock));
    GridScene.Register(game, 300);
    game.LoadScreen(GridScene.Name);
    foreach (var scroll in new[] { false, true })
    {
        var report = window.Run(new ScriptedDrag(new GameWindowApp(game), scroll),
            new RunLimits { TargetFps = 0, WarmUpSeconds = 2, Seconds = 2 + seconds });
        Console.WriteLine($"grid of 300 tiles, {(scroll ? "scrolling" : "standing ")}, {(msaa ? "msaa   " : "no msaa")}: {report}; last frame {window.Renderer.QuadCount} quads, {window.Renderer.TextureSwitches} texture switches");
    }
}

if (mode is "app" or "all")
{
    var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-{Environment.ProcessId}");
    try
    {
        // A first start: the logo keeps the main screen back for about 9 s, so measure after 14 s.
        var options = new DesktopOptions
        {
            Width = width, Height = height, Msaa = !args.Contains("--no-msaa"),
            Limits = new RunLimits { TargetFps = 0, WarmUpSeconds = 14, Seconds = 14 + seconds },
        };
        var (_, report) = AppSession.Run(options, ["--data-dir", data]);
        Console.WriteLine($"app main screen: {report}");
    }
    finally
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }
}

double Arg(string name, double fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

/// <summary>The game, with a slow back-and-forth drag over the list when asked.</summary>
internal sealed class ScriptedDrag(GameWindowApp inner, bool scroll) : ScriptedWindowApp(inner)
{
    private int _frame;

    protected override void BeforeFrame()
    {
        if (scroll)
        {
            var phase = _frame % 120;
            var y = 600 - (phase < 60 ? phase : 120 - phase) * 6f;
            if (phase == 0) Inner.PointerDown(new Vector2(640, 600));
            Inner.PointerMove(new Vector2(640, y));
            if (phase == 119) Inner.PointerUp(new Vector2(640, y));
        }
        _frame++;
    }
}
