/*
 * Plays the sticker, erase and bubble games by script and prints frame times or memory growth. Run
 * picks the scenario: Frames shows one screen twice, first untouched and then with a moving
 * finger, either in a window or on a simulated clock; Cycles has Player win the three games in
 * turn ten times. Both start the app and fill its tables with LoadTables before go_game_scene
 * opens a screen. Game.Current and Util are shared static state, so that order matters. In the
 * window, FingerScript supplies the pointer instead of the loop.
 */
using System.Diagnostics;
using System.Numerics;
using Cubby.Desktop.Window;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Packages;
using Cubby.Platform.Timing;

namespace Cubby.Bench.Games;

/// <summary>
/// The real game screens with the sample packages: frames while a sticker is dragged and while the erase layer
/// is wiped (each beside the same screen standing, as the reference), and memory over ten cycles of the games.
/// One scenario per process: the app keeps its context in statics.
/// </summary>
internal static class PlayRun
{
    /// <summary>
    /// The finger stays lifted for the first FadeSeconds, and measuring starts 0.2 s later, so the
    /// press and the first moves are left out of the figures.
    /// </summary>
    public const double FadeSeconds = 2.6, ActSeconds = 6;

    public static void Run(string scenario, bool window, string packages)
    {
        // The play log fails on purpose here; its lines would drown the figures.
        Cubby.Platform.Log.SetSink(_ => { });
        // The process id keeps the folders of separate runs apart. Frames adds -act and -ref to
        // this name, and the clean-up below must know the same endings.
        var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-games-{Environment.ProcessId}");
        try
        {
            switch (scenario)
            {
                case "cycles": Cycles(data, packages); break;
                default: Frames(scenario, window, data, packages); break;
            }
        }
        finally
        {
            foreach (var dir in new[] { data, data + "-act", data + "-ref" })
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // A closed loopback port: the play log fails quietly, as it does offline.
    private static CubbyApp Start(Game game, string data) => CubbyApp.Start(new CubbyAppOptions
    {
        game = game, startScreen = null, isNetworkReachable = () => false,
        settings = new AppSettings { Server = "http://127.0.0.1:9", DataFolder = data, KeyStore = "file", RequestTimeoutSeconds = 1 },
    });

    /// <summary>Loads the three packages into the app context's tables, as a tap on a game entry does.</summary>
    private static void LoadTables(Game game, string packages)
    {
        Game.Current = game;
        var util = Util.getInstance();
        // The order is a contract: the position here is the index later given to go_game_scene, 0
        // for sticker and 1 for erase.
        string[] names = ["sticker.zip", "erase.zip", "bubble.zip"];
        for (var i = 0; i < names.Length; i++)
        {
            util.game_info_list.Add(new VideoInfo { id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), no = i + 1, is_game = true, asset_name = names[i] });
            var package = AssetPackage.Open(Path.Combine(packages, names[i]));
            var table = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var path in package.Paths)
            {
                var load = package.LoadAssetAsync(path, game);
                // The load completes only while the game is being updated, so waiting without
                // Update could hang.
                while (!load.IsDone) { Thread.Sleep(0); game.Update(); }
                // Keys are the names as change_name gives them; if two paths yield the same key,
                // the later asset replaces the earlier one.
                table[Cell.change_name(path)] = load.Result!;
            }
            util.asset_obj_dict_list.Add(table);
        }
    }

    /// <summary>What the finger does in a scenario, by seconds since the screen opened: null for lifted.</summary>
    private static Func<double, Vector2?> Finger(string scenario, bool act) => scenario switch
    {
        // A sticker taken from its place and carried round the screen, over the boxes and the other stickers.
        "drag" => t => !act || t < FadeSeconds ? null : t < FadeSeconds + 0.05 ? StickerStart
            : new Vector2(640 + 420 * MathF.Sin((float)(t - FadeSeconds) * 1.7f), 380 + 190 * MathF.Sin((float)(t - FadeSeconds) * 2.3f)),
        // A fast zigzag over the erase stage, on and on through its stages.
        _ => t => !act || t < FadeSeconds ? null
            : new Vector2(720 + 270 * MathF.Sin((float)(t - FadeSeconds) * 7f), 382 + 200 * MathF.Sin((float)(t - FadeSeconds) * 0.9f)),
    };

