/*
 * Drives the libvlc video component with real clips and a loopback HTTP server, and checks its
 * states, event order, pictures and the promptness of its calls. A test creates a component that
 * posts its callbacks to a MainThreadPump, attaches a VideoRecorder, calls Load and then pumps
 * until the recorder or the component shows what is expected. Posted callbacks run while the pump
 * runs, so assertions placed directly after a call see the state before any of them. Work on the
 * native player goes through a command thread, which ReturnsWhileCommandsAreHeld blocks to prove
 * that a call does not wait for it. Components are collected in a list, and Dispose releases them
 * before the shared backend.
 */
using System.Diagnostics;
using System.Net;
using Cubby.Desktop.Video;
using Cubby.Platform.Video;
using Xunit.Abstractions;

namespace Cubby.Desktop.Tests.Video;

/// <summary>
/// The named collection keeps these tests from running in parallel with others in it. The clips are
/// a class fixture, made once for the class, while xunit builds a new instance for each test, so
/// backend, pump and component list start fresh.
/// </summary>
[Collection("libvlc")]
public sealed class LibVlcVideoComponentTests(TestClips clips, ITestOutputHelper output) : IClassFixture<TestClips>, IDisposable
{
    /// <summary>
    /// The dummy audio output lets clips with sound play on a machine without a sound device.
    /// </summary>
    private readonly LibVlcVideoBackend _backend = new(["--aout=dummy"], TestLog.To(output));
    private readonly MainThreadPump _main = new();
    /// <summary>
    /// Holds what Dispose must release; a test that calls CreateComponent itself has to add its
    /// component here.
    /// </summary>
    private readonly List<IVideoComponent> _components = [];

    private IVideoComponent Create()
    {
        var c = _backend.CreateComponent(_main.Post);
        _components.Add(c);
        return c;
    }

