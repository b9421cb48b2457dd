/*
 * Paints scripted strokes with a `Painter` and reads the resulting pixels back from its canvas.
 * The constructor builds a `Game` on a manual clock, with a `CountingRenderer` around the Skia
 * renderer and one `RawPicture`; `Make` attaches a painter to that picture and initialises it.
 * Tests pass points to `Drawing`, where the first point of a stroke only sets its start and later
 * ones draw segments. `Pixel` then shows what was painted, and `Draws` how many draw calls it
 * took.
 */
using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Painting;
using Cubby.Platform.Timing;

namespace Cubby.App.Tests.Games;

/// <summary>The brush painter on the CPU renderer: the painted pixels of scripted strokes.</summary>
public sealed class PainterTests : IDisposable
{
    /// <summary>
    /// Used for both the element and its canvas, so one local unit is one canvas pixel and `At`
    /// needs just a shift and a flip of y: canvas (20, 128) becomes local (-108, 0).
    /// </summary>
    private const int Size = 256;
    private readonly ManualClock _clock = new();
    private readonly SkiaRenderer _skia = new(1280, 720);
    private readonly CountingRenderer _renderer;
    private readonly Game _game;
    private readonly RawPicture _raw;

    /// <summary>
    /// xUnit builds a new instance for each test case, so clock, canvas and draw count start afresh
    /// every time.
    /// </summary>
    public PainterTests()
    {
        _renderer = new CountingRenderer(_skia);
        _game = new Game(_clock, _renderer, new NullAudioDevice(_clock)) { ScreenSize = new Vector2(1280, 720) };
        _raw = _game.Root.Add(new RawPicture("canvas") { SizeDelta = new Vector2(Size, Size) });
    }

    public void Dispose() => _skia.Dispose();

    /// <summary>
    /// Sets `isErase` before `Init`, since the canvas gets its starting alpha there: opaque for an
    /// eraser, clear for a painter. The painter has to be on the picture first, because `Init` also
    /// hands the canvas to it as its texture.
    /// </summary>
    private Painter Make(bool eraser, Painter.PaintType type = Painter.PaintType.Scribble, bool vector = true, float brushScale = 6, ITexture? brush = null)
    {
        var pen = new Material("pen") { MainTexture = brush };
        var painter = new Painter
        {
            paintType = type, useVectorGraphic = vector, brushScale = brushScale, m_isLayoutUI = true,
            penMat = pen, canvasMat = new Material("canvas"), m_renderTexWidth = Size, m_renderTexHeight = Size,
        };
        _raw.AddBehaviour(painter);
        painter.isErase = eraser;
        painter.Init();
        return painter;
    }

    /// <summary>A canvas pixel (origin top left) as a point local to the painter's element.</summary>
    private static Vector3 At(float x, float y) => new(x - Size / 2f, Size / 2f - y, 0);

    /// <summary>
    /// Reads the canvas and not the screen, so no `Draw` is needed first. It needs a painter whose
    /// `Init` has made `m_rt`.
    /// </summary>
    private Color Pixel(Painter p, int x, int y) => SkiaRenderer.TargetPixelAt(p.m_rt!, x, y);

    /// <summary>
    /// The clock moves before the update, so the update sees a step of 1/60 second.
    /// </summary>
    private void Frame() { _clock.Advance(1 / 60.0); _game.Update(); }