    /// <summary>
    /// Holds (0, 0) until Frames sets it in a headless drag. The finger function reads it at each
    /// call, so it may be filled in after that function was made.
    /// </summary>
    private static Vector2 StickerStart;

    private static void Frames(string scenario, bool window, string data, string packages)
    {
        var screen = scenario == "drag" ? 0 : 1;
        foreach (var (label, act) in new[] { ("standing (reference)", false), (scenario == "drag" ? "dragging a sticker" : "wiping", true) })
        {
            if (window)
            {
                using var desktop = new DesktopWindow(1280, 720, msaa: false);
                var clock = new RaylibClock();
                var game = new Game(clock, desktop.Renderer, new NullAudioDevice(clock)) { ScreenSize = new Vector2(1280, 720) };
                // Each pass has its own data folder, so what the untouched pass stores is not met
                // by the active one.
                using var app = Start(game, data + (act ? "-act" : "-ref"));
                LoadTables(game, packages);
                Util.getInstance().go_game_scene(screen, true);
                var script = new FingerScript(new GameWindowApp(game), Finger(scenario, act), game);
                var report = desktop.Run(script, new RunLimits { TargetFps = 0, WarmUpSeconds = FadeSeconds + 0.2, Seconds = FadeSeconds + 0.2 + ActSeconds });
                Console.WriteLine($"  {scenario}, window 1280x720 no msaa, {label}: {report}{(act ? $" (goal: no frame over 16.7 ms; {(report.Frame.MaxMs <= 16.7 ? "met" : "missed")})" : "")}");
                continue;
            }
            var h = new Cubby.Platform.Testing.HeadlessGame(1280, 720, draw: false);
            using (var app = Start(h.Game, data + (act ? "-act" : "-ref")))
            {
                LoadTables(h.Game, packages);
                Util.getInstance().go_game_scene(screen, true);
                var finger = Finger(scenario, act);
                var times = new List<double>();
                var down = false;
                // 8.8 simulated seconds at 60 frames a second, about 528 frames, of which about
                // the last 360 are measured.
                var frames = (int)((FadeSeconds + 0.2 + ActSeconds) * 60);
                for (var i = 0; i < frames; i++)
                {
                    var t = i / 60.0;
                    // Looked up after two updates, once the screen has had frames to appear, and
                    // long before the finger first goes down at 2.6 s.
                    if (i == 2 && scenario == "drag") StickerStart = StickerAt(h.Game);
                    // The time covers the finger function and the input calls as well as update
                    // and draw.
                    var sw = Stopwatch.StartNew();
                    var p = finger(t);
                    if (p is { } at)
                    {
                        // The first point is a press and later ones are moves; the finger is not
                        // lifted before the pass ends.
                        if (!down) h.Game.Input.PointerDown(0, at);
                        else h.Game.Input.PointerMove(0, at);
                        down = true;
                    }
                    h.Clock.Advance(1 / 60.0);
                    h.Game.Update();
                    h.Game.Draw();
                    if (t >= FadeSeconds + 0.2) times.Add(sw.Elapsed.TotalMilliseconds);
                }
                // Sorted so that positions serve as percentiles: of 360 samples, index 180 is the
                // median and 356 the p99.
                times.Sort();
                Console.WriteLine($"  {scenario}, headless (null renderer), {label}: update + draw median {times[times.Count / 2]:F3} ms, p99 {times[times.Count * 99 / 100]:F3} ms, max {times[^1]:F3} ms (goal < 2 ms)");
            }
        }
    }

    private static Vector2 StickerAt(Game game)
    {
        Game.Current = game;
        var sticker = game.Find("sticker/Panel/game")?.GetBehaviour<StickerManager>();
        // Falls back to a fixed point when the sticker screen or its manager is not found.
        return sticker?.Stickers[0].DesignPosition ?? new Vector2(170, 206);
    }

