using Cubby.Desktop;

namespace Cubby.Bench.Window;

/// <summary>
/// Taps and key presses driven by xdotool against the real app: ten taps at each hold time (0 ms is
/// xdotool's plain click) and ten presses of End, counting the presses and releases that reach the app.
/// Run once with the window's event queue and once sampling raylib's states once a frame, as before.
/// </summary>
internal static class TapRun
{
    public const string Child = "child-taps";
    private const int Taps = 10;
    private static readonly int[] HoldsMs = [0, 10, 30, 60];

    // The main screen's title, which does nothing when tapped.
    private static readonly (int X, int Y) Spot = (70, 48);

    public static void Run()
    {
        Console.WriteLine($"taps: {Taps} per hold time at ({Spot.X}, {Spot.Y}), counted where the window hands them to the app");
        Console.WriteLine($"  {"input",-22} {string.Join(" ", HoldsMs.Select(h => $"{h + " ms hold",12}"))} {"End key 0 ms",14}");
        foreach (var sampled in new[] { false, true })
        {
            var cells = RunOnce(sampled);
            Console.WriteLine($"  {(sampled ? "sampled once a frame" : "queued events"),-22} {string.Join(" ", cells.Take(HoldsMs.Length).Select(c => $"{c,12}"))} {cells[^1],14}");
        }
    }

    // One app per process: the app keeps its screens in statics, so each run is a child of its own.
    private static string[] RunOnce(bool sampled)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(TapRun).Assembly.Location);
        psi.ArgumentList.Add(Child);
        if (sampled) psi.ArgumentList.Add("--sampled");
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine()) lines.Add(line);
        p.WaitForExit();
        var result = lines.LastOrDefault(l => l.StartsWith("taps:", StringComparison.Ordinal));
        return result?["taps:".Length..].Trim().Split(' ') ?? [.. Enumerable.Repeat("?", HoldsMs.Length + 1)];
    }

    /// <summary>The child: the real app on this thread, xdotool on another.</summary>
    public static void RunChild(bool sampled)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-taps-{Environment.ProcessId}");
        using var stop = new CancellationTokenSource();
        var counter = new CountingWindowApp.Counter();
        var cells = new List<string>();
        var driver = new Thread(() =>
        {
            try
            {
                counter.Running.Wait();
                Reach();
                foreach (var hold in HoldsMs)
                {
                    var (downs, ups) = (counter.Downs, counter.Ups);
                    for (var i = 0; i < Taps; i++)
                    {
                        IdleRun.Xdotool(hold == 0 ? "click 1" : $"mousedown 1 sleep {hold / 1000.0:0.000} mouseup 1");
                        Thread.Sleep(300);
                    }
                    Thread.Sleep(500);
                    cells.Add($"{Math.Min(counter.Downs - downs, counter.Ups - ups)}/{Taps}");
                }
                var keys = (counter.KeyDowns, counter.KeyUps);
                for (var i = 0; i < Taps; i++)
                {
                    IdleRun.Xdotool("key End");
                    Thread.Sleep(300);
                }
                Thread.Sleep(500);
                cells.Add($"{Math.Min(counter.KeyDowns - keys.KeyDowns, counter.KeyUps - keys.KeyUps)}/{Taps}");
            }
            finally
            {
                stop.Cancel();
            }
        }) { IsBackground = true };
        driver.Start();
        try
        {
            AppSession.Run(new DesktopOptions { SampledInput = sampled }, ["--data-dir", data], stop.Token, app => new CountingWindowApp(app, counter));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        driver.Join();
        Console.WriteLine($"taps: {string.Join(' ', cells)}");
    }

    // The terms on a first start, then the event popup; then the pointer rests on the spot.
    private static void Reach()
    {
        Thread.Sleep(TimeSpan.FromSeconds(12));
        foreach (var (x, y) in new[] { (880, 383), (880, 511) })
        {
            IdleRun.Xdotool($"mousemove {x} {y} click 1");
            Thread.Sleep(800);
        }
        Thread.Sleep(TimeSpan.FromSeconds(10));
        IdleRun.Xdotool("mousemove 998 102 click 1");
        Thread.Sleep(1500);
        IdleRun.Xdotool($"mousemove {Spot.X} {Spot.Y}");
        Thread.Sleep(500);
    }
}
