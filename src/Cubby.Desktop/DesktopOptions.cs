/*
 * Turns the command line into an immutable set of options, or into an error message when something
 * is wrong. Parse walks the arguments once from left to right; each recognised switch replaces the
 * record with a changed copy, so a switch given twice keeps its last value. Switches that take a
 * value pull it from the list through a local function that moves the same index on. The app's own
 * settings are only checked for form here, and their values are left to the settings loader. The
 * first mistake ends the walk and drops the options gathered so far.
 */
using System.Globalization;
using Cubby.Desktop.Window;

namespace Cubby.Desktop;

/// <summary>The program's command-line switches.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Plain text, not built from Parse: a new switch or a changed default has to be edited in both
    /// places.
    /// </summary>
    public const string Usage = """
        usage: cubby [options]
          --server URL            use this content server instead of the built-in one (also CUBBY_SERVER)
          --data-dir DIR          the app's data folder (default: $XDG_DATA_HOME/cubby)
          --catalogue DIR         the catalogue the built-in server serves (default: content/sample)
          --size WxH              the window's first size in pixels (default 1280x720)
          --screenshot FILE.png   run for a while, write the window to FILE.png and quit
          --after SECONDS         how long to run before the screenshot (default 3)
          --frames N              quit after N frames
          --msaa                  4x multisampling (smoother edges of turned pictures; costly on software GL)
          --render-threads N      threads of Mesa's software renderer, 0 for none (a thread per core, up
                                  to 8, by default; fewer save CPU on video, but scrolling may stutter); LP_NUM_THREADS wins
          --renderer-demo         show the drawing check scene instead of the app
          --help                  this text
        """;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool RendererDemo { get; init; }

    /// <summary>The catalogue folder of the built-in server; null means the sample catalogue.</summary>
    public string? Catalogue { get; init; }

    public bool Help { get; init; }

    /// <summary>Off by default: shapes and text are antialiased when rasterized, so it only smooths the edges of turned pictures.</summary>
    public bool Msaa { get; init; }

    /// <summary>Sample input once a frame as raylib reports it instead of queueing GLFW's events (benchmarks compare the two).</summary>
    public bool SampledInput { get; init; }

    /// <summary>Rasterizer threads of Mesa's software renderer; null keeps its default.</summary>
    public int? RenderThreads { get; init; }

    public RunLimits Limits { get; init; } = new();

    /// <summary>The options, or null with <paramref name="error"/> saying what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        var limits = new RunLimits();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument whatever it looks like, so "--catalogue --msaa" names a
            // folder called "--msaa". Moving i here keeps the loop from reading the value as a
            // switch. At the end of the list it gives null, which the callers turn into an error.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    // Only a flag: parsing goes on, so a bad switch later in the line still makes
                    // Parse return null.
                    o = o with { Help = true };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                case "--no-msaa":
                    o = o with { Msaa = false };
                    break;
                case "--render-threads":
                    // NumberStyles.None takes digits only, so "-1" and "+4" fail, as does the null
                    // of a missing value. 0 passes and stays distinct from null, which means the
                    // switch was not given.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var threads) || threads > 256)
                        return Fail(out error, "--render-threads needs a whole number from 0 to 256");
                    o = o with { RenderThreads = threads };
                    break;
                case "--renderer-demo":
                    o = o with { RendererDemo = true };
                    break;
                case "--catalogue":
                    if (Value() is not { Length: > 0 } catalogue) return Fail(out error, "--catalogue needs a folder");
                    o = o with { Catalogue = catalogue };
                    break;
                case "--size":
                    if (Value() is not { } size || !TryParseSize(size, out var w, out var h))
                        return Fail(out error, "--size needs WIDTHxHEIGHT, at least 640x360");
                    o = o with { Width = w, Height = h };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } png) return Fail(out error, "--screenshot needs a file name");
                    limits = limits with { ScreenshotPath = png };
                    break;
                case "--after":
                    // Exponents are allowed ("1e3" is 1000) and so is 0. The IsFinite test is
                    // needed because NaN is not below 0 and would pass the range check.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || after < 0 || !double.IsFinite(after))
                        return Fail(out error, "--after needs a number of seconds");
                    limits = limits with { ScreenshotAfter = after };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail(out error, "--frames needs a positive whole number");
                    limits = limits with { Frames = frames };
                    break;
                default:
                    // The app's own settings (--server, --data-dir, ...) are read by its settings loader.
                    var name = a.Split('=', 2)[0];
                    // For "--server=URL" the name is "--server". The cases above compare the whole
                    // argument, so any switch written with "=" ends up here.
                    if (!AppSettingsLoader.KnownSwitches.Contains(name)) return Fail(out error, $"unknown option {a}");
                    // With "=" the value is part of this argument. Without it, Value() is called
                    // just to step over the value, which would otherwise be taken for an unknown
                    // option on the next turn.
                    if (!a.Contains('=') && Value() == null) return Fail(out error, $"{name} needs a value");
                    break;
            }
        }
        return o with { Limits = limits };
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both must be set before the && chain, which can stop early: "800xabc" leaves 800 and 0,
        // so the sizes count only when the result is true. "1x2x3" gives three parts and is
        // refused.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width >= 640 && height >= 360 && width <= 16384 && height <= 16384;
    }

    /// <summary>
    /// Sets the error and yields the null result in one expression, so a case can leave Parse with
    /// a single return.
    /// </summary>
    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
