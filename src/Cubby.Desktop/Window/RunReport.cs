using System.Diagnostics;

namespace Cubby.Desktop.Window;

/// <summary>
/// Frame timing gathered during a run, after the warm-up. Work is input, update and draw submission;
/// a frame is everything up to the next frame, presenting (and the GPU catching up) included.
/// </summary>
public sealed record RunReport(int Frames, int MeasuredFrames, double MeasuredSeconds, Stats Work, Stats Frame)
{
    /// <summary>Updates run, drawn or not (<see cref="Frames"/> counts the drawn ones).</summary>
    public int Updates { get; init; }

    /// <summary>Updates after the warm-up (<see cref="MeasuredFrames"/> counts the drawn ones).</summary>
    public int MeasuredUpdates { get; init; }

    public double FramesPerSecond => MeasuredSeconds > 0 ? MeasuredFrames / MeasuredSeconds : 0;

    public override string ToString() =>
        $"{MeasuredFrames} frames in {MeasuredSeconds:0.00} s: {FramesPerSecond:0.0} fps; frame {Frame}; work {Work}; {MeasuredUpdates} updates";
}

public readonly record struct Stats(double MeanMs, double MedianMs, double P95Ms, double MaxMs)
{
    public static Stats Of(List<double> ms)
    {
        if (ms.Count == 0) return default;
        var sorted = ms.Order().ToArray();
        return new Stats(sorted.Average(), sorted[sorted.Length / 2], sorted[(int)((sorted.Length - 1) * 0.95)], sorted[^1]);
    }

    public override string ToString() => $"mean {MeanMs:0.00} ms, median {MedianMs:0.00} ms, p95 {P95Ms:0.00} ms, max {MaxMs:0.00} ms";
}

/// <summary>
/// Gathers a run's frame timings for its <see cref="RunReport"/>: counts every update and drawn frame, and
/// times those after the warm-up.
/// </summary>
internal sealed class FrameTimings(double started, double warmUpSeconds)
{
    private readonly List<double> _work = new(1024);
    private readonly List<double> _whole = new(1024);
    private long _previousFrame = Stopwatch.GetTimestamp();
    private long _frameStart;
    private double _workMs;
    private double? _measuredFrom;
    private bool _measuring;
    private int _frames;
    private int _measuredFrames;
    private int _measuredUpdates;

    public int Updates { get; private set; }

    /// <summary>An update begins at <paramref name="now"/> (the loop's time); its frame's work is timed from here.</summary>
    public void UpdateStarts(double now)
    {
        _frameStart = Stopwatch.GetTimestamp();
        Updates++;
        _measuring = now - started >= warmUpSeconds;
        if (!_measuring) return;
        _measuredFrom ??= now;
        _measuredUpdates++;
    }

    /// <summary>The frame is submitted; presenting it comes next.</summary>
    public void WorkDone() => _workMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;

    /// <summary>The frame is on screen: the time since the last one is this frame's.</summary>
    public void Presented()
    {
        _frames++;
        var end = Stopwatch.GetTimestamp();
        if (_measuring)
        {
            _measuredFrames++;
            _work.Add(_workMs);
            _whole.Add(Stopwatch.GetElapsedTime(_previousFrame, end).TotalMilliseconds);
        }
        _previousFrame = end;
    }

    public RunReport Report(double now)
    {
        var measured = _measuredFrom is { } from ? now - from : 0;
        return new RunReport(_frames, _measuredFrames, measured, Stats.Of(_work), Stats.Of(_whole)) { Updates = Updates, MeasuredUpdates = _measuredUpdates };
    }
}