    /// <summary>
    /// Ten cycles of the three games played through, drawn by the CPU renderer (its textures are memory of the
    /// process); the managed heap and the process's memory (after the C heap hands back its free pages) after the
    /// first cycle and after the tenth.
    /// </summary>
    private static void Cycles(string data, string packages)
    {
        var clock = new ManualClock();
        using var skia = new SkiaRenderer(1280, 720);
        var game = new Game(clock, skia, new NullAudioDevice(clock)) { ScreenSize = new Vector2(1280, 720) };
        game.Time.MaxDelta = double.MaxValue;
        using var app = Start(game, data);
        LoadTables(game, packages);
        var player = new Player(game, clock);
        Util.getInstance().go_game_scene(0, true);
        // Gives the first screen two frames before PlayThrough looks it up by name.
        player.Step(2);
        var marks = new List<(int cycle, long managed, long process)>();
        var sw = Stopwatch.StartNew();
        for (var cycle = 1; cycle <= 10; cycle++)
        {
            // Names the screen that must follow the one just played. The run starts on sticker, so
            // a cycle ends on sticker again and the marks compare like with like.
            foreach (var next in new[] { "erase", "bubble", "sticker" })
            {
                player.PlayThrough();
                // Up to 10 simulated seconds, or 600 frames; a game that was not won shows up here
                // as an exception rather than as a wrong figure.
                if (!player.RunUntil(() => game.ScreenName == next, 10)) throw new InvalidOperationException($"no {next} in cycle {cycle}");
            }
            player.Step(2);
            // Managed runs before ProcessBytes, so native memory released by finalizers is already
            // free when the C heap is trimmed. The reading after cycle 3 must stay third in the
            // list, because marks[2] is used for it below.
            if (cycle is 1 or 2 or 3 or 5 or 10) marks.Add((cycle, Managed(), ProcessBytes()));
        }
        Console.WriteLine($"  ten cycles of the three games, drawn by the CPU renderer every fourth frame: {sw.Elapsed.TotalSeconds:F1} s");
        var (_, m1, p1) = marks[0];
        foreach (var (cycle, managed, process) in marks)
            Console.WriteLine($"    after cycle {cycle,2}: managed {managed / 1048576.0:F1} MB, process (private) {process / 1048576.0:F1} MB");
        var (_, m10, p10) = marks[^1];
        // The goal is judged on the worse of the two: 3 MB managed and 12 MB process count as 12,
        // a miss.
        var growth = Math.Max(m10 - m1, p10 - p1) / 1048576.0;
        Console.WriteLine($"  growth from cycle 1 to 10: managed {(m10 - m1) / 1048576.0:+0.0;-0.0} MB, process {(p10 - p1) / 1048576.0:+0.0;-0.0} MB (goal <= 10 MB; {(growth <= 10 ? "met" : "missed")})");
        var (_, m3, p3) = marks[2];
        Console.WriteLine($"  growth from cycle 3 to 10 (caches and the allocator warm): managed {(m10 - m3) / 1048576.0:+0.0;-0.0} MB, process {(p10 - p3) / 1048576.0:+0.0;-0.0} MB");
        Console.WriteLine($"  the shared picture cache holds {TextureCache.For(skia).Count} pictures at the end");

    }

    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what the finalizers have just let go of.
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    // The C heap keeps freed pages of pictures for reuse; handing them back shows what is still held.
    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);

    private static long ProcessBytes()
    {
        malloc_trim(0);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        // Counts the private memory of the whole process, managed heap included, so the two
        // figures overlap and must not be added.
        return p.PrivateMemorySize64;
    }

    /// <summary>The finger of the cycles: plays each game through the right way, a frame at a time.</summary>
    private sealed class Player(Game game, ManualClock clock)
    {
        /// <summary>
        /// Runs on across calls to Step, so drawing falls on frames 0, 4, 8 and so on, however the
        /// steps are grouped.
        /// </summary>
        private int _frame;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                // Set again for each frame, so the code run by Update finds this game as the
                // current one.
                Game.Current = game;
                clock.Advance(1 / 60.0);
                game.Update();
                if (_frame++ % 4 == 0) game.Draw();
            }
        }

        /// <summary>
        /// Rounds up so that a wait is never cut short: 0.51 s is 30.6 frames and becomes 31.
        /// </summary>
        public void Advance(double seconds) => Step((int)Math.Ceiling(seconds * 60));

        public bool RunUntil(Func<bool> condition, double seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                Step();
            }
            // One last look, as the condition may have come true in the final step.
            return condition();
        }

        private void Drag(Vector2 from, Vector2 to)
        {
            game.Input.PointerDown(0, from);
            Step();
            // Twelve equal moves with a frame after each: over a distance of 120 px the pointer
            // advances 10 px a frame, so the game sees the path and not just its ends.
            for (var i = 1; i <= 12; i++)
            {
                game.Input.PointerMove(0, Vector2.Lerp(from, to, i / 12f));
                Step();
            }
            game.Input.PointerUp(0, to);
            Step();
        }

        private void Tap(Vector2 at)
        {
            game.Input.PointerDown(0, at);
            // Press and release fall in separate frames, so the game can see both.
            Step();
            game.Input.PointerUp(0, at);
            Step();
        }

        /// <summary>
        /// Plays the game now on screen once, choosing the moves by which manager its node carries.
        /// It returns without waiting for the next screen; the caller does that with RunUntil.
        /// </summary>
        public void PlayThrough()
        {
            var node = game.Find(game.ScreenName + "/Panel/game")!;
            // Waits out the fade before touching anything.
            Advance(GameManager.FADE_TIME + 0.1);
            if (node.GetBehaviour<StickerManager>() is { } sticker)
            {
                // Sticker i belongs in box i.
                for (var i = 0; i < sticker.Stickers.Length; i++) Drag(sticker.Stickers[i].DesignPosition, sticker.Boxs[i].DesignPosition);
                return;
            }
            if (node.GetBehaviour<EraseManager>() is { } erase)
            {
                for (var stage = 0; stage < erase.Mirrors.Length; stage++)
                {
                    // Looked up anew for each stage, because CurrentGameCnt picks the areas of the
                    // stage now showing.
                    var areas = erase.Scribble[erase.CurrentGameCnt];
                    var points = Enumerable.Range(0, areas.ChildCount).Select(k =>
                    {
                        // Walks the areas in a snake, with odd rows reversed, so the stroke never
                        // jumps across the stage between rows. With four columns, k = 4 to 7 would
                        // visit children 7, 6, 5, 4.
                        var (r, c) = (k / EraseManager.AREA_COLUMNS, k % EraseManager.AREA_COLUMNS);
                        var area = areas.GetChild(r * EraseManager.AREA_COLUMNS + (r % 2 == 0 ? c : EraseManager.AREA_COLUMNS - 1 - c));
                        return area.LocalToDesign(area.Rect.Center);
                    }).ToList();
                    game.Input.PointerDown(0, points[0]);
                    Step();
                    foreach (var p in points) { game.Input.PointerMove(0, p); Step(); }
                    game.Input.PointerUp(0, points[^1]);
                    Step();
                    // Lets the change of stage finish before the next pass reads CurrentGameCnt.
                    Advance(EraseManager.NEXT_TIME + 0.05);
                }
                return;
            }
            var bubbles = node.GetBehaviour<BubbleManager>()!;
            Advance(2.2);
            // The position is read again before each tap, so the taps follow a bubble that moves.
            foreach (var b in bubbles.Bubbles)
                for (var tap = 0; tap < 3; tap++) Tap(b.Node.DesignPosition);
        }
    }
}

/// <summary>A game screen in the window with the finger driven by a script of real seconds since the start.</summary>
internal sealed class FingerScript(GameWindowApp inner, Func<double, Vector2?> finger, Game game) : ScriptedWindowApp(inner)
{
    /// <summary>
    /// Starts when the object is made and counts real time, so the script should be created just
    /// before the window runs.
    /// </summary>
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private bool _down;

    protected override void BeforeFrame()
    {
        // No point means no input for this frame; it does not lift a finger that is already down.
        if (finger(_since.Elapsed.TotalSeconds) is not { } p) return;
        if (!_down)
        {
            Game.Current = game;
            // A drag must begin on a sticker, so the press goes to the first one when that screen
            // exists. On the erase screen none is found and the scripted point is used.
            var sticker = game.Find("sticker/Panel/game")?.GetBehaviour<StickerManager>();
            Inner.PointerDown(sticker?.Stickers[0].DesignPosition ?? p);
        }
        else Inner.PointerMove(p);
        _down = true;
    }
}
