/*
 * Follows a solid red clip from decoding through texture upload to drawing, then reads the pixels
 * back. Component events are pumped on the test thread, while all work with the renderer goes
 * through gl.Run, which returns one row of pixels for the assertions.
 */
using System.Numerics;
using Cubby.Desktop.Video;
using Cubby.Platform.Graphics;
using Cubby.Platform.Video;
using Xunit.Abstractions;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Decoded frames through the window's renderer: right colours, in the video's aspect.</summary>
[Collection(RaylibCollection.Name)]
public sealed class VideoOnWindowTests(RaylibThread gl, ITestOutputHelper output) : IClassFixture<TestClips>
{
    [WindowFact]
    public void RedClip_DrawnIntoAWideArea_IsRedBetweenBlackBars()
    {
        using var clips = new TestClips();
        using var backend = new LibVlcVideoBackend(["--aout=dummy"], TestLog.To(output));
        var main = new MainThreadPump();
        using var c = backend.CreateComponent(main.Post);
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Red));
        Assert.True(main.RunUntil(() => rec.Saw("ready")));
        c.Play();
        Assert.True(main.RunUntil(() => rec.Saw("first")));

        // 160 x 120 (4:3) into 64 x 36: a 48 x 36 picture with 8-pixel bars on both sides.
        var row = gl.Run(() =>
        {
            var r = gl.Window.Renderer;
            using var surface = new VideoSurface();
            // Tries up to 100 times, 10 ms apart, so about a second is allowed for a frame to
            // become a texture.
            for (int i = 0; i < 100 && surface.Texture == null; i++)
            {
                surface.Update(r, c);
                if (surface.Texture == null) Thread.Sleep(10);
            }
            using var target = r.CreateRenderTarget(64, 36);
            // Cleared to white so that the black bars must come from Draw and cannot be left over
            // from the clear.
            r.BeginTarget(target, Color.White);
            surface.Draw(r, new RectF(0, 0, 64, 36), Matrix3x2.Identity, Color.Black, Color.White);
            r.EndTarget();
            var px = r.ReadPixels(target);
            // Row 18 is the middle of 36, with 4 bytes per pixel: x = 12 starts at byte (18 * 64 +
            // 12) * 4 = 4656.
            return Enumerable.Range(0, 64).Select(x => px.AsSpan((18 * 64 + x) * 4, 4).ToArray()).ToArray();
        });

        // The picture covers x = 8 to 55. The samples keep a few pixels away from its edges, where
        // scaling may blend colours, and the limits leave room for lossy encoding.
        foreach (var x in new[] { 2, 5, 58, 61 })
            Assert.True(row[x][0] < 20 && row[x][1] < 20 && row[x][2] < 20, $"bar at {x} is {string.Join(",", row[x])}");
        foreach (var x in new[] { 12, 32, 51 })
            Assert.True(row[x][0] > 230 && row[x][1] < 30 && row[x][2] < 30 && row[x][3] == 255, $"picture at {x} is {string.Join(",", row[x])}");
    }
}
