/*
 * Streams clips from an embedded server into a libvlc component and checks the events that come
 * back. xunit builds a new instance for each test, so InitializeAsync starts a separate server
 * each time. The tests load a URL, pump _main so that posted callbacks run on the test thread, and
 * read the order of events from a VideoRecorder. DisposeAsync drops the backend before the server
 * it streams from.
 */
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Desktop.Video;
using Cubby.Platform.Video;
using Cubby.Server;
using Xunit.Abstractions;

namespace Cubby.Desktop.Tests.Video;

/// <summary>The libvlc component against the content server's own video host.</summary>
[Collection("libvlc")]
public sealed class VideoHostStreamTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubby-stream-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly LibVlcVideoBackend _backend = new(["--aout=dummy"], TestLog.To(output));
    private readonly MainThreadPump _main = new();
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync()
    {
        // This path is the same for every test, unlike _data with its random suffix, and only
        // _data is deleted afterwards.
        var catalogue = Path.Combine(Path.GetTempPath(), "cubby-test-catalogue");
        await SampleCatalogue.EnsureAsync(catalogue, SampleProfile.Test);
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = _data,
            CatalogueDirectory = catalogue,
            Port = 0,
        });
    }

    public async Task DisposeAsync()
    {
        _backend.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private string VideoUrl(string key) => new Uri(_server.BaseAddress, "/video/default/" + key).ToString();

    [Fact]
    public void TimingClip_StreamedFromTheVideoHost_SeeksAndPlaysToItsEnd()
    {
        using var c = _backend.CreateComponent(_main.Post);
        var rec = new VideoRecorder(c);
        c.Load(VideoUrl("timing"));
        // Waiting for an error too ends the wait as soon as loading fails, and the next assertion
        // then shows the event instead of a timeout.
        Assert.True(_main.RunUntil(() => rec.Saw("ready") || rec.Saw("error"), 15));
        Assert.Equal("ready", rec.Events.Last());
        Assert.InRange(c.Duration, 3900, 4100);

        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("first")));
        // The clip lasts about 4000 ms, so a second is left to play from here, within the 5
        // seconds allowed below.
        c.Seek(3000);
        Assert.True(_main.RunUntil(() => rec.Saw("end") || rec.Saw("error"), 5), "did not end after seeking near the end");
        Assert.Equal(["resize", "ready", "first", "end"], rec.Events);
    }

    [Fact]
    public void UnknownKey_OnTheVideoHost_IsAnError()
    {
        using var c = _backend.CreateComponent(_main.Post);
        var rec = new VideoRecorder(c);
        c.Load(VideoUrl("no-such-key"));
        Assert.True(_main.RunUntil(() => rec.Saw("error")), "no error for a missing video");
        Assert.DoesNotContain("ready", rec.Events);
    }
}
