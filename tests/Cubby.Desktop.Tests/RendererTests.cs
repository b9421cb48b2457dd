/*
 * Draws small scenes with the window's renderer into off-screen targets, reads the pixels back and
 * compares them with colours worked out by hand. Renderer calls go through gl.Run, which carries
 * them to the thread that owns the window and returns the pixels to the test. A scene runs from
 * BeginTarget through its draws to EndTarget, and only then ReadPixels. The tests share one
 * renderer, so a changed blend mode or a pushed clip has to be undone before the scene ends. Pixel
 * picks a colour out of the bytes and AssertNear allows for rounding.
 */
using System.Numerics;
using Cubby.Desktop.Graphics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Video;
using Cubby.Desktop.Tests.Video;

namespace Cubby.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public class RendererTests(RaylibThread gl)
{
    /// <summary>
    /// Clear has alpha 0, so a comparison with it looks at alpha alone.
    /// </summary>
    private static readonly Color Red = new(255, 0, 0), Blue = new(0, 0, 255), Clear = Color.Transparent;

    // destination, source, mode, expected (straight alpha)
    public static TheoryData<string, string, BlendMode, string> Blends => new()
    {
        { "#0000FFFF", "#FF000080", BlendMode.Alpha, "#800080FF" },
        { "#00000000", "#FF000080", BlendMode.Alpha, "#FF000080" },    // over nothing keeps the colour, not a darkened one
        { "#FFFFFF80", "#0000FF80", BlendMode.Alpha, "#5555FFC0" },
        { "#643200FF", "#646464FF", BlendMode.Additive, "#C89664FF" },
        { "#C86432FF", "#80FF00FF", BlendMode.Multiply, "#646400FF" },
        { "#C86432FF", "#80FF0000", BlendMode.Multiply, "#C86432FF" }, // a transparent source changes nothing
        { "#00C800FF", "#FFFFFFFF", BlendMode.Erase, "#00000000" },
        { "#00C800FF", "#FFFFFF80", BlendMode.Erase, "#00C8007F" },    // half erased keeps its colour
        { "#00C800FF", "#FFFFFFFF", BlendMode.Mask, "#00C800FF" },     // covered by the mask: kept
        { "#00C800FF", "#FFFFFF80", BlendMode.Mask, "#00C80080" },     // half covered: half kept, colour and all
    };

