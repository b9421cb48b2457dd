using System.Diagnostics;
using System.Net;
using System.Numerics;
using Cubby.Platform.Scene;

namespace Cubby.Bench.Window;

/// <summary>
/// Drives the running app, one call before each frame: waits for the main screen, opens the long
/// category by its column entry, then moves the grid's content from top to bottom at a steady speed,
/// timing every frame and noting each cell that came near the visible band.
/// </summary>
internal sealed class LongListScroll(int videos, float step, float limit, CountingThumbs thumbs)
{
    private readonly List<double> _frames = [];
    private readonly List<FramePhases> _phases = [];
    private FramePhases _current;
    private TimeSpan _pausedBefore;
    private readonly HashSet<VideoInfo> _near = [];
    private readonly Stopwatch _frame = new();
    private readonly Stopwatch _scroll = new();
    private Node? _content;
    private float _y;
    private int _waited;

    public bool Done { get; private set; }

    public void BeforeFrame()
    {
        if (Done) return;
        var scene = MainScene.current;
        if (scene == null || Cubby.Platform.Game.Current?.Find("MainScene/logoPanel/logo") != null) return;
        // A click that lands while the start still settles is ignored: click again now and then.
        if (scene.activeViewType != MainScene.ViewType.VIDEO && _waited++ % 120 == 0)
        {
            var entry = scene._subCategoryBtnList.Find(b => b.text?.Value == LongListCatalogue.CategoryName);
            if (entry == null) return;
            entry.onClickEvent?.Invoke();
            return;
        }
        if (_content == null)
        {
            if (scene.activeViewType != MainScene.ViewType.VIDEO || scene._videoGrid?.records.Count != videos) return;
            _content = scene.video_view_obj.Find("Viewport/Content")!;
            _scroll.Start();
        }
        else
        {
            _frames.Add(_frame.Elapsed.TotalMilliseconds);
            _phases.Add(_current with { Gc = (GC.GetTotalPauseDuration() - _pausedBefore).TotalMilliseconds });
        }
        _current = default;
        _pausedBefore = GC.GetTotalPauseDuration();

        // A limit compares lists of different lengths over the same stretch (the same thumbnails).
        var range = MathF.Min(limit, _content.Height - _content.Parent!.Height);
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, MathF.Min(_y, range));
        var cellHeight = CellManager.getInstance().cellSize.Y;
        // The grid holds a cell for every row near the band (and a little more), so its cells are enough to look at.
        foreach (var c in scene._videoCellList)
        {
            var t = _content.AnchoredPosition.Y + c._posY;
            if (t >= -550 && t <= cellHeight + 30 && c.getVideoInfo() is { } info) _near.Add(info);
        }
        if (_y >= range)
        {
            Done = true;
            _scroll.Stop();
        }
        _y += step;
        _frame.Restart();
    }

    /// <summary>Ends the frame's timing here (headless: the wait for replies between frames is not the frame's).</summary>
    public void AfterFrame() => _frame.Stop();

    /// <summary>Adds to the time the frame under way spent in the app's update and in walking the scene to draw it.</summary>
    public void Note(double updateMs, double drawMs) =>
        _current = _current with { Update = _current.Update + updateMs, Draw = _current.Draw + drawMs };

    /// <summary>
    /// Where the time of the median frames and of the slowest 1 % went: the app's update, the scene walk that
    /// issues the draws, collections, and the rest (the software rasterizer finishing the frame and the present).
    /// </summary>
    public string Phases()
    {
        if (_phases.Count != _frames.Count || _frames.Count < 100) return "";
        var byTime = _frames.Select((ms, i) => (ms, p: _phases[i])).OrderBy(f => f.ms).ToArray();
        string of(IEnumerable<(double ms, FramePhases p)> frames)
        {
            var a = frames.ToArray();
            double frame = a.Average(f => f.ms), update = a.Average(f => f.p.Update), draw = a.Average(f => f.p.Draw), gc = a.Average(f => f.p.Gc);
            return $"frame {frame:F1} ms = update {update:F2} + scene draw {draw:F2} + GC {gc:F2} + rasterize and present {frame - update - draw:F1}";
        }
        var n = byTime.Length;
        return $"median frames: {of(byTime.Skip(n * 45 / 100).Take(n / 10))}; slowest 1 %: {of(byTime.Skip(n * 99 / 100))}";
    }

    private readonly record struct FramePhases(double Update, double Draw, double Gc);

    public string Report(string label)
    {
        var f = _frames.Order().ToArray();
        if (f.Length == 0)
        {
            var scene = MainScene.current;
            return $"{label}: the grid never came up (main screen {(scene == null ? "absent" : $"view {scene.activeViewType}, {scene._videoCellList.Count} cells, {scene._videoInfoList.Count} infos, select {string.Join(",", scene._selectCategoryList)}, entries "
                + string.Join(", ", scene._subCategoryBtnList.Select(b => b.text?.Value)))})";
        }
        var fps = f.Length / _scroll.Elapsed.TotalSeconds;
        // A long list may not reach its end within the run's time: say how far it went.
        var range = MathF.Min(limit, _content!.Height - _content.Parent!.Height);
        var reached = _content.AnchoredPosition.Y;
        var scrolled = reached >= range ? $"{range:F0}" : $"{reached:F0} of {range:F0}";
        return $"{label}: {videos} cells, scrolled {scrolled} units in {f.Length} frames "
            + $"({step:F0} per frame): frame median {f[f.Length / 2]:F3} ms, p99 {f[Math.Min(f.Length - 1, (int)(f.Length * 0.99))]:F3} ms, "
            + $"max {f[^1]:F3} ms, {fps:F0} fps; thumbnail requests {thumbs.Count}, cells that came near the band {_near.Count}"
            + (thumbs.Count == _near.Count ? " (equal)" : " (DIFFERENT)")
            + $"; resident {ResidentMemory.Now() / 1e6:F0} MB, peak {ResidentMemory.Peak() / 1e6:F0} MB, managed {GC.GetTotalMemory(forceFullCollection: true) / 1e6:F0} MB";
    }
}

/// <summary>The process's resident memory, from /proc (bytes; 0 where there is none).</summary>
internal static class ResidentMemory
{
    public static long Now() => Read("VmRSS:");

    public static long Peak() => Read("VmHWM:");

    /// <summary>Another process's resident memory.</summary>
    public static long Of(int pid) => Read("VmRSS:", $"/proc/{pid}/status");

    private static long Read(string key, string status = "/proc/self/status")
    {
        if (!File.Exists(status)) return 0;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        var kb = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1);
        return long.TryParse(kb, out var v) ? v * 1024 : 0;
    }
}

/// <summary>Passes every request on to the server and counts the downloads of the long list's thumbnails
/// (the home page's own pictures do not count).</summary>
internal sealed class CountingThumbs() : DelegatingHandler(new SocketsHttpHandler { UseCookies = false })
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri?.AbsolutePath.Contains("/Resources/Thumb/" + LongListCatalogue.ThumbPrefix, StringComparison.Ordinal) == true)
            Interlocked.Increment(ref _count);
        return base.SendAsync(request, cancellationToken);
    }
}
