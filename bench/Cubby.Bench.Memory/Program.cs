using System.Diagnostics;
using System.Globalization;
using Cubby.Bench;
using Cubby.Bench.Memory;

// Modes (run under Xvfb, from the repository so that the sample catalogue is found):
//   (none) [--episodes N] [--picture-budget MB] [app switches]
//                                          both runs below, each in a process of its own, side by side
//   app [--episodes N] [app switches]      the real app, driven through its first main screen, every tab,
//                                          N episodes (20) and every tab again, printing its resident memory,
//                                          then what grew from the first main screen by mapping (libraries,
//                                          the C heap, the runtime's heap, thread stacks)
//   minimal                                a Raylib-cs window clearing itself at 60 fps for 10 s
var inv = CultureInfo.InvariantCulture;

if (args is ["minimal"])
{
    Console.WriteLine("@minimal Raylib-cs window\t" + MinimalWindow.Run(10));
    return 0;
}

var episodes = 20;
long? pictureBudget = null;
var rest = new List<string>();
var mode = args.Length > 0 && args[0] == "app" ? "app" : "compare";
for (var i = mode == "app" ? 1 : 0; i < args.Length; i++)
{
    if (args[i] == "--episodes" && i + 1 < args.Length) episodes = int.Parse(args[++i], inv);
    else if (args[i] == "--picture-budget" && i + 1 < args.Length) pictureBudget = (long)(double.Parse(args[++i], inv) * 1048576);
    else rest.Add(args[i]);
}

if (mode == "app") return RunApp(episodes, pictureBudget, rest);

// Side by side: the floor first, then the app.
var self = Environment.ProcessPath!;
var prefix = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(AppScript).Assembly.Location}\" " : "";
var minimal = Child(self, prefix + "minimal");
var budget = pictureBudget is { } b ? string.Format(inv, "--picture-budget {0} ", b / 1048576.0) : "";
var app = Child(self, prefix + $"app --episodes {episodes} {budget}" + string.Join(' ', rest));
Console.WriteLine($"resident memory, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}, {Environment.ProcessorCount} cores:");
foreach (var (name, value) in minimal.Concat(app)) Console.WriteLine(string.Format(inv, "  {0,-42} {1}", name, value));
var first = Rss(app, "first main screen");
var floor = Rss(minimal, "minimal Raylib-cs window");
var ends = app.Where(l => l.name.StartsWith("after ", StringComparison.Ordinal) && l.name.Contains("episodes", StringComparison.Ordinal)).ToList();
if (first > 0 && ends.Count > 0)
{
    Console.WriteLine(string.Format(inv, "first main screen {0:F0} MB (goal under 300: {1}), {2:F1}x the minimal window's {3:F0} MB", first,
        first < 300 ? "met" : "missed", first / floor, floor));
    // The goal is read on the last figure, the app settled on the main screen; the one just after the tabs beside it.
    foreach (var (name, value) in ends)
    {
        var grew = Mb(value) - first;
        Console.WriteLine(string.Format(inv, "{0}: {1:+0;-0} MB (goal within 50{2})", name, grew,
            name == ends[^1].name ? grew <= 50 ? ": met" : ": missed" : ", read on the settled figure"));
    }
}
return 0;

static int RunApp(int episodes, long? pictureBudget, List<string> rest) =>
    AppHand.RunApp("memory", rest, game => new AppScript(game,
        (name, figures) => Console.WriteLine($"@{name}\t{figures}"),
        line => Console.Error.WriteLine("bench: " + line)).Run(episodes, 4, pictureBudget));

static List<(string name, string value)> Child(string file, string arguments)
{
    var psi = new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    using var p = Process.Start(psi)!;
    var errors = p.StandardError.ReadToEndAsync();
    var lines = new List<(string, string)>();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
    {
        if (!line.StartsWith('@')) continue;
        var parts = line[1..].Split('\t', 2);
        lines.Add((parts[0], parts.Length > 1 ? parts[1] : ""));
    }
    p.WaitForExit();
    foreach (var e in errors.Result.Split('\n').Where(e => e.StartsWith("bench:", StringComparison.Ordinal))) Console.Error.WriteLine(e);
    return lines;
}

static double Rss(List<(string name, string value)> lines, string name) =>
    lines.FirstOrDefault(l => l.name == name).value is { } v ? Mb(v) : 0;

static double Mb(string figures) => double.Parse(figures.Split("MB")[0].Replace("rss", "").Trim(), CultureInfo.InvariantCulture);
