using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

// From the start of a process to its first picture on the X screen: the packaged app (its first start,
// a fresh data folder each time) against a minimal Raylib-cs window that clears to a colour, taking
// turns in the same run. The picture is seen by reading the screen's middle pixel until it changes.
//   dotnet bench/Cubby.Bench.Package/bin/Release/net10.0/Cubby.Bench.Package.dll [--app PROGRAM] [--chroot ROOT] [--runs N]
// PROGRAM defaults to the installed /usr/bin/cubby, else the staged artifacts/package/cubby tree that
// ./cubby package leaves. With --chroot the app runs inside that root (a root the packages were
// installed in), with no SDK on its PATH.
if (args.FirstOrDefault() == "clear")
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(1280, 720, "clear");
    Raylib.SetTargetFPS(60);
    while (!Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
    }
    Raylib.CloseWindow();
    return 0;
}

var runs = int.Parse(Arg("--runs") ?? "5", CultureInfo.InvariantCulture);
var chroot = Arg("--chroot");
var app = Arg("--app") ?? (chroot != null || File.Exists("/usr/bin/cubby") ? "/usr/bin/cubby" : Staged());
if (app == null)
{
    Console.Error.WriteLine("no packaged app: install dist/cubby_*.deb, run ./cubby package, or give --app");
    return 2;
}
using var screen = new XScreen();
Console.WriteLine($"first frame on {Environment.GetEnvironmentVariable("DISPLAY")}: {app}{(chroot != null ? $" in {chroot}" : "")} against a minimal Raylib-cs window, {runs} runs each");
var minimal = new List<double>();
var packaged = new List<double>();
for (var i = 0; i < runs; i++)
{
    minimal.Add(FirstFrame(screen, Minimal()));
    packaged.Add(FirstFrame(screen, Packaged(i)));
}
double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
Console.WriteLine($"minimal Raylib-cs window: median {Median(minimal):0} ms ({string.Join(", ", minimal.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})");
Console.WriteLine($"packaged cubby: median {Median(packaged):0} ms ({string.Join(", ", packaged.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})");
var ratio = Median(packaged) / Median(minimal);
Console.WriteLine($"first frame app/minimal {ratio:0.00} (goal <= 2.00{(ratio <= 2 ? ", met" : ", not met")})");
return 0;

ProcessStartInfo Minimal()
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    if (!Environment.ProcessPath!.EndsWith("Cubby.Bench.Package", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(XScreen).Assembly.Location);
    psi.ArgumentList.Add("clear");
    return psi;
}

ProcessStartInfo Packaged(int run)
{
    var home = $"/tmp/cubby-first-frame-{Environment.ProcessId}-{run}";
    ProcessStartInfo psi;
    if (chroot != null)
    {
        Directory.CreateDirectory(Path.Combine(chroot, home.TrimStart('/')));
        psi = new ProcessStartInfo("chroot") { UseShellExecute = false };
        foreach (var a in new[] { chroot, "env", "-i", "PATH=/usr/bin:/bin", $"HOME={home}", $"DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}", "CUBBY_KeyStore=file", "CUBBY_CastSearch=false", app })
            psi.ArgumentList.Add(a);
    }
    else
    {
        Directory.CreateDirectory(home);
        psi = new ProcessStartInfo(app) { UseShellExecute = false, WorkingDirectory = home };
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment["CUBBY_KeyStore"] = "file";
        psi.Environment["CUBBY_CastSearch"] = "false";
    }
    psi.RedirectStandardOutput = psi.RedirectStandardError = true;
    return psi;
}

static double FirstFrame(XScreen screen, ProcessStartInfo psi)
{
    var before = screen.Middle();
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    double ms;
    while (screen.Middle() == before)
    {
        if (process.HasExited) throw new InvalidOperationException($"{psi.FileName} ended before drawing (exit {process.ExitCode})");
        if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"{psi.FileName} drew nothing in 30 s");
        Thread.Sleep(1);
    }
    ms = watch.Elapsed.TotalMilliseconds;
    process.Kill(entireProcessTree: true);
    process.WaitForExit();
    // The next run starts from the bare screen again.
    var gone = Stopwatch.StartNew();
    while (screen.Middle() != before && gone.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
    return ms;
}

string? Arg(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

static string? Staged()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        var staged = Path.Combine(d.FullName, "artifacts", "package", "cubby", "usr", "lib", "cubby", "cubby");
        if (File.Exists(staged)) return staged;
    }
    return null;
}

/// <summary>The X screen's middle pixel, read straight from the server.</summary>
internal sealed unsafe class XScreen : IDisposable
{
    private readonly nint _display;
    private readonly nint _root;
    private readonly int _x;
    private readonly int _y;

    public XScreen()
    {
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException("no X display (DISPLAY)");
        _root = XDefaultRootWindow(_display);
        _x = XDisplayWidth(_display, 0) / 2;
        _y = XDisplayHeight(_display, 0) / 2;
    }

    public uint Middle()
    {
        var image = XGetImage(_display, _root, _x, _y, 1, 1, ~0UL, 2 /* ZPixmap */);
        if (image == 0) return 0;
        // XImage: width, height, xoffset, format (four ints), then the data pointer.
        var data = *(uint**)(image + 16);
        var pixel = *data;
        XFree((nint)data);
        *(nint*)(image + 16) = 0;
        XFree(image);
        return pixel;
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(nint display, int screen);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
}