    [Theory]
    [InlineData(true, 255)]
    [InlineData(false, 0)]
    public void Init_Canvas_StartsOpaqueForAnEraserAndClearForAPainter(bool eraser, int alpha)
    {
        var p = Make(eraser);
        Assert.Equal(alpha, Pixel(p, 10, 10).A);
        Assert.Equal(alpha, Pixel(p, 200, 130).A);
        Assert.Same(p.m_rt, _raw.Texture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastDrag_OneLongSegmentInOneFrame_WipesAWholeBandWithoutGaps(bool vector)
    {
        // The scale multiplies the size of the brush texture, so 12 / `DiscSize` makes a disc 12
        // pixels wide whatever size the texture has.
        var brush = vector ? null : _skia.CreateTexture(BrushTextures.DiscSize, BrushTextures.DiscSize, BrushTextures.DiscPixels(BrushTextures.DiscSize));
        var p = Make(eraser: true, vector: vector, brushScale: vector ? 6 : 12f / BrushTextures.DiscSize, brush: brush);
        p.Drawing(At(20, 128), posIsInRectangle: true);
        p.Drawing(At(236, 60), posIsInRectangle: true);
        p.EndDraw();
        // Walks the straight line between the two points: at x = 128 it expects y = 128 - 68 * 108
        // / 216 = 94. It ends at 232, short of the last point at 236, as stamps stop before a
        // segment's end.
        for (var x = 20; x <= 232; x++)
        {
            var y = (int)MathF.Round(128 + (60 - 128) * (x - 20) / 216f);
            Assert.True(Pixel(p, x, y).A < 30, $"gap at {x},{y}: {Pixel(p, x, y)}");
        }
        // Two points off the stroke stay opaque: one 64 pixels below the line at x = 128, the
        // other 12 pixels left of its start. Without them a fully wiped canvas would pass.
        Assert.Equal(255, Pixel(p, 128, 128 + 30).A);
        Assert.Equal(255, Pixel(p, 8, 128).A);
    }

    [Fact]
    public void DrawLine_Painter_PaintsThePenColourWhereTheStrokeRuns()
    {
        var p = Make(eraser: false, type: Painter.PaintType.DrawLine);
        p.penColor = new Vector4(1, 0, 0, 1);
        p.Drawing(At(40, 40), posIsInRectangle: true);
        p.Drawing(At(200, 40), posIsInRectangle: true);
        // Halfway along the stroke the colour is the pure pen colour; 40 pixels below it the
        // canvas is still clear.
        Assert.Equal(new Color(255, 0, 0), Pixel(p, 120, 40));
        Assert.Equal(0, Pixel(p, 120, 80).A);
    }

    [Fact]
    public void Tap_WithoutMovement_DrawsNothing()
    {
        var p = Make(eraser: true);
        // Taken after `Make`, so that nothing done by `Init` is counted. `EndDraw` closes the
        // first stroke, so the second touch is a new start and not a segment of length zero.
        var before = _renderer.Draws;
        p.Drawing(At(100, 100), posIsInRectangle: true);
        p.EndDraw();
        p.Drawing(At(100, 100), posIsInRectangle: true);
        Assert.Equal(before, _renderer.Draws);
        Assert.Equal(255, Pixel(p, 100, 100).A);
    }

    [Fact]
    public void Stamps_SegmentOfLengthD_StampAt0SUpToBelowD_AndTheNextSegmentGoesOn()
    {
        // Ten by ten pixels of four bytes make the 400 bytes, all 255: a solid white square.
        var brush = _skia.CreateTexture(10, 10, Enumerable.Repeat((byte)255, 400).ToArray());
        var p = Make(eraser: true, vector: false, brushScale: 1, brush: brush);
        p.drawLerpDamp = 0.1f;                                 // step 1 pixel
        p.Drawing(At(50, 50), posIsInRectangle: true);
        var before = _renderer.Draws;
        p.Drawing(At(60, 50), posIsInRectangle: true);
        // With a step of 1 the stamps lie at distances 0 to 9, so x runs from 50 to 59 and the end
        // point 60 is left out.
        Assert.Equal(10, _renderer.Draws - before);
        // The last stamp is centred on (59, 50), so its corner is half a brush back, at (54, 45).
        Assert.Equal(new RectF(59 - 5, 45, 10, 10), _renderer.LastDest);
        p.Drawing(At(60, 55), posIsInRectangle: true);
        // The next segment, 5 pixels down, stamps at 0 to 4. Its first stamp falls on (60, 50),
        // the point the last segment left out, so the joint is stamped once: 10 + 5 = 15.
        Assert.Equal(15, _renderer.Draws - before);
    }

    [Fact]
    public void StrokeLeavingTheCanvas_DrawsNothingOutsideAndResumesAtTheEdge()
    {
        var p = Make(eraser: true);
        p.Drawing(At(128, 128), posIsInRectangle: true);
        p.Drawing(At(600, 128), posIsInRectangle: true);       // out across the right edge
        // Taken after the segment that crosses the edge, which does draw its inner part. The next
        // one runs along x = 600, beyond the canvas width of 256, and must add nothing.
        var before = _renderer.Draws;
        p.Drawing(At(600, 400), posIsInRectangle: true);       // wholly outside: culled
        Assert.Equal(before, _renderer.Draws);
        p.Drawing(At(128, 200), posIsInRectangle: true);       // and back in
        Assert.True(Pixel(p, 255, 128).A < 30);
        Assert.True(Pixel(p, 128, 200).A < 30);
        Assert.Equal(255, Pixel(p, 60, 60).A);
    }

    /// <summary>
    /// Columns: eraser or painter, paint type, expected `_BlendSrc`, `_BlendDst` and `_FactorA`. A
    /// null in the last one means that the pen must not have that property at all.
    /// </summary>
    public static TheoryData<bool, Painter.PaintType, int, int, float?> EraserTable => new()
    {
        { true, Painter.PaintType.DrawLine, 0, 10, 0 },
        { true, Painter.PaintType.Scribble, 0, 10, null },
        { false, Painter.PaintType.DrawColorfulLine, 5, 10, 1 },
        { false, Painter.PaintType.None, 5, 5, null },
        { false, Painter.PaintType.Scribble, 5, 1, null },
    };

    [Theory]
    [MemberData(nameof(EraserTable))]
    public void IsErase_SetsThePenBlendFactors(bool eraser, Painter.PaintType type, int src, int dst, float? factorA)
    {
        // Starts with the opposite value, so that the assignment below is a real change and the
        // setter has to write the factors.
        var p = Make(!eraser, type);
        p.isErase = eraser;
        var pen = p.penMat!;
        // The fallback of -1 makes a missing `_Cutoff` fail instead of passing as 0.
        Assert.Equal((src, dst, 0f), ((int)pen.GetFloat("_BlendSrc"), (int)pen.GetFloat("_BlendDst"), pen.GetFloat("_Cutoff", -1)));
        // Gives the pen's value if one is present and expected, null if it is absent and none is
        // expected, and otherwise -1, which matches no row of the table.
        Assert.Equal(factorA, pen.HasFloat("_FactorA") && factorA != null ? pen.GetFloat("_FactorA") : factorA == null && !pen.HasFloat("_FactorA") ? null : -1f);
        // Setting the same value again must leave the material untouched, as its change count
        // shows.
        var changes = pen.Changes;
        p.isErase = eraser;
        Assert.Equal(changes, pen.Changes);
    }

    [Fact]
    public void Init_WithoutMaterials_DrawsNothing_AndPaintsOnceTheyAreGiven()
    {
        // No pen or canvas material is given, so `Init` makes no canvas and `Drawing` has to put
        // up with that.
        var p = _raw.AddBehaviour(new Painter { paintType = Painter.PaintType.DrawLine, m_isLayoutUI = true, m_renderTexWidth = Size, m_renderTexHeight = Size });
        p.Init();
        p.Drawing(At(40, 40), posIsInRectangle: true);
        p.Drawing(At(200, 40), posIsInRectangle: true);
        var two = _game.Root.Add(new RawPicture("two") { SizeDelta = new Vector2(Size, Size) });
        // This one has both materials, yet as a `ScribbleOverlay` with no canvas size set here it
        // ends up without a canvas too.
        var overlay = two.AddBehaviour(new Painter
        {
            paintType = Painter.PaintType.ScribbleOverlay, penMat = new Material(), canvasMat = new Material(), m_isLayoutUI = true,
        });
        overlay.Init();
        overlay.Drawing(At(10, 10), posIsInRectangle: true);
        overlay.Drawing(At(100, 10), posIsInRectangle: true);
        Assert.False(p.m_inited);
        Assert.Null(p.m_rt);
        Assert.Null(overlay.m_rt);
        Assert.Null(two.Texture);
        Assert.Equal(0, _renderer.Draws);

        // The materials arriving later (a template filled in after the first frame) still make a canvas.
        p.penMat = new Material("pen");
        p.canvasMat = new Material("canvas");
        p.penColor = new Vector4(1, 0, 0, 1);
        // `m_inited` stayed false after the first call, so this second `Init` is not skipped and
        // makes the canvas.
        p.Init();
        p.Drawing(At(40, 40), posIsInRectangle: true);
        p.Drawing(At(200, 40), posIsInRectangle: true);
        Assert.Same(p.m_rt, _raw.Texture);
        Assert.Equal(new Color(255, 0, 0), Pixel(p, 120, 40));
    }

    [Fact]
    public void ColorfulLine_DriftsTowardsEachColourForASecondOfDrawing_IdleTimeDoesNotCount()
    {
        var p = Make(eraser: false, type: Painter.PaintType.DrawColorfulLine);
        p.paintColorful = [new Color(255, 0, 0), new Color(0, 255, 0), new Color(0, 0, 255)];
        Frame();
        // 55 drawing frames are about 0.92 seconds, just under the second after which the index
        // moves on. Each point is one pixel further, so every frame after the first has a segment
        // to draw.
        for (var i = 0; i < 55; i++) { Frame(); p.Drawing(At(10 + i, 10), posIsInRectangle: true); }
        Assert.Equal(1, p.m_colorfulIndex);
        Assert.True(p.penColor.Y > 0.5f && p.penColor.X < 0.5f, $"towards green: {p.penColor}");
        // Two idle seconds; if they counted, the index would have moved on.
        for (var i = 0; i < 120; i++) Frame();                 // not drawing
        Assert.Equal(1, p.m_colorfulIndex);
        // Eight more frames make 63 of drawing, or 1.05 seconds, which carries the index from
        // green to blue.
        for (var i = 0; i < 8; i++) { Frame(); p.Drawing(At(70 + i, 10), posIsInRectangle: true); }
        Assert.Equal(2, p.m_colorfulIndex);
    }

    [Fact]
    public void ScribbleLayer_ShowsTheSourceOnlyWhereTheCanvasIsStillOpaque()
    {
        var source = _skia.CreateTexture(2, 2, [0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255]);
        var p = Make(eraser: true);
        p.sourceTex = source;
        // Hides the canvas's own picture, so that what shows on screen comes from the layer, which
        // shares the painter's `canvasMat`.
        _raw.SetActive(false);
        var layer = _game.Root.Add(new MaterialPicture("layer") { Material = p.canvasMat, SizeDelta = new Vector2(Size, Size) });
        p.Drawing(At(20, 128), posIsInRectangle: true);
        p.Drawing(At(236, 128), posIsInRectangle: true);
        Assert.Equal(0, Pixel(p, 128, 128).A);
        // A white ground tells a wiped spot, where white shows through, from one where the blue
        // source is drawn.
        _skia.Clear(Color.White);
        _game.Draw(_renderer);
        // The layer is centred on the 1280 x 720 screen: canvas (x, y) is screen (512 + x, 232 + y).
        Assert.Equal(new Color(0, 0, 255), _skia.PixelAt(512 + 128, 232 + 60));
        Assert.Equal(Color.White, _skia.PixelAt(512 + 128, 232 + 128));
        // The layer's drawing must put the blend mode back, or whatever is drawn next would
        // inherit it.
        Assert.Equal(BlendMode.Alpha, _renderer.Blend);
        layer.Destroy();
    }

    /// <summary>The CPU renderer, counting what is drawn into targets.</summary>
    private sealed class CountingRenderer(SkiaRenderer inner) : IRenderer
    {
        /// <summary>
        /// How many targets are open. Above zero, drawing goes into a canvas; at zero it goes to
        /// the screen and is not counted.
        /// </summary>
        private int _depth;

        public int Draws { get; private set; }

        /// <summary>
        /// Where the last texture went inside a target; `FillRect` counts as a draw but leaves this
        /// alone.
        /// </summary>
        public RectF LastDest { get; private set; }

        public float PixelsPerUnit => inner.PixelsPerUnit;

        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);

        public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(texture, rgba);

        public IRenderTarget CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

        public void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint)
        {
            if (_depth > 0) { Draws++; LastDest = dest; }
            inner.DrawTexture(texture, source, dest, world, tint);
        }

        public void FillRect(RectF dest, in Matrix3x2 world, Color color)
        {
            if (_depth > 0) Draws++;
            inner.FillRect(dest, world, color);
        }

        public void PushClip(RectF designRect) => inner.PushClip(designRect);

        public void PopClip() => inner.PopClip();

        /// <summary>
        /// A clear passed here is not counted as a draw.
        /// </summary>
        public void BeginTarget(IRenderTarget target, Color? clear) { _depth++; inner.BeginTarget(target, clear); }

        public void EndTarget() { _depth--; inner.EndTarget(); }

        public BlendMode Blend { get; private set; }

        public void SetBlend(BlendMode mode) { Blend = mode; inner.SetBlend(mode); }
    }
}
