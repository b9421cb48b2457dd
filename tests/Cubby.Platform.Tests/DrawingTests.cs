/*
 * Checks what drawing a scene produces: which textures are made, how large they are, and which
 * colours land where. PixelRenderer keeps the bytes of each created texture for the colour counts,
 * the headless game's renderer supplies texture totals, and SkiaRenderer gives finished pixels for
 * checking placement. Tests build a small tree of nodes, update the game so that it is laid out,
 * then draw and inspect the result. RasterScaleTests applies the same texture counting to a scale
 * animation.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class DrawingTests
{
    /// <summary>Keeps the pixels of every texture it is given, to look at what was painted.</summary>
    private sealed class PixelRenderer : IRenderer
    {
        public List<(int W, int H, byte[] Rgba)> Created { get; } = [];
        public List<RectF> Clips { get; } = [];
        /// <summary>
        /// One unit is one pixel, so a texture's expected size can be read straight from a node's
        /// SizeDelta.
        /// </summary>
        public float PixelsPerUnit => 1;
        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            // The bytes are copied because a span can't be stored in the list and its memory may
            // be reused after the call.
            Created.Add((width, height, rgba.ToArray()));
            return new Tex(width, height);
        }
        /// <summary>
        /// Updates are ignored, so Created holds each texture as it was when first made.
        /// </summary>
        public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) { }
        public IRenderTarget CreateRenderTarget(int width, int height) => new Tex(width, height);
        public void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint) { }
        public void FillRect(RectF dest, in Matrix3x2 world, Color color) { }
        public void PushClip(RectF designRect) => Clips.Add(designRect);
        public void PopClip() { }
        public void BeginTarget(IRenderTarget target, Color? clear) { }
        public void EndTarget() { }
        public void SetBlend(BlendMode mode) { }
        private sealed record Tex(int Width, int Height) : IRenderTarget { public void Dispose() { } }
    }

    private static Game GameWith(IRenderer r)
    {
        var clock = new Timing.ManualClock();
        return new Game(clock, r, new Audio.NullAudioDevice(clock));
    }

    /// <summary>
    /// Counts the pixels that satisfy match, stepping four bytes at a time in the order red, green,
    /// blue, alpha. The array length must be a multiple of four.
    /// </summary>
    private static int Count(byte[] rgba, Func<byte, byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4) if (match(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3])) n++;
        return n;
    }

    [Fact]
    public void KoreanText_PaintsGlyphsInItsColours()
    {
        var r = new PixelRenderer();
        var g = GameWith(r);
        // The colour tag covers the first word only; the second has no tag and falls back to the
        // node's blue.
        g.Root.Add(new Text("t", "<color=#FF0000>오프닝</color> 친구") { SizeDelta = new(400, 60), FontSize = 40, Color = new Color(0, 0, 255) });
        g.Update();
        g.Draw();
        // Both colours must come from a single texture: the whole text is painted as one picture,
        // not one for each coloured part.
        var (_, _, px) = Assert.Single(r.Created);
        // The high alpha limit leaves out the faint pixels at glyph edges, whose number depends on
        // the font rendering.
        Assert.True(Count(px, (R, G, B, A) => A > 200 && R > 200 && B < 50) > 100, "red glyphs");
        Assert.True(Count(px, (R, G, B, A) => A > 200 && B > 200 && R < 50) > 100, "blue glyphs");
    }

    [Fact]
    public void TextShadow_PaintsBelowTheGlyphs()
    {
        var r = new PixelRenderer();
        var g = GameWith(r);
        g.Root.Add(new Text("t", "가") { SizeDelta = new(80, 80), FontSize = 40, Color = new Color(255, 255, 255), Shadow = new Shadow(new Color(0, 0, 0, 255), 6, 2) });
        g.Update();
        g.Draw();
        var (_, _, px) = Assert.Single(r.Created);
        // The glyphs are white, so dark opaque pixels can only come from the black shadow. The
        // next check makes sure that the shadow hasn't covered the glyphs.
        Assert.True(Count(px, (R, G, B, A) => A > 200 && R < 60) > 30, "dark shadow pixels");
        Assert.True(Count(px, (R, G, B, A) => A > 200 && R > 200) > 30, "white glyph pixels");
    }

    [Fact]
    public void Svg_RasterizesAtDrawnSize()
    {
        var sprite = Sprite.FromSvg("<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><circle cx='5' cy='5' r='5' fill='#00FF00'/></svg>")!;
        Assert.Equal(new Vector2(10, 10), sprite.NativeSize);
        var r = new PixelRenderer();
        var g = GameWith(r);
        g.Root.Add(new Picture("p", sprite) { SizeDelta = new(64, 64) });
        g.Update();
        g.Draw();
        var (w, h, px) = Assert.Single(r.Created);
        // The texture has the drawn size of 64 and not the native 10, so the vector picture stays
        // sharp when enlarged.
        Assert.Equal((64, 64), (w, h));
        // A circle of radius 32 covers about 3217 pixels, so 2000 leaves ample room for soft
        // edges.
        Assert.True(Count(px, (R, G, B, A) => G > 200 && A > 200) > 2000);
        Assert.Null(Sprite.FromSvg("not svg"));
    }

    [Fact]
    public void ClippedList_DrawsOnlyWhatIsInsideTheViewport_AndSharesEqualPictures()
    {
        var h = new HeadlessGame();
        var list = h.Root.Add(new ScrollView("list") { SizeDelta = new(400, 300) });
        list.Content.SizeDelta = new Vector2(0, 10000);
        for (var i = 0; i < 100; i++)
        {
            // Card i starts 100 * i below the top of the content, so the 300 high viewport shows
            // cards 0, 1 and 2, and card 3 begins exactly at its lower edge.
            var cell = list.Content.Add(new Shape($"c{i}") { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1), SizeDelta = new(400, 100), AnchoredPosition = new(0, -i * 100), CornerRadius = 10 });
            cell.Add(new Text("t", $"제목 {i % 2}") { SizeDelta = new(300, 40) });
        }
        h.Step();
        // 3 cards visible (sharing one picture) and 3 titles of 2 distinct texts.
        Assert.Equal(3, h.Renderer.TexturesCreated);
        Assert.Equal(1, h.Renderer.MaxClipDepth);
        // Scrolling by 5000 brings cards 50, 51 and 52 into view. Their titles are again "제목 0",
        // "제목 1" and "제목 0", so the three existing textures serve and the count must not grow.
        list.Content.AnchoredPosition = new Vector2(0, 5000);
        h.Step();
        Assert.Equal(3, h.Renderer.TexturesCreated);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void HugePlainShape_PaintsNoScreenSizedPicture(bool gradient, int maxTextureWidth)
    {
        // Dims and bars are laid out far past the screen's edges; a 4000 x 4000 picture of one colour
        // cost 64 MB on the GPU and as much again in memory.
        var r = new PixelRenderer();
        var g = GameWith(r);
        g.Root.Add(new Shape("dim") { SizeDelta = new(4000, 4000), Color = new Color(0, 0, 0, 128), GradientBottom = gradient ? new Color(0, 0, 255) : null });
        g.Update();
        g.Draw();
        // A plain colour needs no texture at all. A vertical gradient has the same colour all
        // along a row, so a strip at most 4 wide can be stretched to the full width.
        if (maxTextureWidth == 0) Assert.Empty(r.Created);
        else Assert.All(r.Created, t => Assert.True(t.W <= maxTextureWidth, $"{t.W} x {t.H}"));
    }

    [Fact]
    public void SkiaRenderer_PlacesAndOrientsLikeTheLayout()
    {
        var h = new HeadlessGame();
        var red = new Color(255, 0, 0);
        var blue = new Color(0, 0, 255);
        // Top-left corner, 200 x 100, a gradient red at its top and blue at its bottom, turned by nothing.
        h.Root.Add(new Shape("s") { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), SizeDelta = new(200, 100), Color = red, GradientBottom = blue });
        // A small picture 100 right of the centre and 50 up in layout units.
        h.Root.Add(new Picture("p") { SizeDelta = new(10, 10), AnchoredPosition = new(100, 50), Color = new Color(0, 255, 0) });
        h.Step();
        using var r = new SkiaRenderer();
        h.Game.Draw(r);
        Assert.True(r.PixelAt(100, 3).R > 200, "top of the shape is red");
        Assert.True(r.PixelAt(100, 97).B > 200, "bottom of the shape is blue");
        // At x 300 the pixel lies past the shape's width of 200, so nothing may have been painted
        // there.
        Assert.Equal(0, r.PixelAt(300, 50).A);
        // Layout counts y upwards and pixels count it downwards: from the centre at 640, 360, the
        // offset 100, 50 lands on 740, 310. The next check looks at the mirrored point 740, 410,
        // which would be filled if y were not flipped.
        Assert.Equal(new Color(0, 255, 0), r.PixelAt(740, 310));
        Assert.Equal(0, r.PixelAt(740, 410).A);
    }
}

public class RasterScaleTests
{
    [Fact]
    public void ScaleTween_RasterizesAFewTimesNotEveryFrame()
    {
        var h = new HeadlessGame();
        var card = h.Root.Add(new Shape("card") { SizeDelta = new(300, 200), CornerRadius = 20, Scale = new(0.7f, 0.7f) });
        card.Add(new Text("t", "반가워요") { SizeDelta = new(200, 50) });
        h.Step();
        var before = h.Renderer.TexturesCreated;
        Tweens.TweenExtensions.ScaleTo(card, 1, 0.3, Tweens.Easing.OutBack);
        // Runs past the 0.3 second tween, so its last scale is included in the count.
        h.Advance(0.4);
        var made = h.Renderer.TexturesCreated - before;
        // The card and its text make two textures each time both are painted, so 8 allows four
        // rounds. Painting in each of the roughly 18 frames would make about 36.
        Assert.InRange(made, 1, 8);
    }
}