    /// <summary>
    /// Component disposal returns before the native player is gone, so all components are told to
    /// stop first and are then waited for, up to ten seconds apiece. The backend goes last because
    /// the components' players come from it.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in _components) c.Dispose();
        foreach (var c in _components) ((LibVlcVideoComponent)c).WaitReleased(TimeSpan.FromSeconds(10));
        _backend.Dispose();
    }

    [Fact]
    public void Load_PlayToEnd_RaisesEventsInOrderOnTheMainThread()
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Short));
        // Load has returned but nothing has been pumped, so the component still reports no media.
        Assert.Equal(VideoState.NotReady, c.State);
        Assert.Equal(0, c.Duration);

        Assert.True(_main.RunUntil(() => rec.Saw("ready")), "no ready");
        Assert.Equal(VideoState.Ready, c.State);
        // Durations are in milliseconds: the clip is made 1.5 s long, and 100 ms either way allows
        // for container and audio frame rounding.
        Assert.InRange(c.Duration, 1400, 1600);
        Assert.Equal((320, 240), (c.VideoWidth, c.VideoHeight));
        Assert.Equal(0, c.Position);

        c.Play();
        // Play changes the reported state at once, without waiting for a pumped callback.
        Assert.Equal(VideoState.Playing, c.State);
        Assert.True(_main.RunUntil(() => rec.Saw("end")), "no end");
        Assert.Equal(["resize", "ready", "first", "end"], rec.Events);
        // The expected collection holds just the pump's thread id, so an event raised directly on
        // a libvlc thread would fail here.
        Assert.Equal([_main.ThreadId], rec.Threads);
        Assert.Equal(VideoState.Ended, c.State);
        Assert.Equal(c.Duration, c.Position);
        // 1.5 s at 25 pictures a second is about 38 pictures; the low bound tolerates pictures
        // dropped on a slow machine.
        Assert.InRange(c.DecodedFrames, 10, 40);
    }

    [Fact]
    public void PauseAndSeek_HoldThePositionAndJump()
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        // Seek and Pause before any Load must neither throw nor move the component out of
        // NotReady.
        c.Seek(2000);
        c.Pause();
        Assert.Equal(VideoState.NotReady, c.State);

        c.Load(TestClips.FileSource(clips.Pattern));
        Assert.True(_main.RunUntil(() => rec.Saw("ready")));
        c.Play();
        Assert.True(_main.RunUntil(() => c.Position >= 500), "position does not advance");

        c.Pause();
        Assert.Equal(VideoState.Paused, c.State);
        // Gives the pause time to take effect before the position is sampled; after that, half a
        // second of pumping may move it by at most 100 ms.
        _main.RunFor(0.3);
        long held = c.Position;
        _main.RunFor(0.5);
        Assert.InRange(c.Position, held, held + 100);

        c.Seek(3200);
        // The position reports the seek target immediately, before libvlc has carried out the
        // jump.
        Assert.Equal(3200, c.Position);
        c.Play();
        // From 3200 ms the 4 s clip has 0.8 s left, well inside the 3 s limit. Had the seek been
        // lost, about 3.5 s would remain from the 500 ms mark and the wait would time out.
        Assert.True(_main.RunUntil(() => rec.Saw("end"), 3), "did not end soon after the seek");
        Assert.DoesNotContain("error", rec.Events);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("noise")]
    [InlineData("missing")]
    [InlineData("http404")]
    public void Load_BadSource_RaisesErrorWithoutHanging(string kind)
    {
        // A server without a file answers 404 to everything; the other kinds need none, and a
        // using declaration accepts null.
        using var server = kind == "http404" ? new TinyHttpServer(null) : null;
        string source = kind switch
        {
            "text" => TestClips.FileSource(clips.NotVideo),
            "noise" => TestClips.FileSource(clips.Noise),
            "missing" => TestClips.FileSource(Path.Combine(clips.Directory, "nothing-here.mp4")),
            _ => server!.Address + "video/default/unknown",
        };
        var c = Create();
        var rec = new VideoRecorder(c);
        // Even a source that cannot be opened must be handed over without waiting for the command
        // thread; the failure arrives later as an event.
        Assert.True(ReturnsWhileCommandsAreHeld(c, () => c.Load(source)), "Load blocked the caller");
        Assert.True(_main.RunUntil(() => rec.Saw("error")), "no error event");
        // Which of the two depends on how far libvlc gets before it gives up.
        Assert.Contains(rec.ErrorCode, new[] { VideoErrorCode.OpenFailed, VideoErrorCode.NoVideo });
        Assert.Equal(VideoState.Error, c.State);
        Assert.False(c.IsInitialized);
        Assert.DoesNotContain("ready", rec.Events);

        // Still usable: the next source plays.
        c.Load(TestClips.FileSource(clips.Short));
        Assert.True(_main.RunUntil(() => rec.Saw("ready")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_OfASolidRedClip_AreRedAcrossTheVisiblePictureAndEachOneWakesTheLoop(bool planar)
    {
        int arrived = 0;
        // With planar true this stays null and the class's backend is used with its default
        // setting; the other case needs a backend of its own, as PlanarFrames is set at
        // construction.
        using var rgbaBackend = planar ? null : new LibVlcVideoBackend(["--aout=dummy"], TestLog.To(output)) { PlanarFrames = false };
        var backend = rgbaBackend ?? _backend;
        // Set before the component exists so that no picture is missed. The callback does not pass
        // through the pump and may run on another thread, hence the interlocked counter.
        backend.FrameArrived = () => Interlocked.Increment(ref arrived);
        var c = backend.CreateComponent(_main.Post);
        _components.Add(c);
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Red));
        Assert.True(_main.RunUntil(() => rec.Saw("ready")));
        // Being ready is not enough to offer a picture: the first one comes after Play.
        Assert.Null(c.TakeFrame());
        c.Play();
        VideoFrame? frame = null;
        Assert.True(_main.RunUntil(() => (frame = c.TakeFrame()) is not null), "no frame");
        Assert.Equal((160, 120), (frame!.Width, frame.Height));
        // The decoder's own planes, or RGBA cropped to the visible picture.
        Assert.Equal(planar ? VideoPixelFormat.I420 : VideoPixelFormat.Rgba, frame.Format);
        if (!planar) Assert.Equal(160 * 120 * 4, frame.Span.Length);
        AssertRed(frame);
        // Every picture wakes the frame loop.
        Assert.InRange((long)Volatile.Read(ref arrived), frame.Number - 1, c.DecodedFrames);

        // The same picture is never handed out twice.
        long seen = frame.Number;
        // Null is fine here, as the next picture may not be decoded yet; a number that is not
        // higher is a repeat.
        var again = c.TakeFrame();
        Assert.True(again == null || again.Number > seen, $"frame {seen} came again");
    }

    [Theory]
    [InlineData("h264")]
    [InlineData("av1")]
    [InlineData("mpeg2")]
    [InlineData("hevc10")]
    public void EveryCodecTheSystemDecodes_PlaysRedToTheEndWithoutAnError(string codec)
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(codec switch
        {
            "av1" => clips.Av1,
            "mpeg2" => clips.Mpeg2,
            "hevc10" => clips.Hevc10,
            _ => clips.Red,
        }));
        // Waiting for the error as well ends the test at once with its code, instead of after the
        // pump's ten-second timeout.
        Assert.True(_main.RunUntil(() => rec.Saw("ready") || rec.Saw("error")), "neither ready nor an error");
        Assert.False(rec.Saw("error"), $"error {rec.ErrorCode} before ready");
        c.Play();
        VideoFrame? frame = null;
        // TakeFrame gives null when there is nothing new, so the last picture is kept while the
        // "first" event is awaited. The && binds tighter than the ||: the wait ends with a picture
        // and the event together, or with an error alone.
        Assert.True(_main.RunUntil(() => (frame = c.TakeFrame() ?? frame) is not null && rec.Saw("first") || rec.Saw("error")), "no frame");
        Assert.DoesNotContain("error", rec.Events);
        Assert.Equal((160, 120), (frame!.Width, frame.Height));
        AssertRed(frame);
        Assert.True(_main.RunUntil(() => rec.Saw("end") || rec.Saw("error")), "no end");
        Assert.DoesNotContain("error", rec.Events);
    }

    /// <summary>
    /// The container opens normally, so "ready" is raised and the failure shows up after Play. The
    /// exact event list proves that neither "first" nor "end" is reported for a clip that never
    /// drew.
    /// </summary>
    [Fact]
    public void Play_ACodecNoDecoderKnows_RaisesAnErrorInsteadOfStayingBlack()
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Undecodable));
        Assert.True(_main.RunUntil(() => rec.Saw("ready") || rec.Saw("error")));
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("error") || rec.Saw("end")), "neither an error nor an end");
        Assert.Equal(["resize", "ready", "error"], rec.Events);
        Assert.Equal(VideoState.Error, c.State);
    }

    [Fact]
    public void Play_ADecoderThatGivesUpSilently_RaisesAnErrorWhileTheSoundPlaysOn()
    {
        // Through avcodec, libdav1d's AV1 decoder is dropped by libvlc without an error event.
        using var backend = new LibVlcVideoBackend(["--aout=dummy", "--codec=avcodec"], TestLog.To(output));
        var c = backend.CreateComponent(_main.Post);
        _components.Add(c);
        var rec = new VideoRecorder(c);
        // Stays at -1 if no error is raised, which the range check at the end rejects. The handler
        // samples the media time at the moment of the error, since it moves on with the sound.
        long errorAt = -1;
        c.Error += (_, _) => errorAt = ((LibVlcVideoComponent)c).MediaTime;
        c.Load(TestClips.FileSource(clips.Av1WithSound));
        Assert.True(_main.RunUntil(() => rec.Saw("ready") || rec.Saw("error")));
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("error") || rec.Saw("end")), "neither an error nor an end");
        Assert.Equal(["resize", "ready", "error"], rec.Events);
        // Within two seconds of the 8 s clip's sound, not at its end.
        Assert.InRange(errorAt, 0, 3000);
    }

    /// <summary>
    /// The square is an eighth of the 360 rows high and starts at 7/16 of them, so it covers about
    /// rows 157 to 202. H.264 codes whole 16-row blocks, 368 rows here; squeezing all of them into
    /// 360 would move the top edge to about 154 and fail the range.
    /// </summary>
    [Fact]
    public void Frames_OfAPaddedPicture_KeepItsPlaceAndSize()
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Square));
        Assert.True(_main.RunUntil(() => rec.Saw("ready")));
        c.Play();
        VideoFrame? frame = null;
        Assert.True(_main.RunUntil(() => (frame = c.TakeFrame()) is not null), "no frame");
        var rgba = new byte[frame!.Width * frame.Height * 4];
        VideoColour.ToRgba(frame, rgba);
        // The square's rows: magenta down the picture's middle column.
        var rows = Enumerable.Range(0, frame.Height).Where(y =>
        {
            int i = (y * frame.Width + frame.Width / 2) * 4;
            return rgba[i] > 200 && rgba[i + 1] < 60 && rgba[i + 2] > 200;
        }).ToList();
        Assert.Equal((640, 360), (frame.Width, frame.Height));
        Assert.InRange(rows.First(), 156, 158);
        Assert.InRange(rows.Last(), 200, 203);
    }

    /// <summary>
    /// Checks the four corners and the centre, because a wrong crop, pitch or offset shows first at
    /// the edges. The limits on red, green and blue allow for lossy coding; alpha must be exactly
    /// 255.
    /// </summary>
    private static void AssertRed(VideoFrame frame)
    {
        var rgba = new byte[frame.Width * frame.Height * 4];
        VideoColour.ToRgba(frame, rgba);
        foreach (var (x, y) in new[] { (0, 0), (frame.Width - 1, 0), (frame.Width / 2, frame.Height / 2), (0, frame.Height - 1), (frame.Width - 1, frame.Height - 1) })
        {
            // Four bytes a pixel, rows without gaps: in a picture 160 wide, pixel (159, 0) starts
            // at byte 636.
            int i = (y * frame.Width + x) * 4;
            Assert.True(rgba[i] > 230 && rgba[i + 1] < 25 && rgba[i + 2] < 25 && rgba[i + 3] == 255,
                $"pixel {x},{y} is {rgba[i]},{rgba[i + 1]},{rgba[i + 2]},{rgba[i + 3]}");
        }
    }

    [Fact]
    public void Paused_PictureShownAgainByLibvlc_NeitherWakesTheLoopNorComesAsANewFrame()
    {
        int arrived = 0;
        _backend.FrameArrived = () => Interlocked.Increment(ref arrived);
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Pattern));
        Assert.True(_main.RunUntil(() => rec.Saw("ready")));
        c.Play();
        Assert.True(_main.RunUntil(() => c.Position >= 500), "position does not advance");
        // Counts wakes over one second of playback first, as a control: without it, a callback
        // that never fires would also pass the paused half.
        int before = Volatile.Read(ref arrived);
        _main.RunFor(1);
        int playing = Volatile.Read(ref arrived) - before;

        c.Pause();
        _main.RunFor(0.3);
        // Takes away the last picture from before the pause, so that anything TakeFrame returns at
        // the end must have arrived while paused.
        c.TakeFrame();
        before = Volatile.Read(ref arrived);
        _main.RunFor(1);

        // The clip moves at 25 pictures a second; paused, libvlc shows the same one every 80 ms.
        Assert.InRange(playing, 15, 35);
        Assert.Equal(0, Volatile.Read(ref arrived) - before);
        Assert.Null(c.TakeFrame());
    }

    [Fact]
    public void Load_WhilePlaying_DropsTheOldSourcesEvents()
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Short));
        Assert.True(_main.RunUntil(() => rec.Saw("first") || c.State == VideoState.Ready));
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("first")));

        c.Load(TestClips.FileSource(clips.Pattern));
        // Taken right after the second Load, so whatever is recorded from here on is delivered
        // under the new source, including late callbacks of the old one.
        int before = rec.Events.Count;
        Assert.True(_main.RunUntil(() => c.State == VideoState.Ready));
        _main.RunFor(2); // longer than the rest of the first clip
        // "resize" is filtered out so the check does not depend on whether the second source
        // raises one. A leftover "first" or "end" of the short clip would fail it.
        Assert.Equal(["ready"], rec.Events.Skip(before).Where(e => e != "resize"));
        Assert.InRange(c.Duration, 3900, 4100);
        Assert.Equal(VideoState.Ready, c.State);
    }

    [Fact]
    public void Stream_OverHttp_PlaysToEnd()
    {
        using var server = new TinyHttpServer(clips.Short);
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(server.Address + "video/default/short");
        Assert.True(_main.RunUntil(() => rec.Saw("ready") || rec.Saw("error")));
        // Play is called even if an error was seen; the full event list below then fails and shows
        // it.
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("end") || rec.Saw("error")));
        Assert.Equal(["resize", "ready", "first", "end"], rec.Events);
    }

    [Fact]
    public void StalledServer_NeitherBlocksTheCallerNorTheNextSource()
    {
        using var server = new TinyHttpServer(null, stall: true);
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(server.Address + "video/default/slow");
        // The server accepts the request but sends nothing, so a second of pumping must bring
        // neither "ready" nor an error.
        _main.RunFor(1);
        Assert.Empty(rec.Events);
        Assert.Equal(VideoState.NotReady, c.State);

        // The stalled source may still occupy libvlc; the new Load has to return regardless, and
        // the longer limit below leaves time to abandon the old one.
        Assert.True(ReturnsWhileCommandsAreHeld(c, () => c.Load(TestClips.FileSource(clips.Short))), "Load blocked the caller");
        Assert.True(_main.RunUntil(() => rec.Saw("ready"), 15), "the next source never opened");
        Assert.DoesNotContain("error", rec.Events);
    }

    [Fact]
    public void Dispose_WhilePlaying_ReturnsAtOnceAndReleasesLater()
    {
        var c = Create();
        var rec = new VideoRecorder(c);
        c.Load(TestClips.FileSource(clips.Pattern));
        Assert.True(_main.RunUntil(() => rec.Saw("ready")));
        c.Play();
        Assert.True(_main.RunUntil(() => rec.Saw("first")));
        // The component is also in the cleanup list, so it is disposed a second time after the
        // test and has to accept that.
        Assert.True(ReturnsWhileCommandsAreHeld(c, c.Dispose), "Dispose blocked the caller");
        Assert.True(((LibVlcVideoComponent)c).WaitReleased(TimeSpan.FromSeconds(10)));
        // Pumps once more after the release, so that a callback still queued from playback would
        // be delivered and recorded.
        _main.RunFor(0.3);
        Assert.DoesNotContain("end", rec.Events);
    }

    /// <summary>
    /// Calls <paramref name="call"/> while the component's command thread is busy, as in a slow libvlc call:
    /// true when it returned before the thread was let go, so it did not wait for that thread. (The hold
    /// gives up after a while only so that a call that does wait fails instead of hanging the run.)
    /// </summary>
    private static bool ReturnsWhileCommandsAreHeld(IVideoComponent c, Action call)
    {
        var holding = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // Written on the command thread and read on the test thread, hence the volatile access.
        var gaveUp = false;
        ((LibVlcVideoComponent)c).PostCommand(() =>
        {
            holding.Set();
            if (!release.Wait(TimeSpan.FromSeconds(30))) Volatile.Write(ref gaveUp, true);
        });
        // The call may start only once the command thread really sits in the posted action;
        // otherwise it could slip through while the thread is still free.
        holding.Wait();
        call();
        // Must be read before release is set. A call that waits for the command thread returns
        // only after the 30 s hold has given up and set the flag, which gives false.
        var returnedWhileHeld = !Volatile.Read(ref gaveUp);
        release.Set();
        return returnedWhileHeld;
    }

    /// <summary>Serves one file for any path (or 404 for everything when there is none), or never answers.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly CancellationTokenSource _stop = new();

        public TinyHttpServer(string? file, bool stall = false)
        {
            int port = FreePort();
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            // One background loop answers requests one after another until the listener is closed,
            // which makes GetContextAsync throw and ends it.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    // A player that drops the connection in mid-transfer makes the write throw;
                    // swallowing that keeps the server answering later requests.
                    try
                    {
                        if (stall)
                        {
                            // Keeps the response open without blocking the loop: the endless delay
                            // ends when _stop is cancelled, and its continuation aborts the
                            // connection.
                            _ = Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => ctx.Response.Abort(), TaskScheduler.Default);
                            continue;
                        }
                        if (file is null)
                        {
                            ctx.Response.StatusCode = 404;
                        }
                        else
                        {
                            var bytes = await File.ReadAllBytesAsync(file);
                            ctx.Response.ContentType = "video/mp4";
                            ctx.Response.ContentLength64 = bytes.Length;
                            await ctx.Response.OutputStream.WriteAsync(bytes);
                        }
                        ctx.Response.Close();
                    }
                    catch (Exception) { }
                }
            });
        }

        public string Address { get; }

        public void Dispose()
        {
            // Cancelled before the listener closes, so that held connections are let go too.
            _stop.Cancel();
            _listener.Close();
        }

        /// <summary>
        /// Binding to port 0 makes the system choose an unused port; HttpListener needs the actual
        /// number in its prefix.
        /// </summary>
        private static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }
    }
}