    /// <summary>
    /// Third row, traced: blue at alpha 0.5 over white at 0.5 gives alpha 0.5 + 0.5 * 0.5 = 0.75,
    /// or C0. White's share of the colour is 0.25 / 0.75, a third, so red and green become 55 and
    /// blue stays FF. Multiply scales each channel: 200 * 128 / 255 is 100, or 64 in hex.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Blends))]
    public void Blend_FillOverKnownColour_GivesExpectedPixel(string dst, string src, BlendMode mode, string expected)
    {
        var px = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var target = r.CreateRenderTarget(8, 8);
            // The target starts out filled with the destination colour, and the one fill below
            // covers all of it, so every pixel has gone through the same blend.
            r.BeginTarget(target, Color.FromHex(dst));
            r.SetBlend(mode);
            r.FillRect(new RectF(0, 0, 8, 8), Matrix3x2.Identity, Color.FromHex(src));
            // The mode stays on the renderer until it is set again, so it goes back to Alpha for
            // whoever draws next.
            r.SetBlend(BlendMode.Alpha);
            r.EndTarget();
            return Pixel(r.ReadPixels(target), 8, 4, 4);
        });

        AssertNear(Color.FromHex(expected), px);
    }

    // fill, clip (or null), mode, expected at (1, 1) over a red corner, expected at (6, 6) over blue
    public static TheoryData<RectF, RectF?, BlendMode, string, string, string> WholeFills => new()
    {
        { new RectF(0, 0, 8, 8), null, BlendMode.Alpha, "#00FF00FF", "#00FF00FF", "#00FF00FF" },
        { new RectF(-10, -10, 30, 30), null, BlendMode.Alpha, "#00FF00FF", "#00FF00FF", "#00FF00FF" },
        { new RectF(0, 0, 8, 8), new RectF(4, 4, 4, 4), BlendMode.Alpha, "#00FF00FF", "#FF0000FF", "#00FF00FF" }, // clipped: the corner stays
        { new RectF(0, 0, 8, 7), null, BlendMode.Alpha, "#00FF00FF", "#00FF00FF", "#00FF00FF" },                  // a row short: drawn as a quad
        { new RectF(0, 0, 8, 8), null, BlendMode.Alpha, "#00FF0080", "#808000FF", "#008080FF" },                  // see-through: blended
        { new RectF(0, 0, 8, 8), null, BlendMode.Additive, "#006400FF", "#FF6400FF", "#0064FFFF" },               // opaque but added
    };

    /// <summary>
    /// A fill that covers an opaque target could be done as a plain clear, but only if no clip,
    /// transparency or other blend mode is involved. The rows go through these conditions one at a
    /// time, and the result has to equal that of an ordinary quad in each.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(WholeFills))]
    public void FillRect_OverTheWholeTarget_PaintsLikeAQuad(RectF fill, RectF? clip, BlendMode mode, string colour, string corner, string rest)
    {
        var (a, b, after) = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var target = r.CreateRenderTarget(8, 8);
            r.BeginTarget(target, Blue);
            // Two backgrounds make mistakes visible: with the clip at 4..8 this corner must stay
            // red, and with blending each half must keep its own share of the colour.
            r.FillRect(new RectF(0, 0, 4, 4), Matrix3x2.Identity, Red);
            // Pushed only after the corner is painted, or the clip would cut the corner away too.
            if (clip is { } c) r.PushClip(c);
            r.SetBlend(mode);
            r.FillRect(fill, Matrix3x2.Identity, Color.FromHex(colour));
            r.SetBlend(BlendMode.Alpha);
            if (clip != null) r.PopClip();
            // What comes after the fill is drawn over it.
            r.FillRect(new RectF(7, 0, 1, 1), Matrix3x2.Identity, Red);
            r.EndTarget();
            var px = r.ReadPixels(target);
            return (Pixel(px, 8, 1, 1), Pixel(px, 8, 6, 6), Pixel(px, 8, 7, 0));
        });

        AssertNear(Color.FromHex(corner), a);
        AssertNear(Color.FromHex(rest), b);
        // This pixel was painted after the big fill, so red here proves that the fill did not end
        // up on top of later draws.
        AssertNear(Red, after);
    }

    [WindowFact]
    public void VideoTexture_DrawnUntinted_ShowsItsPixelsAndLeavesLaterDrawsBlended()
    {
        var (video, blended) = gl.Run(() =>
        {
            using var tex = gl.Window.Renderer.CreateVideoTexture(new VideoFrame(4, 4, Solid4x4(255)));
            return PictureOverBlue_ThenHalfRed(tex);
        });

        AssertNear(new Color(200, 100, 50), video);
        // Half red over blue is 128, 0, 127. If blending had stayed off after the opaque picture,
        // the pixel would hold the red without any blue.
        AssertNear(Color.FromHex("#800080FF"), blended);
    }

    /// <summary>
    /// Three formats in two sizes give six cases. The target is 8 x 8, so 4 is the smaller picture
    /// and 16 the larger.
    /// </summary>
    public static TheoryData<VideoPixelFormat, int> YuvCases()
    {
        var cases = new TheoryData<VideoPixelFormat, int>();
        // A picture smaller than the target goes through a copy at its own size; a larger one straight to it.
        foreach (var format in new[] { VideoPixelFormat.I420, VideoPixelFormat.Nv12, VideoPixelFormat.I420P10 })
        foreach (var size in new[] { 4, 16 })
            cases.Add(format, size);
        return cases;
    }

    [WindowTheory]
    [MemberData(nameof(YuvCases))]
    public void YuvVideoTexture_DrawnUntintedAndFaded_ShowsItsColourWithoutThePaddingAndLeavesLaterDrawsBlended(VideoPixelFormat format, int size)
    {
        var (video, blended, faded) = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var tex = r.CreateVideoTexture(PlanarFrames.Solid(format, size, size, (0, 0, 0)));
            // Drawn once black, then replaced: a later picture must show, not the first one's copy.
            PictureOverBlue_ThenHalfRed(tex);
            // The colour differs from the first upload in every channel, so a stale copy would
            // show as black.
            r.UpdateVideoTexture(tex, PlanarFrames.Solid(format, size, size, (200, 100, 50)));
            var (picture, after) = PictureOverBlue_ThenHalfRed(tex);
            using var target = r.CreateRenderTarget(8, 8);
            r.BeginTarget(target, Blue);
            // At half strength over blue the expected values are 200 / 2 = 100, 100 / 2 = 50 and
            // 50 / 2 + 255 / 2, about 153.
            r.DrawTexture(tex, new RectF(0, 0, size, size), new RectF(0, 0, 8, 8), Matrix3x2.Identity, Color.White.WithAlpha(0.5f));
            r.EndTarget();
            return (picture, after, Pixel(r.ReadPixels(target), 8, 3, 3));
        });

        // No green from the padded columns and rows.
        AssertNear(new Color(200, 100, 50), video);
        AssertNear(Color.FromHex("#800080FF"), blended);
        AssertNear(new Color(100, 50, 153), faded);
    }

    /// <summary>
    /// On an 8 x 8 blue target: the picture stretched over the top half, then half-transparent red over
    /// the bottom half (on the GL thread). Returns a pixel of each half.
    /// </summary>
    private (Color Picture, Color After) PictureOverBlue_ThenHalfRed(ITexture tex)
    {
        var r = gl.Window.Renderer;
        using var target = r.CreateRenderTarget(8, 8);
        r.BeginTarget(target, Blue);
        // The source rectangle is the whole texture whatever its size, so pictures of 4 x 4 and 16
        // x 16 land on the same pixels.
        r.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF(0, 0, 8, 4), Matrix3x2.Identity, Color.White);
        r.FillRect(new RectF(0, 4, 8, 4), Matrix3x2.Identity, Red.WithAlpha(0.5f));
        r.EndTarget();
        var px = r.ReadPixels(target);
        // Row 1 lies well inside the picture and row 6 well inside the red, away from the border
        // at row 4.
        return (Pixel(px, 8, 3, 1), Pixel(px, 8, 3, 6));
    }

    /// <summary>4 x 4 RGBA pixels of one orange at this alpha.</summary>
    private static byte[] Solid4x4(byte alpha)
    {
        var px = new byte[4 * 4 * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (200, 100, 50, alpha);
        return px;
    }

    // alpha of the picture's pixels on its second upload (255: still opaque), expected over blue
    [WindowTheory]
    [InlineData(255, "#C86432FF")]
    [InlineData(128, "#64329AFF")]   // no longer opaque: blended again
    public void Texture_LargeOpaquePicture_CoversAndLaterDrawsStillBlend(byte alpha, string expected)
    {
        var (picture, blended) = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var tex = r.CreateTexture(4, 4, Solid4x4(255));
            // The texture starts opaque and may become see-through here, so whether it needs
            // blending has to be judged anew on each upload. With alpha 128, red is 200 * 128 /
            // 255 = 100 and blue 25 + 127 = 152, within tolerance of the expected 9A (154).
            r.UpdateTexture(tex, Solid4x4(alpha));
            return PictureOverBlue_ThenHalfRed(tex);
        });

        AssertNear(Color.FromHex(expected), picture);
        AssertNear(Color.FromHex("#800080FF"), blended);
    }

    [WindowFact]
    public void Texture_ScaledUpNextToTransparentPixels_HasNoColourFringe()
    {
        // An opaque white pixel beside a fully transparent green one: filtering must not tint the edge green.
        var row = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var tex = r.CreateTexture(2, 1, [255, 255, 255, 255, 0, 255, 0, 0]);
            // Two pixels stretched over 64 leave a wide band of filtered pixels between them to
            // examine.
            using var target = r.CreateRenderTarget(64, 4);
            r.BeginTarget(target, Clear);
            r.DrawTexture(tex, new RectF(0, 0, 2, 1), new RectF(0, 0, 64, 4), Matrix3x2.Identity, Color.White);
            r.EndTarget();
            var pixels = r.ReadPixels(target);
            return Enumerable.Range(0, 64).Select(x => Pixel(pixels, 64, x, 2)).ToArray();
        });

        // Keeps only the pixels in transition, neither nearly opaque nor nearly transparent.
        var edge = row.Where(p => p.A is > 10 and < 245).ToArray();
        // Without this the next check would pass on an empty set, for example if the texture were
        // scaled without filtering.
        Assert.NotEmpty(edge);
        // White fading out keeps red and blue high while only alpha falls. Mixing in the hidden
        // green at the halfway point would pull both down to about 128.
        Assert.All(edge, p => Assert.True(p.R > 240 && p.B > 240, $"fringe {p}"));
    }

    [WindowFact]
    public void Clip_NestedRectangles_IntersectAndAreUndoneByPop()
    {
        var px = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var target = r.CreateRenderTarget(40, 40);
            r.BeginTarget(target, Clear);
            r.PushClip(new RectF(10, 10, 20, 20));
            r.FillRect(new RectF(0, 0, 40, 40), Matrix3x2.Identity, Blue);
            // The outer clip spans 10..30 and this one 0..15, so only 10..15 in both directions
            // may turn red.
            r.PushClip(new RectF(0, 0, 15, 15));
            r.FillRect(new RectF(0, 0, 40, 40), Matrix3x2.Identity, Red);
            // One pop for each push; a clip left behind would cut the fill below, which lies
            // outside both rectangles.
            r.PopClip();
            r.PopClip();
            r.FillRect(new RectF(36, 0, 4, 4), Matrix3x2.Identity, Red);
            r.EndTarget();
            return r.ReadPixels(target);
        });

        AssertNear(Red, Pixel(px, 40, 12, 12));        // inside both
        AssertNear(Blue, Pixel(px, 40, 20, 20));       // inside the outer only
        AssertNear(Clear, Pixel(px, 40, 5, 5));        // inside the inner only: the intersection excludes it
        AssertNear(Clear, Pixel(px, 40, 35, 35));      // outside both
        AssertNear(Red, Pixel(px, 40, 38, 1));         // drawn after the pops: no clip left
    }

    [WindowFact]
    public void Target_DrawnIntoAnother_KeepsItsTopAtTheTop()
    {
        var px = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var inner = r.CreateRenderTarget(20, 20);
            using var outer = r.CreateRenderTarget(20, 20);
            r.BeginTarget(inner, Clear);
            // Only the top quarter is red, so a picture turned upside down would show it at the
            // bottom. GL counts texture rows from the bottom, which makes that an easy mistake.
            r.FillRect(new RectF(0, 0, 20, 5), Matrix3x2.Identity, Red);
            r.EndTarget();
            r.BeginTarget(outer, Blue);
            r.DrawTexture(inner, new RectF(0, 0, 20, 20), new RectF(0, 0, 20, 20), Matrix3x2.Identity, Color.White);
            r.EndTarget();
            // Both targets are read: the inner one checks the direction of ReadPixels by itself,
            // the outer one the drawing of a target as a texture.
            return (r.ReadPixels(inner), r.ReadPixels(outer));
        });

        AssertNear(Red, Pixel(px.Item1, 20, 10, 1));
        AssertNear(Clear, Pixel(px.Item1, 20, 10, 18));
        AssertNear(Red, Pixel(px.Item2, 20, 10, 1));
        // The inner target is transparent here, so the blue beneath must show through.
        AssertNear(Blue, Pixel(px.Item2, 20, 10, 18));
    }

    [WindowFact]
    public void Draw_WorldMatrix_PlacesTheQuadInTargetPixels()
    {
        var px = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var target = r.CreateRenderTarget(32, 32);
            r.BeginTarget(target, Clear);
            // Matrices apply from left to right: 0..4 is first doubled to 0..8 and then moved by
            // 10 and 4. In the other order the offset would be doubled too.
            var world = Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(10, 4);
            r.FillRect(new RectF(0, 0, 4, 4), world, Red);                      // covers x 10..18, y 4..12
            // A quarter turn takes (x, y) to (-y, x), so the 8 x 2 quad covers x -2..0 and y 0..8
            // before it is moved to 30, 20.
            var turn = Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(30, 20);
            r.FillRect(new RectF(0, 0, 8, 2), turn, Blue);                      // turned: x 28..30, y 20..28
            r.EndTarget();
            return r.ReadPixels(target);
        });

        AssertNear(Red, Pixel(px, 32, 11, 5));
        AssertNear(Red, Pixel(px, 32, 17, 11));
        AssertNear(Clear, Pixel(px, 32, 19, 13));
        AssertNear(Clear, Pixel(px, 32, 9, 3));
        // A turn in the opposite direction would put the quad above y 20 and leave this pixel
        // clear.
        AssertNear(Blue, Pixel(px, 32, 29, 26));
        AssertNear(Clear, Pixel(px, 32, 25, 26));
    }

    [WindowFact]
    public void UpdateTexture_AfterADraw_LeavesTheEarlierDrawAlone()
    {
        var px = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var tex = r.CreateTexture(1, 1, [255, 0, 0, 255]);
            using var target = r.CreateRenderTarget(8, 4);
            r.BeginTarget(target, Clear);
            r.DrawTexture(tex, new RectF(0, 0, 1, 1), new RectF(0, 0, 4, 4), Matrix3x2.Identity, Color.White);
            // The update falls between two draws into the same target. If draws are held back in a
            // batch, the first one must still come out with the old red pixels.
            r.UpdateTexture(tex, [0, 0, 255, 255]);
            r.DrawTexture(tex, new RectF(0, 0, 1, 1), new RectF(4, 0, 4, 4), Matrix3x2.Identity, Color.White);
            r.EndTarget();
            return r.ReadPixels(target);
        });

        AssertNear(Red, Pixel(px, 8, 1, 1));
        AssertNear(Blue, Pixel(px, 8, 6, 1));
    }

    [WindowFact]
    public void Dispose_Texture_IsUnloadedAfterTheFrameOnly()
    {
        var (during, after, drawnAfterDispose) = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            // Clears out what earlier tests released, so that the count taken next is a steady
            // baseline and only this test's resources change it.
            r.CollectReleased();
            var before = r.LiveResources;
            var tex = r.CreateTexture(1, 1, [0, 255, 0, 255]);
            using var target = r.CreateRenderTarget(4, 4);
            r.BeginTarget(target, Clear);
            r.DrawTexture(tex, new RectF(0, 0, 1, 1), new RectF(0, 0, 4, 4), Matrix3x2.Identity, Color.White);
            tex.Dispose();
            // Read after Dispose but inside the frame: the texture must still count as live,
            // because a draw using it may not have reached the GPU yet.
            var during = r.LiveResources - before;
            r.DrawTexture(tex, new RectF(0, 0, 1, 1), new RectF(0, 0, 4, 4), Matrix3x2.Identity, Color.White); // ignored
            r.EndTarget();
            var pixel = Pixel(r.ReadPixels(target), 4, 2, 2);
            r.CollectReleased();
            // The values are worked out before the using declaration disposes the target, which is
            // why one resource is still counted.
            return (during, r.LiveResources - before, pixel);
        });

        Assert.Equal(2, during);          // texture still alive until the frame is over (and the target)
        Assert.Equal(1, after);           // only the target remains
        // Green shows that the draw made before Dispose survived it.
        AssertNear(new Color(0, 255, 0), drawnAfterDispose);
    }

    [WindowFact]
    public void CreateTexture_WrongByteCount_IsRefused()
    {
        // The checks run on the window's thread; a failed one is caught there and thrown again
        // from Run in the test.
        gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            // A 2 x 2 picture needs 2 * 2 * 4 = 16 bytes, so this is one short. Throws wants
            // exactly this exception type, so the out-of-range one would not pass here.
            Assert.Throws<ArgumentException>(() => r.CreateTexture(2, 2, new byte[15]));
            // The empty array fits a width of 0, since 0 * 2 * 4 is 0, which leaves the width
            // itself as the reason for the refusal.
            Assert.Throws<ArgumentOutOfRangeException>(() => r.CreateTexture(0, 2, []));
        });
    }

    /// <summary>
    /// Expects four bytes per pixel, row after row from the top. In a target 8 wide, (4, 4) starts
    /// at (4 * 8 + 4) * 4 = 144. Coordinates are not checked: an x past the width reads from the
    /// next row.
    /// </summary>
    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// Allows each channel to be off by 3, for rounding on the GPU. When full transparency is
    /// expected the colour is ignored, as it cannot be seen.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, int tolerance = 3)
    {
        var ok = Math.Abs(expected.A - actual.A) <= tolerance &&
                 (expected.A == 0 || (Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                                      Math.Abs(expected.B - actual.B) <= tolerance));
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
