/*
 * Checks when players, picture buffers and the loaded libvlc are given back. Each test drives
 * components through load, play and a first frame by pumping the main thread, then disposes them
 * and waits for WaitReleased before looking at the backend's counters. The tests differ in what
 * ends libvlc's life: disposing the backend after its players, disposing it before them, or asking
 * it to unload while idle.
 */
using Cubby.Desktop.Video;
using Cubby.Platform.Video;
using Xunit.Abstractions;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Video after video, nothing of the earlier ones stays: players, libvlc and picture buffers.</summary>
[Collection("libvlc")]
public sealed class VideoReleaseTests(TestClips clips, ITestOutputHelper output) : IClassFixture<TestClips>
{
    [Fact]
    public void Videos_OneAfterAnother_ReuseTheirPictureBuffersAndReleaseEveryPlayer()
    {
        var backend = new LibVlcVideoBackend(["--aout=dummy"], TestLog.To(output));
        var main = new MainThreadPump();
        // As the app does: a player per screen, and a screen may load a second video.
        for (int screen = 0; screen < 3; screen++)
        {
            var c = backend.CreateComponent(main.Post);
            for (int video = 0; video < 2; video++)
            {
                // On the second pass this loads over a video that is still playing, with no Stop
                // between them.
                c.Load(TestClips.FileSource(clips.Short));
                Assert.True(main.RunUntil(() => c.State == VideoState.Ready), "not ready");
                c.Play();
                // The condition itself takes the frame, so a decoded picture has really been
                // handed out before the test moves on.
                Assert.True(main.RunUntil(() => c.TakeFrame() != null), "no frame");
            }
            c.Dispose();
            // Dispose can return before the player is gone, so the counters below are read only
            // after this wait.
            Assert.True(((LibVlcVideoComponent)c).WaitReleased(TimeSpan.FromSeconds(10)), "the player was not released");
        }
        Assert.Equal(0, backend.LiveComponents);
        // Six picture buffers of one size: at most two videos' worth (one stopping while the next starts).
        Assert.InRange(backend.Buffers.Allocated, 3, 6);
        Assert.True(backend.IsLoaded); // one libvlc for every player of the run

        backend.Dispose();
        Assert.False(backend.IsLoaded);
    }

    [Fact]
    public void Dispose_BackendBeforeItsLastPlayer_KeepsLibVlcUntilThatPlayerIsReleased()
    {
        var backend = new LibVlcVideoBackend(["--aout=dummy"], TestLog.To(output));
        var main = new MainThreadPump();
        var c = backend.CreateComponent(main.Post);
        c.Load(TestClips.FileSource(clips.Pattern));
        Assert.True(main.RunUntil(() => c.State == VideoState.Ready));
        c.Play();
        // Disposed while the player is still in use: frames must keep coming, and libvlc stays
        // loaded until that player is released.
        backend.Dispose();
        Assert.True(main.RunUntil(() => c.TakeFrame() != null), "the player stopped with the backend");
        Assert.True(backend.IsLoaded);

        c.Dispose();
        Assert.True(((LibVlcVideoComponent)c).WaitReleased(TimeSpan.FromSeconds(10)));
        Assert.False(backend.IsLoaded);
        Assert.Equal(0, backend.LiveComponents);
    }

    [Fact]
    public void UnloadIfIdle_WaitsForThePlayer_AndTheNextVideoLoadsLibVlcAgain()
    {
        using var backend = new LibVlcVideoBackend(["--aout=dummy"], TestLog.To(output));
        var main = new MainThreadPump();
        // The second round starts with libvlc unloaded by the first, so reaching a frame again
        // proves that it was loaded anew.
        for (int round = 0; round < 2; round++)
        {
            var c = backend.CreateComponent(main.Post);
            c.Load(TestClips.FileSource(clips.Short));
            Assert.True(main.RunUntil(() => c.State == VideoState.Ready), $"round {round}: not ready");
            c.Play();
            Assert.True(main.RunUntil(() => c.TakeFrame() != null), $"round {round}: no frame");
            Assert.False(backend.UnloadIfIdle()); // a player still uses it
            Assert.True(backend.IsLoaded);

            c.Dispose();
            Assert.True(((LibVlcVideoComponent)c).WaitReleased(TimeSpan.FromSeconds(10)));
            Assert.True(backend.UnloadIfIdle());
            Assert.False(backend.IsLoaded);
            // With nothing loaded any more there is nothing to unload, so a repeated call reports
            // false.
            Assert.False(backend.UnloadIfIdle());
        }
    }
}
