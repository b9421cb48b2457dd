/*
 * Times a scrolling grid of tiles without a window, for updates alone and for updates with
 * drawing. After building the tiles and drawing a first frame, it calls Measure with the list at
 * rest, then under a dragging finger, and last with a text that changes each frame. Measure
 * repeats Frame, which sends input, moves the clock, updates and, if asked, draws. All passes
 * share one scene, so the scroll position and the textures carry over from one to the next.
 */
using System.Diagnostics;
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Testing;

// A screen of cell-like tiles (card, thumbnail, title, button) in a three-column scrolling grid,
// stepped with a manual clock. Reports per-frame times for update only and update + draw.
var cells = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
// A missing or unreadable argument gives 600. It must be at least 1, since Measure indexes into an
// array of this length.
var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;

var h = new HeadlessGame(draw: false);
var list = h.Root.Add(new ScrollView("List") { SizeDelta = new Vector2(1200, 640) });
const float cellW = 380, cellH = 260, gap = 20;
// Rounds up, so a partly filled last row still gets its height: 7 tiles give 3 rows and 840 px of
// content.
var rows = (cells + 2) / 3;
list.Content.SizeDelta = new Vector2(0, rows * (cellH + gap));
var thumb = h.Renderer.CreateTexture(320, 180, new byte[320 * 180 * 4]);
var tint = Color.White;
for (var i = 0; i < cells; i++)
{
    // Tiles hang from the top left corner with y going down as negative: tile 4 is column 1, row
    // 1, at (400, -280).
    var cell = list.Content.Add(new Button($"cell{i}")
    {
        AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), SizeDelta = new(cellW, cellH),
        AnchoredPosition = new(i % 3 * (cellW + gap), -(i / 3) * (cellH + gap)),
    });
    cell.Add(new Shape("Bg") { CornerRadius = 20, Color = tint, Shadow = new Shadow(Color.Black.WithAlpha(0.15f), 4, 8) }).Stretch();
    cell.Add(new RawPicture("thumb") { Texture = thumb, SizeDelta = new(340, 190), AnchoredPosition = new(0, 20) });
    cell.Add(new Text("title", $"<color=#FFD200>{i + 1}화</color> 바다 친구들과 신나는 모험") { SizeDelta = new(340, 40), AnchoredPosition = new(0, -100), FontSize = 22 });
}
Console.WriteLine($"nodes: {h.Root.Descendants<Cubby.Platform.Scene.Node>().Count()}, cells: {cells}, frames: {frames}");

var first = Stopwatch.StartNew();
h.Step();
h.Game.Draw();
Console.WriteLine($"first frame (rasterizes every visible text and shape): {first.Elapsed.TotalMilliseconds:F1} ms");

Measure("static   update only  ", drawToo: false, scroll: false);
Measure("static   update + draw", drawToo: true, scroll: false);
Measure("scrolling update only  ", drawToo: false, scroll: true);
Measure("scrolling update + draw", drawToo: true, scroll: true);
// A clock text that changes every frame (the player's elapsed time) re-rasterizes each frame.
var clockText = h.Root.Add(new Text("clock", "00:00") { SizeDelta = new Vector2(160, 40), FontSize = 28, AnchoredPosition = new Vector2(0, 330) });
var tick = 0;
// The holes are filled left to right and only the second one advances tick, so both parts show the
// same moment: 59 gives 00:59, then 60 gives 01:00.
Measure("static + a text changing every frame", drawToo: true, scroll: false, before: () => clockText.Value = $"{tick / 60:D2}:{tick++ % 60:D2}");
// The texture counts are read before the Draw at the end of the same line runs.
Console.WriteLine($"textures created: {h.Renderer.TexturesCreated}, live: {h.Renderer.LiveTextures}, draw calls last frame: {h.Game.Draw()}");

void Measure(string label, bool drawToo, bool scroll, Action? before = null)
{
    // These 300 frames are warm-up and come before the GC count is taken, so neither their time
    // nor their garbage is reported.
    for (var i = 0; i < 300; i++) { before?.Invoke(); Frame(i, drawToo, scroll); }
    var times = new double[frames];
    var gc = GC.CollectionCount(0);
    for (var i = 0; i < frames; i++)
    {
        var sw = Stopwatch.StartNew();
        before?.Invoke();
        Frame(i, drawToo, scroll);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    Console.WriteLine($"{label}: median {times[frames / 2]:F3} ms, p95 {times[frames * 95 / 100]:F3} ms, max {times[^1]:F3} ms, gen0 GCs {GC.CollectionCount(0) - gc}");
}

void Frame(int i, bool drawToo, bool scroll)
{
    if (scroll)
    {
        // A slow back-and-forth drag keeps the grid moving and every visible tile redrawn.
        var phase = i % 120;
        // Over 120 frames the finger goes up 360 px and back, 6 px a frame: y is 600 at phase 0,
        // 240 at 60 and 594 at 119.
        var y = 600 - (phase < 60 ? phase : 120 - phase) * 6f;
        if (phase == 0) h.Game.Input.PointerDown(0, new Vector2(640, 600));
        h.Game.Input.PointerMove(0, new Vector2(640, y));
        if (phase == 119) h.Game.Input.PointerUp(0, new Vector2(640, y));
    }
    h.Clock.Advance(1.0 / 60);
    h.Game.Update();
    if (drawToo) h.Game.Draw();
}
