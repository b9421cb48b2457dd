/*
 * Tests VideoSurface and the letterbox arithmetic without a window or a decoder. FrameSource plays
 * the part of the component and hands over whatever frame the test has put in Next, while
 * NullRenderer counts textures and draw calls. The assertions read those counters, so they check
 * how many resources and calls are used, not what the pixels look like.
 */
using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Video;

namespace Cubby.Desktop.Tests.Video;

/// <summary>The texture a player shows: one per picture size, released when the size or the video goes.</summary>
public sealed class VideoSurfaceTests
{
    [Fact]
    public void Update_FramesOfOneSizeThenAnother_KeepsOneTextureAliveAndReleasesItAtTheEnd()
    {
        var renderer = new NullRenderer();
        var source = new FrameSource();
        var surface = new VideoSurface();

        Assert.False(surface.Update(renderer, source)); // no new frame, no upload
        // Five frames in two sizes: the texture is made once for 64 x 36 and once for 32 x 24,
        // which gives two created, one alive and five shown.
        foreach (var (w, h) in new[] { (64, 36), (64, 36), (64, 36), (32, 24), (32, 24) })
        {
            source.Next = new VideoFrame(w, h, new byte[w * h * 4]);
            Assert.True(surface.Update(renderer, source));
            Assert.False(surface.Update(renderer, source)); // the same frame is never uploaded twice
        }
        Assert.Equal(2, renderer.TexturesCreated);
        Assert.Equal(1, renderer.LiveTextures);
        Assert.Equal(5, surface.ShownFrames);
        Assert.Equal((32, 24), (surface.Texture!.Width, surface.Texture.Height));

        surface.Clear();
        Assert.Equal(0, renderer.LiveTextures);
        // A cleared surface accepts frames again, so there is a new texture for Dispose to
        // release.
        source.Next = new VideoFrame(32, 24, new byte[32 * 24 * 4]);
        surface.Update(renderer, source);
        surface.Dispose();
        Assert.Equal(0, renderer.LiveTextures);
    }

    /// <summary>
    /// Each case gives the picture's place in a 1280 x 720 area and the bars expected around it. At
    /// 4:3 the picture is 720 * 4 / 3 = 960 wide, leaving 320, or 160 on each side. The last case
    /// leaves only 0.2 at either side, and such a sliver must give no bar.
    /// </summary>
    public static TheoryData<string, RectF, RectF[]> Pictures => new()
    {
        { "16:9 in 16:9", new RectF(0, 0, 1280, 720), [] },
        { "4:3 in 16:9", new RectF(160, 0, 960, 720), [new RectF(0, 0, 160, 720), new RectF(1120, 0, 160, 720)] },
        { "21:9 in 16:9", new RectF(0, 85, 1280, 550), [new RectF(0, 0, 1280, 85), new RectF(0, 635, 1280, 85)] },
        { "a hair narrow", new RectF(0.2f, 0, 1279.6f, 720), [] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Bars_AroundALetterboxedPicture_CoverExactlyWhatItLeaves(string picture, RectF dest, RectF[] bars)
    {
        _ = picture;
        // The comparison respects order: left before right, top before bottom.
        Assert.Equal(bars, VideoFit.Bars(new RectF(0, 0, 1280, 720), dest));
    }

    [Fact]
    public void Draw_AFadingPicture_PaintsTheWholeAreaUnderIt()
    {
        var renderer = new NullRenderer();
        var source = new FrameSource { Next = new VideoFrame(64, 36, new byte[64 * 36 * 4]) };
        using var surface = new VideoSurface();
        surface.Update(renderer, source);

        // 64 x 36 has the same 16:9 shape as the area, so no bars are drawn.
        surface.Draw(renderer, new RectF(0, 0, 1280, 720), Matrix3x2.Identity, Color.Black, Color.White);
        Assert.Equal(1, renderer.DrawCalls); // the picture alone: it covers every pixel

        surface.Draw(renderer, new RectF(0, 0, 1280, 720), Matrix3x2.Identity, Color.Black, Color.White.WithAlpha(0.5f));
        // The counter runs on from the first Draw: one call there and two here make 3.
        Assert.Equal(3, renderer.DrawCalls); // the bar colour under the faded picture, then the picture
    }

    /// <summary>A component that hands out one frame when given one.</summary>
    private sealed class FrameSource : IVideoComponent
    {
        public VideoFrame? Next { get; set; }
        public VideoState State => VideoState.Playing;
        public bool IsInitialized => true;
        public string? Source => "file:///clip.mp4";
        public long Position => 0;
        public long Duration => 0;
        public int VideoWidth => Next?.Width ?? 0;
        public int VideoHeight => Next?.Height ?? 0;
        public float Volume { get; set; }
        public long DecodedFrames => 0;
        /// <summary>
        /// The interface demands these events, but nothing raises them here, so the accessors drop
        /// their handlers.
        /// </summary>
        public event Action? Ready { add { } remove { } }
        public event Action? FirstFrameReady { add { } remove { } }
        public event Action? End { add { } remove { } }
        public event Action<int, int>? Error { add { } remove { } }
        public event Action<int, int>? Resize { add { } remove { } }
        public void Load(string source) { }
        public void Play() { }
        public void Pause() { }
        public void Seek(long positionMs) { }
        public void Stop() { }
        public void Dispose() { }

        /// <summary>
        /// Taking the frame empties Next, so a second call returns null until the test sets
        /// another; VideoWidth and VideoHeight fall back to 0 at the same moment.
        /// </summary>
        public VideoFrame? TakeFrame()
        {
            var f = Next;
            Next = null;
            return f;
        }
    }
}
