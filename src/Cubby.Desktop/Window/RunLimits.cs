namespace Cubby.Desktop.Window;

/// <summary>How long a run lasts and what it leaves behind (scripted runs, screenshots, benchmarks).</summary>
public sealed record RunLimits
{
    /// <summary>Stop after this many frames; such a run updates and draws every frame, as a script expects.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the window to this PNG at the end of the run, then stop.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds to run before the screenshot.</summary>
    public double ScreenshotAfter { get; init; } = 3;

    /// <summary>Frame rate cap; 0 runs as fast as the machine allows and draws every frame (benchmarks).</summary>
    public int? TargetFps { get; init; }

    /// <summary>Stop after this many seconds.</summary>
    public double? Seconds { get; init; }

    /// <summary>Seconds at the start that the timing report leaves out (loading, first rasterization).</summary>
    public double WarmUpSeconds { get; init; }

    /// <summary>Update and draw every frame whether or not anything changed.</summary>
    public bool EveryFrame { get; init; }

    internal bool Continuous => EveryFrame || TargetFps == 0 || Frames != null;
}

/// <summary>
/// A run's limits as times and counts in the loop's clock: when it takes its screenshot and when it ends.
/// </summary>
internal sealed class RunDeadlines
{
    private readonly string? _screenshotPath;
    private readonly int? _frames;

    public RunDeadlines(RunLimits limits, double started)
    {
        _screenshotPath = limits.ScreenshotPath;
        _frames = limits.Frames;
        ShootAt = limits.ScreenshotPath != null ? started + limits.ScreenshotAfter : double.PositiveInfinity;
        StopAt = limits.Seconds is { } seconds ? started + seconds : double.PositiveInfinity;
    }

    public double ShootAt { get; }

    public double StopAt { get; }

    /// <summary>The earliest a limit can be reached, so the loop wakes for it.</summary>
    public double Next => Math.Min(ShootAt, StopAt);

    /// <summary>Whether a limit of time has come (the loop then updates, whatever else is due).</summary>
    public bool Reached(double now) => now >= ShootAt || now >= StopAt;

    /// <summary>Whether the frame updated at <paramref name="now"/>, the <paramref name="updates"/>th, is the one the screenshot takes.</summary>
    public bool Shoots(double now, int updates) =>
        _screenshotPath != null && (now >= ShootAt || (_frames is { } n && updates >= n));

    /// <summary>Whether the run ends after this frame: its screenshot taken, its frames done or its time up.</summary>
    public bool Ends(double now, int updates, bool shot) => shot || (_frames is { } max && updates >= max) || now >= StopAt;
}
