/*
 * Measures list cells in two ways on one headless game whose picture requests are answered in
 * memory. Fill lays the same videos out as a three-column grid, from pooled or newly created
 * cells, and Report times repeated fills while Breakdown times each pooled step. A last pooled
 * fill is kept on screen and scrolled to the end, with each frame timed. The top-level statements
 * share the manager, videos and list with the local functions, so the set-up has to run before the
 * first Fill.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

// 1. Filling a 500-cell list ten times: cells from the pool against cells made and destroyed each time.
// 2. The same list in a scroll view, dragged from top to bottom: frame times, and thumbnail requests
//    against the cells that came near the visible band.
var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 500;
var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 10;

// The game first: the environment belongs to its app.
var h = new HeadlessGame(draw: false);
using var env = AppEnvironment.CreateTemporary();
var pictures = new CountingPictures();
env.server = new ServerClient(env.settings, pictures);
CubbyContext.Current.use(env);
Util.getInstance();
FilePath.createFolder();
// Assigned by the screen builder below, which runs when LoadScreen opens "Grid"; nothing may use
// it earlier.
ScrollView list = null!;
h.Game.Screens.Register("Grid", screen =>
{
    list = screen.Add(new ScrollView("List") { SizeDelta = new Vector2(1010, 520) });
    list.Content.SizeDelta = new Vector2(1010, 520);
});
h.LoadScreen("Grid");
var manager = CellManager.getInstance();
var videos = Enumerable.Range(0, count).Select(i => new VideoInfo
{
    id = "v" + i, title = "바다 친구들과 신나는 모험 " + i, episode = i % 120, thumb = "t" + i + ".png", isNew = i % 7 == 0 ? 1 : 0,
}).ToArray();
var video = list.Content.Add(new Node("Video"));
video.AnchorAt(0, 1);
var size = manager.cellSize;

Console.WriteLine($"cells per list: {count}, rounds: {rounds}");
manager.makeCell(count);
// Both kinds of fill run once untimed, so first-call costs such as JIT compilation stay out of the
// reports.
Fill(pooled: true); // warm-up
Fill(pooled: false);
Report("pooled  (GetCell, setCell, removeCell)", () => Fill(pooled: true));
Breakdown();
Report("created (template, setCell, Destroy)   ", () => Fill(pooled: false));

// Scroll the whole list once, top to bottom, a little every frame.
var placed = Fill(pooled: true, keep: true);
// Rounds up to whole rows: 500 cells give 502 / 3 = 167, the last row holding two.
int rows = (count + 2) / 3;
list.Content.SizeDelta = new Vector2(1010, rows * (size.Y + 20) + 25);
var range = list.Content.Height - list.Viewport.Height;
var frames = new List<double>();
var near = new HashSet<Cell>();
// Ends only after a frame at or past the range. Min pins that frame to the exact bottom, so the
// last row is always shown.
for (float y = 0; ; y += 24)
{
    list.Content.AnchoredPosition = new Vector2(0, MathF.Min(y, range));
    var sw = Stopwatch.StartNew();
    h.Step();
    h.Game.Draw();
    frames.Add(sw.Elapsed.TotalMilliseconds);
    foreach (var c in placed)
    {
        // Distance of the cell from the list's top edge, negative below it. The tests widen the
        // 520-high list by 30 at both ends: unscrolled, a cell at -540 counts and one at -560 does
        // not. The set counts a cell once however many frames it stays near.
        float t = list.Content.AnchoredPosition.Y + c._posY;
        if (t >= -550 && size.Y - t >= -30) near.Add(c);
    }
    // Outside the timed part: replies are ready for the next frame without their waiting time
    // entering this one.
    env.server.WaitIdle(TimeSpan.FromSeconds(5));
    if (y >= range) break;
}
// Extra steps let the app take in the last replies before loaded cells are counted.
for (int i = 0; i < 10; i++) { env.server.WaitIdle(TimeSpan.FromSeconds(5)); h.Step(); }
frames.Sort();
Console.WriteLine($"scrolled {frames.Count} frames: median {frames[frames.Count / 2]:F3} ms, p99 {frames[(int)(frames.Count * 0.99)]:F3} ms, max {frames[^1]:F3} ms");
Console.WriteLine($"thumbnail requests: {pictures.Count}, cells that came near the band: {near.Count}, cells loaded: {placed.Count(c => c._isThumb)}");

// Where a pooled fill spends its time, per cell.
void Breakdown()
{
    var cells = Fill(pooled: true, keep: true);
    var sw = Stopwatch.StartNew();
    // Removal goes first so that the pool has these cells to hand out again in the GetCell pass.
    foreach (var c in cells) manager.removeCell(c);
    var remove = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    for (int i = 0; i < count; i++) cells[i] = manager.GetCell();
    var get = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    for (int i = 0; i < count; i++) cells[i].setCell(video, videos[i], Cell.Cell_Type.VIDEO, list.Content, 1, null);
    var set = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    // Timed apart to show how much a title costs; the setCell figure is not reduced by it.
    for (int i = 0; i < count; i++) Util.getInstance().getVideoTitle(videos[i]);
    var title = sw.Elapsed.TotalMilliseconds;
    foreach (var c in cells) manager.removeCell(c);
    double us(double ms) => ms * 1000 / count;
    Console.WriteLine($"  per cell: removeCell {us(remove):F1} us, GetCell {us(get):F1} us, setCell {us(set):F1} us (a title fitted anew: {us(title):F1} us)");
}

List<Cell> Fill(bool pooled, bool keep = false)
{
    var cells = new List<Cell>(count);
    for (int i = 0; i < count; i++)
    {
        var cell = pooled ? manager.GetCell() : h.Game.Templates.Create<Cell>(CellTemplate.PATH)!;
        cell.setCell(video, videos[i], Cell.Cell_Type.VIDEO, list.Content, 1, null);
        // Margins of 45 at both sides, the rest split into two gaps. For a cell 280 wide the gap
        // is (1010 - 840 - 90) / 2 = 40, so columns start at 45, 365 and 685 and the last ends at
        // 965.
        cell.setPosition(new Vector2((size.X + (1010 - size.X * 3 - 90) / 2) * (i % 3) + 45, -(size.Y + 20) * (i / 3)));
        cells.Add(cell);
    }
    // With keep the cells stay in the list and the caller must give them back; otherwise those
    // returned are already removed or destroyed.
    if (keep) return cells;
    foreach (var c in cells)
    {
        if (pooled) manager.removeCell(c);
        else c.Destroy();
    }
    return cells;
}

void Report(string label, Action fill)
{
    // Clears garbage left by earlier work, which could otherwise trigger collections inside this
    // measurement.
    GC.Collect();
    var gc0 = GC.CollectionCount(0);
    // Counts this thread's allocations only, while the gen0 count below covers the process.
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < rounds; i++) fill();
    var ms = sw.Elapsed.TotalMilliseconds;
    var alloc = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{label}: {ms / rounds:F2} ms per list, {ms * 1000 / rounds / count:F1} us per cell, "
        + $"{alloc / rounds / count / 1024.0:F1} KiB per cell, gen0 GCs {GC.CollectionCount(0) - gc0}");
}

/// <summary>Answers every picture request with a small body and counts the requests.</summary>
sealed class CountingPictures : HttpMessageHandler
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Atomic, as requests may overlap on several threads.
        Interlocked.Increment(ref _count);
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent("PNG"u8.ToArray()) });
    }
}
