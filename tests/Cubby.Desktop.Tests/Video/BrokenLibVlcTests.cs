using Cubby.Desktop.Video;
using Cubby.Platform.Video;
using LibVLCSharp.Shared;

namespace Cubby.Desktop.Tests.Video;

/// <summary>A machine whose libvlc cannot be loaded or refuses to start: the player says so, it is never just black.</summary>
[Collection("libvlc")]
public sealed class BrokenLibVlcTests(TestClips clips) : IClassFixture<TestClips>
{
    public static TheoryData<string> Failures => ["library missing", "instance refused"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Load_WhenNoPlayerCanBeMade_RaisesUnavailableForEverySourceAndLogsTheCause(string failure)
    {
        var lines = new List<string>();
        using var backend = new LibVlcVideoBackend(["--aout=dummy"], line => { lock (lines) lines.Add(line); }, _ =>
            throw (failure == "library missing"
                ? new DllNotFoundException("Unable to load shared library 'libvlc.so.5'")
                : new VLCException("LibVLC could not be created")));
        var main = new MainThreadPump();
        var c = backend.CreateComponent(main.Post);
        var rec = new VideoRecorder(c);

        c.Load(TestClips.FileSource(clips.Short));
        Assert.True(main.RunUntil(() => rec.Saw("error"), 5), "no error event");
        Assert.Equal(VideoErrorCode.Unavailable, rec.ErrorCode);
        Assert.Equal(VideoState.Error, c.State);
        Assert.False(c.IsInitialized);

        // The next source, and playing it anyway, fail the same way rather than quietly.
        c.Load(TestClips.FileSource(clips.Pattern));
        c.Play();
        Assert.True(main.RunUntil(() => rec.Events.Count(e => e == "error") == 2, 5), "the second source did not fail");
        Assert.Equal(["error", "error"], rec.Events);
        Assert.Null(c.TakeFrame());

        string log;
        lock (lines) log = string.Join("\n", lines);
        Assert.Contains(failure == "library missing" ? "DllNotFoundException" : "VLCException", log);
        Assert.Contains("   at ", log); // the stack trace says where it failed

        c.Dispose();
        Assert.True(((LibVlcVideoComponent)c).WaitReleased(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, backend.LiveComponents);
    }
}
