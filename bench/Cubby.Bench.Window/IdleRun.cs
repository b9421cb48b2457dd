using System.Diagnostics;
using System.Globalization;
using Cubby.Desktop;
using Cubby.Desktop.Window;
using Raylib_cs;

namespace Cubby.Bench.Window;

/// <summary>
/// What a still main screen costs: the real app, left alone on its main screen, against a minimal Raylib-cs
/// window that clears the screen at 60 fps without multisampling, each in a process of its own on the same
/// display, measured over the same time: CPU seconds of the process and its resident memory.
/// </summary>
internal static class IdleRun
{
    public const string AppChild = "child-app";
    public const string ClearChild = "child-clear";

    // The first start shows the terms (two agree buttons), then the main screen with an event popup.
    private static readonly (int X, int Y)[] Agree = [(880, 383), (880, 511)];
    private static readonly (int X, int Y) ClosePopup = (998, 102);

    public static void Run(double seconds, bool msaa)
    {
        Console.WriteLine($"idle: {seconds} s each, one after the other, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
        var floor = Measure(ClearChild, [], settle: 3, seconds);
        var app = Measure(AppChild, msaa ? ["--msaa"] : [], settle: 0, seconds, ReachMainScreen);
        var before = Measure(AppChild, msaa ? ["--msaa", "--every-frame"] : ["--every-frame"], settle: 0, seconds, ReachMainScreen);
        Console.WriteLine($"  {"",-40} {"CPU s",8} {"cores",6} {"RSS MB",7}  frames drawn, updates");
        Print("minimal Raylib-cs window, 60 fps", floor);
        Print($"Cubby main screen{(msaa ? ", msaa" : "")}", app);
        Print($"Cubby main screen drawn every frame{(msaa ? ", msaa" : "")}", before);
        Console.WriteLine($"  ratio app / minimal window: CPU {app.Cpu / Math.Max(floor.Cpu, 1e-9):0.000}x, memory {app.RssMb / floor.RssMb:0.00}x");
    }

    /// <summary>Agrees to the terms, closes the start's popup and lets the screen come to rest.</summary>
    private static void ReachMainScreen()
    {
        Thread.Sleep(TimeSpan.FromSeconds(12));
        foreach (var (x, y) in Agree)
        {
            Xdotool($"mousemove {x} {y} click 1");
            Thread.Sleep(800);
        }
        Thread.Sleep(TimeSpan.FromSeconds(10));
        Xdotool($"mousemove {ClosePopup.X} {ClosePopup.Y} click 1");
        // The pointer leaves the window's busy parts, so no hover is left half done.
        Thread.Sleep(500);
        Xdotool("mousemove 1279 719");
        Thread.Sleep(TimeSpan.FromSeconds(4));
    }

    private static void Print(string name, Sample s) =>
        Console.WriteLine($"  {name,-40} {s.Cpu,8:0.000} {s.Cpu / s.Seconds,6:0.000} {s.RssMb,7:0.0}  {s.Report}");

    private sealed record Sample(double Cpu, double Seconds, double RssMb, string Report);

    private static Sample Measure(string child, string[] extra, double settle, double seconds, Action? prepare = null)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-idle-{Environment.ProcessId}-{child}");
        var psi = SelfStart(child);
        psi.ArgumentList.Add(data);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var output = new List<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            prepare?.Invoke();
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            // The child counts frames from this line on.
            p.StandardInput.WriteLine("measure");
            var before = CpuSeconds(p.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu = CpuSeconds(p.Id) - before;
            var elapsed = wall.Elapsed.TotalSeconds;
            var rss = ResidentMb(p.Id);
            p.StandardInput.WriteLine("stop");
            if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            string report;
            lock (output) report = output.LastOrDefault(l => l.StartsWith("measured:", StringComparison.Ordinal))?["measured:".Length..].Trim() ?? "(no report)";
            return new Sample(cpu, elapsed, rss, report);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static ProcessStartInfo SelfStart(string mode)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, UseShellExecute = false };
        var self = typeof(IdleRun).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(mode);
        return psi;
    }

    /// <summary>The child: the real app with its built-in server, counting frames once told to.</summary>
    public static void RunApp(string data, bool msaa, bool everyFrame)
    {
        using var stop = new CancellationTokenSource();
        var measuring = new ManualResetEventSlim();
        var counting = new CountingWindowApp.Counter();
        var control = new Thread(() =>
        {
            for (var line = Console.ReadLine(); line != null; line = Console.ReadLine())
            {
                if (line == "measure") { counting.Reset(); measuring.Set(); }
                if (line == "stop") break;
            }
            stop.Cancel();
        }) { IsBackground = true };
        control.Start();
        // Every frame drawn is how the loop ran before it learned to sleep.
        var options = new DesktopOptions { Msaa = msaa, Limits = new RunLimits { EveryFrame = everyFrame } };
        AppSession.Run(options, ["--data-dir", data], stop.Token, app => new CountingWindowApp(app, counting));
        Console.WriteLine($"measured: {counting.Drawn} frames drawn, {counting.Updates} updates");
    }

    /// <summary>The child: a minimal Raylib-cs window clearing the screen at 60 fps.</summary>
    public static void RunClear()
    {
        var frames = 0;
        var updates = 0;
        var stop = false;
        var control = new Thread(() =>
        {
            for (var line = Console.ReadLine(); line != null; line = Console.ReadLine())
            {
                if (line == "measure") Interlocked.Exchange(ref frames, 0);
                if (line == "stop") break;
            }
            Volatile.Write(ref stop, true);
        }) { IsBackground = true };
        control.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "clear");
        Raylib.SetTargetFPS(60);
        while (!Volatile.Read(ref stop) && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
            Interlocked.Increment(ref frames);
            updates = frames;
        }
        Raylib.CloseWindow();
        Console.WriteLine($"measured: {frames} frames drawn, {updates} updates");
    }

    private static double CpuSeconds(int pid)
    {
        // utime and stime (fields 14 and 15) in clock ticks; the name field may hold spaces, so count from its end.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    public static void Xdotool(string command)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in command.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        p.WaitForExit();
    }
}
