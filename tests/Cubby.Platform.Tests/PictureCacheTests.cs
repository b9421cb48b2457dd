/*
 * Checks the two texture caches against renderers that count or record what they are given.
 * PictureCache decodes a picture when it is drawn, at about the drawn size, and drops the least
 * recently drawn ones once over budget. The tests register pictures through Picture, put them on
 * the canvas with Show, step frames, then compare the decode log and the cache's byte count with
 * the renderer's live textures. TextureCacheTests works without a game, calling Acquire and
 * Release directly.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

/// <summary>Pictures from files decode at the size drawn and share one bounded budget of textures.</summary>
public class PictureCacheTests
{
    /// <summary>
    /// Drawing is left on, unlike in the input tests, because a picture is decoded only when a
    /// frame draws it.
    /// </summary>
    private readonly HeadlessGame _h = new();
    private readonly PictureCache _cache = new();
    /// <summary>
    /// Sizes the cache asked for, in order, written by the loader in Picture; its length is the
    /// number of decodes.
    /// </summary>
    private readonly List<(int W, int H)> _decoded = [];

    /// <summary>
    /// The loader stands in for a file decoder: it logs the size, fails the test if asked for more
    /// pixels than the picture has, and returns a blank texture of 4 bytes per pixel.
    /// </summary>
    private CachedPicture Picture(int width, int height) => _cache.Add(width, height, (renderer, w, h) =>
    {
        Assert.True(w <= width && h <= height, $"asked {w} x {h} of a {width} x {height} picture");
        _decoded.Add((w, h));
        return renderer.CreateTexture(w, h, new byte[w * h * 4]);
    });

    private RawPicture Show(ITexture texture, float width, float height, bool active = true)
    {
        var node = _h.Root.Add(new RawPicture { Texture = texture, SizeDelta = new Vector2(width, height) });
        node.SetActive(active);
        return node;
    }

    [Theory]
    [InlineData(4096, 4096, 290, 163)]
    [InlineData(4096, 2304, 290, 163)]
    [InlineData(1010, 520, 1010, 520)]
    [InlineData(320, 180, 640, 360)]
    public void Picture_DecodesAtMostAtTheSizeItIsDrawn(int width, int height, float shownWidth, float shownHeight)
    {
        Show(Picture(width, height), shownWidth, shownHeight);
        _h.Step();
        var (w, h) = Assert.Single(_decoded);
        // Quarter-octave steps: at most about a fifth above the drawn size, never above its own.
        var scale = MathF.Min(1, MathF.Max(shownWidth / width, shownHeight / height));
        Assert.InRange(w, width * scale * 0.99f, Math.Min(width, width * scale * 1.19f + 1));
        Assert.InRange(h, height * scale * 0.99f, Math.Min(height, height * scale * 1.19f + 1));
    }

    [Fact]
    public void SeventeenHugePictures_AsThumbnails_StayWithinTheBudget()
    {
        for (var i = 0; i < 17; i++) Show(Picture(4096, 4096), 290, 163);
        _h.Step();
        Assert.Equal(17, _decoded.Count);
        // At full size each picture would take 64 MiB. The bound allows 320 x 320 each, 409,600
        // bytes.
        Assert.True(_cache.LoadedBytes < 17 * 4 * 320 * 320, $"{_cache.LoadedBytes} bytes");
        // The cache's own count must agree with what the renderer really holds, or the budget
        // would drift.
        Assert.Equal(_cache.LoadedBytes, _h.Renderer.LivePixels * 4);
    }

    [Fact]
    public void Scrolling_ThroughMorePicturesThanFit_ReleasesTheLeastRecentlyDrawn_AndABackInViewOneLoadsAgain()
    {
        // Room for four 100 x 100 pictures; ten come into view one after another, as a list scrolls.
        _cache.BudgetBytes = 4 * 100 * 100 * 4;
        var pictures = Enumerable.Range(0, 10).Select(_ => Picture(100, 100)).ToList();
        var nodes = pictures.Select(p => Show(p, 100, 100, active: false)).ToList();
        foreach (var node in nodes)
        {
            node.SetActive(true);
            _h.Step();
            // Hidden again before the next one shows, so that it is no longer on screen and may be
            // released.
            node.SetActive(false);
            Assert.True(_cache.LoadedBytes <= _cache.BudgetBytes, $"{_cache.LoadedBytes} bytes held");
        }
        Assert.Equal(4, _h.Renderer.LiveTextures);
        Assert.All(pictures[..6], p => Assert.Null(p.Loaded));
        Assert.All(pictures[6..], p => Assert.NotNull(p.Loaded));

        var drawsBefore = _h.Renderer.DrawCalls;
        nodes[0].SetActive(true);
        _h.Step();
        Assert.NotNull(pictures[0].Loaded);
        // Ten first loads and one repeat. Making room for picture 0 costs picture 6, by now the
        // one drawn longest ago.
        Assert.Equal(11, _cache.Decodes);
        Assert.Null(pictures[6].Loaded);
        Assert.Equal(4, _h.Renderer.LiveTextures);
        Assert.True(_h.Renderer.DrawCalls > drawsBefore, "the picture is drawn again");
    }

    /// <summary>
    /// The budget fits one picture and five are visible. If visible ones were released, each frame
    /// would decode them again, up to 50 times in ten frames; five decodes show that the budget
    /// gives way.
    /// </summary>
    [Fact]
    public void PicturesOnScreen_OverTheBudget_AreKeptRatherThanDecodedEveryFrame()
    {
        _cache.BudgetBytes = 100 * 100 * 4;
        for (var i = 0; i < 5; i++) Show(Picture(100, 100), 100, 100);
        _h.Step(10);
        Assert.Equal(5, _cache.Decodes);
        Assert.Equal(5, _h.Renderer.LiveTextures);
    }

    [Fact]
    public void Picture_DrawnLargerLater_DecodesAgainLarger_AndTheSmallTextureIsReleased()
    {
        var picture = Picture(2000, 1000);
        var node = Show(picture, 200, 100);
        _h.Step();
        node.SizeDelta = new Vector2(1000, 500);
        // Several frames, so that the larger decode can replace the small texture and the old one
        // can be released.
        _h.Step(3);
        Assert.Equal(2, _decoded.Count);
        Assert.True(_decoded[1].W >= 1000, $"{_decoded[1]}");
        Assert.Equal(1, _h.Renderer.LiveTextures);
        // A scale tween back down within a factor of two keeps the larger texture.
        node.SizeDelta = new Vector2(700, 350);
        _h.Step(3);
        // 700 of at least 1000 pixels is above half, so no third decode happens and a shrinking
        // tween costs nothing.
        Assert.Equal(2, _decoded.Count);
    }

    [Fact]
    public void Disposed_Picture_GivesItsTextureBack_AndDrawsNothing()
    {
        var picture = Picture(64, 64);
        Show(picture, 64, 64);
        _h.Step();
        picture.Dispose();
        // Counted after the dispose, so any draw in the next frame would show up as a difference.
        var draws = _h.Renderer.DrawCalls;
        _h.Step();
        Assert.Equal((0, 0L), (_h.Renderer.LiveTextures, _cache.LoadedBytes));
        Assert.Equal(draws, _h.Renderer.DrawCalls);
    }

    [Fact]
    public void Crop_InThePicturesOwnPixels_IsMappedOntoTheSmallerTexture()
    {
        var r = new SourceRecorder();
        // The game is put together by hand so that SourceRecorder can be its renderer.
        var game = new Game(new Timing.ManualClock(), r, new Audio.NullAudioDevice(new Timing.ManualClock()));
        var picture = _cache.Add(4000, 2000, (renderer, w, h) => renderer.CreateTexture(w, h, new byte[w * h * 4]));
        // The middle half of the picture, shown at 250 x 250: a texture of about 1000 x 500 is enough.
        game.Root.Add(new RawPicture { Texture = picture, SizeDelta = new(250, 250), SourceRect = new RectF(1000, 0, 2000, 2000) });
        game.Update();
        game.Draw();
        var (texture, source) = Assert.Single(r.Draws);
        Assert.InRange(texture.Width, 500, 1200);
        // The crop starts at 1000 of 4000 pixels and is 2000 wide: a quarter in, half across. On a
        // texture 600 wide that means x 150 and width 300. One pixel of slack allows for rounding.
        Assert.Equal(texture.Width / 4f, source.X, 1f);
        Assert.Equal(texture.Width / 2f, source.Width, 1f);
        Assert.Equal(texture.Height, source.Height, 1f);
    }

    /// <summary>
    /// Keeps only the texture and source rectangle of each draw. One unit is one pixel here, so
    /// drawn sizes can be read directly as pixels.
    /// </summary>
    private sealed class SourceRecorder : IRenderer
    {
        public List<(ITexture Texture, RectF Source)> Draws { get; } = [];
        public float PixelsPerUnit => 1;
        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new Tex(width, height);
        public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) { }
        public IRenderTarget CreateRenderTarget(int width, int height) => new Tex(width, height);
        public void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint) => Draws.Add((texture, source));
        public void FillRect(RectF dest, in Matrix3x2 world, Color color) { }
        public void PushClip(RectF designRect) { }
        public void PopClip() { }
        public void BeginTarget(IRenderTarget target, Color? clear) { }
        public void EndTarget() { }
        public void SetBlend(BlendMode mode) { }
        private sealed record Tex(int Width, int Height) : IRenderTarget { public void Dispose() { } }
    }
}

/// <summary>
/// Tests the cache for painted textures, where a key released by its user stays for a while in case
/// it is wanted again.
/// </summary>
public class TextureCacheTests
{
    [Fact]
    public void UnusedPictures_AreKeptUpToTheirSize_OldestDisposedFirst()
    {
        var renderer = new NullRenderer();
        var cache = TextureCache.For(renderer);
        // Room for three textures of 40,000 bytes. Five are painted and released in turn, so keys
        // 0 and 1 go and 2 to 4 stay.
        cache.KeepUnusedBytes = 3 * 100 * 100 * 4;
        for (var i = 0; i < 5; i++)
        {
            cache.Acquire(i, r => (r.CreateTexture(100, 100, new byte[100 * 100 * 4]), null));
            cache.Release(i);
        }
        Assert.Equal(3, renderer.LiveTextures);
        Assert.Equal(cache.KeepUnusedBytes, cache.UnusedBytes);
        // The newest are the ones kept: asking again finds them without painting.
        var painted = false;
        cache.Acquire(4, r =>
        {
            painted = true;
            return (r.CreateTexture(1, 1, new byte[4]), null);
        });
        Assert.False(painted);
        // Key 4 is in use again and no longer counts as unused, which leaves two of the three.
        Assert.Equal(2 * 100 * 100 * 4, cache.UnusedBytes);
    }
}
