/*
 * Plays clips from a CutStreamServer that either drops the connection halfway or goes silent, and
 * checks that the same component can still play the next source. Each test loads the bad address,
 * pumps the main thread until an event or a time limit, then loads the whole clip and expects it
 * to reach its end. The recorder keeps every event in one list, so each test notes where the
 * second source's events begin.
 */
using Cubby.Desktop.Video;
using Cubby.Platform.Video;
using Xunit.Abstractions;

namespace Cubby.Desktop.Tests.Video;

/// <summary>The libvlc component when the video host drops the connection in the middle of a clip.</summary>
[Collection("libvlc")]
public sealed class CutStreamTests(TestClips clips, ITestOutputHelper output) : IClassFixture<TestClips>, IDisposable
{
    private readonly LibVlcVideoBackend _backend = new(["--aout=dummy"], TestLog.To(output));
    private readonly MainThreadPump _main = new();
    private IVideoComponent? _component;

    public void Dispose()
    {
        if (_component is LibVlcVideoComponent c)
        {
            // The component's Dispose returns before its player is gone, so the wait comes before
            // the backend that made it is disposed.
            c.Dispose();
            Assert.True(c.WaitReleased(TimeSpan.FromSeconds(10)), "the player was not released");
        }
        _backend.Dispose();
    }

    [Fact]
    public void ConnectionDroppedHalfway_EndsOrFails_AndTheComponentPlaysTheNextSource()
    {
        var clip = File.ReadAllBytes(clips.Pattern);
        using var host = new CutStreamServer(clip, clip.Length / 2);
        var c = _component = _backend.CreateComponent(_main.Post);
        var rec = new VideoRecorder(c);

        c.Load(host.CutUrl);
        Assert.True(_main.RunUntil(() => rec.Saw("ready") || rec.Saw("error"), 10), "the cut stream never opened");
        // Ready has to be the latest event here: half a clip is enough to open it, and an error at
        // this point would mean that the drop was never tested in play.
        Assert.Equal("ready", rec.Events[^1]);
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("end") || rec.Saw("error"), 15), "a dropped stream left the component hanging in " + c.State);
        Assert.Contains(c.State, new[] { VideoState.Ended, VideoState.Error });
        // The pattern clip lasts about four seconds at 25 pictures a second, some 100 pictures, so
        // the limit of 99 below means that part of it is missing.
        Assert.Contains("first", rec.Events);
        // Whatever was read before the drop was shown; the rest never came.
        Assert.InRange(c.DecodedFrames, 1, 99);

        c.Load(host.WholeUrl);
        // Events reach the recorder through the pump, which has not run since Load, so everything
        // from this index on comes after the switch.
        var from = rec.Events.Count;
        Assert.True(_main.RunUntil(() => rec.Events.Skip(from).Contains("ready"), 10), "the next source did not open after the drop");
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Events.Skip(from).Contains("end"), 15), "the next source did not play to its end");
        Assert.DoesNotContain("error", rec.Events.Skip(from));
    }

    [Fact]
    public void StalledStream_DoesNotHoldUpTheNextSource()
    {
        var clip = File.ReadAllBytes(clips.Pattern);
        using var host = new CutStreamServer(clip, clip.Length / 2);
        var c = _component = _backend.CreateComponent(_main.Post);
        var rec = new VideoRecorder(c);

        c.Load(host.StallUrl);
        // libvlc waits for data that never comes; the app sees no event and no change.
        _main.RunFor(3);
        // Half the clip has been sent and the connection is still open, so this is neither an end
        // nor an error.
        Assert.Equal(VideoState.NotReady, c.State);

        var from = rec.Events.Count;
        c.Load(host.WholeUrl);
        Assert.True(_main.RunUntil(() => rec.Events.Skip(from).Contains("ready"), 10), "a stalled stream held up the next source");
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Events.Skip(from).Contains("end"), 15), "the next source did not play to its end");
    }
}
