using System.Diagnostics;
using System.Globalization;
using Cubby.Bench;
using Raylib_cs;

// Modes:
//   (none) [--runs N]   N launches (5) of each, one after the other: the minimal window, then the app
//   minimal             a Raylib-cs window of the app's size clearing itself at 60 fps until killed
// The clock runs from the moment the process is started to the moment its first frame is on the X screen
// (a few pixels read back with XGetImage): the minimal window's grey, the app's logo (its start screen).
var inv = CultureInfo.InvariantCulture;

if (args is ["minimal"])
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(1280, 720, "minimal");
    Raylib.SetTargetFPS(60);
    while (!Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.EndDrawing();
    }
    Raylib.CloseWindow();
    return 0;
}

var runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(a => int.Parse(a, inv)).FirstOrDefault(5);
var self = Environment.ProcessPath!;
var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(XScreen).Assembly.Location}\" " : "";
// The app as ./cubby run starts it: its own build output beside this one's (same configuration).
var bench = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
var app = Path.GetFullPath(Path.Combine(bench, "../../../../../src/Cubby.Desktop/bin", new DirectoryInfo(bench).Parent!.Name, "net10.0/cubby.dll"));
if (!File.Exists(app)) throw new FileNotFoundException("the app is not built", app);

using var screen = new XScreen();
// The minimal window clears to raylib's DarkGray; the app's logo starts at the theme's sunny top.
static bool Grey(byte r, byte g, byte b) => Near(r, 80) && Near(g, 80) && Near(b, 80);
static bool Logo(byte r, byte g, byte b) => Near(r, 255) && Near(g, 189) && Near(b, 93);
static bool Near(byte v, int want) => Math.Abs(v - want) <= 8;

var minimal = new List<double>();
var appRuns = new List<double>();
var traced = new List<double>();
for (var i = 0; i < runs + 1; i++)
{
    var m = Launch(self, selfArgs + "minimal", Grey, null);
    var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-start-{Environment.ProcessId}-{i}");
    // A first start on an empty data folder, as after installing; the logo is its first picture.
    var a = Launch("dotnet", $"\"{app}\" --data-dir \"{data}\"", Logo, data);
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    // The first launch of each warms the disk cache.
    if (i == 0) continue;
    minimal.Add(m.ms);
    appRuns.Add(a.ms);
    if (a.traced is { } t) traced.Add(t);
}

double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);
string All(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F0", inv)));
Console.WriteLine($"launch to the first frame on the X screen (ms, {runs} launches each after one warm-up, 1280x720, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}):");
Console.WriteLine(string.Format(inv, "  minimal Raylib-cs window  median {0,5:F0}  ({1})", Median(minimal), All(minimal)));
Console.WriteLine(string.Format(inv, "  the app (its logo)        median {0,5:F0}  ({1}); its own trace of the first frame drawn: median {2:F0}", Median(appRuns), All(appRuns), Median(traced)));
var ratio = Median(appRuns) / Median(minimal);
Console.WriteLine(string.Format(inv, "  app/minimal {0:F2} (goal <= 2: {1})", ratio, ratio <= 2 ? "met" : "not met"));
return 0;

(double ms, double? traced) Launch(string file, string arguments, Func<byte, byte, byte, bool> match, string? data)
{
    var psi = new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.Environment["CUBBY_START_TRACE"] = "1";
    var started = Stopwatch.GetTimestamp();
    using var p = Process.Start(psi)!;
    var errors = p.StandardError.ReadToEndAsync();
    _ = p.StandardOutput.ReadToEndAsync();
    double ms = double.NaN;
    while (Stopwatch.GetElapsedTime(started).TotalSeconds < 20 && !p.HasExited)
    {
        // A band across the top of the window, where both pictures are one colour.
        if (screen.Share(560, 4, 160, 4, match) > 0.9)
        {
            ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            break;
        }
    }
    if (!p.HasExited) p.Kill(entireProcessTree: true);
    p.WaitForExit();
    var trace = errors.Result.Split('\n').FirstOrDefault(l => l.Contains("first frame drawn", StringComparison.Ordinal));
    double? traced = trace is null ? null : double.Parse(trace.Split('+')[1].Split(' ')[0], inv);
    if (double.IsNaN(ms)) Console.Error.WriteLine($"bench: {Path.GetFileName(file)} {arguments}: no first frame seen within 20 s");
    return (ms, traced);
}
