using System.Diagnostics;
using System.Net;
using System.Numerics;
using Cubby.App;
using Cubby.App.Cells;
using Cubby.App.MainScreen;
using Cubby.Platform.Scene;

namespace Cubby.Bench.Window;

/// <summary>
/// Drives the running app, one call before each frame: waits for the main screen, opens the long
/// category by its column entry, then moves the grid's content from top to bottom at a steady speed,
/// timing every frame and noting each cell that came near the visible band.
/// </summary>
internal sealed class LongListScroll(int videos, float step, CountingThumbs thumbs)
{
    private readonly List<double> _frames = [];
    private readonly HashSet<Cell> _near = [];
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
            if (scene.activeViewType != MainScene.ViewType.VIDEO || scene._videoCellList.Count != videos) return;
            _content = scene.video_view_obj.Find("Viewport/Content")!;
            _scroll.Start();
        }
        else
        {
            _frames.Add(_frame.Elapsed.TotalMilliseconds);
        }

        var range = _content.Height - _content.Parent!.Height;
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, MathF.Min(_y, range));
        var cellHeight = CellManager.getInstance().cellSize.Y;
        foreach (var c in scene._videoCellList)
        {
            var t = _content.AnchoredPosition.Y + c._posY;
            if (t >= -550 && t <= cellHeight + 30) _near.Add(c);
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
        return $"{label}: {videos} cells, scrolled {_content!.Height - _content.Parent!.Height:F0} units in {f.Length} frames "
            + $"({step:F0} per frame): frame median {f[f.Length / 2]:F3} ms, p99 {f[Math.Min(f.Length - 1, (int)(f.Length * 0.99))]:F3} ms, "
            + $"max {f[^1]:F3} ms, {fps:F0} fps; thumbnail requests {thumbs.Count}, cells that came near the band {_near.Count}"
            + (thumbs.Count == _near.Count ? " (equal)" : " (DIFFERENT)");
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
