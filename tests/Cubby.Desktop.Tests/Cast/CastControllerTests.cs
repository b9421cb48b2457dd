using System.Net;
using Cubby.Desktop.Cast;
using Cubby.Desktop.Cast.Discovery;
using Cubby.Testing.Cast;
using static Cubby.Desktop.Tests.Cast.CastProtocolTests;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>The desktop's casting on its own: searches, choices, losses, against stand-in receivers.</summary>
public sealed class CastControllerTests
{
    /// <summary>What the controller told the app, in order.</summary>
    internal sealed class Reports
    {
        /// <summary>
        /// The callbacks may run on the controller's threads while a test reads, so the writes and
        /// the snapshot methods go through this one lock.
        /// </summary>
        private readonly Lock _gate = new();
        /// <summary>The states by name, so a table of cases reads as the log does.</summary>
        public List<string> States { get; } = [];
        public List<long> Times { get; } = [];
        public List<IReadOnlyList<string>> Offers { get; } = [];
        public List<string> Failures { get; } = [];

        public void Attach(CastController c) => c.Attach(
            s => { lock (_gate) States.Add(s.ToString()); },
            t => { lock (_gate) Times.Add(t); },
            n => { lock (_gate) Offers.Add(n); },
            f => { lock (_gate) Failures.Add(f); });

        /// <summary>
        /// Returns a copy, so a test can walk the list while further failures arrive.
        /// </summary>
        public List<string> FailuresNow()
        {
            lock (_gate) return [.. Failures];
        }

        public string Last
        {
            get { lock (_gate) return States.Count > 0 ? States[^1] : ""; }
        }

        public List<string> StatesNow()
        {
            lock (_gate) return [.. States];
        }
    }

    /// <summary>A discovery that answers what the test says and counts its searches.</summary>
    internal sealed class InjectedDiscovery(params CastDevice[] devices) : ICastDiscovery
    {
        public int Searches;

        /// <summary>
        /// Answers at once, without regard to the window or the cancel token, so a search takes no
        /// real time. With no devices given the list is empty and the search counts as finding
        /// nothing.
        /// </summary>
        public Task<IReadOnlyList<CastDevice>> SearchAsync(TimeSpan window, CancellationToken cancel)
        {
            Interlocked.Increment(ref Searches);
            return Task.FromResult<IReadOnlyList<CastDevice>>(devices);
        }
    }

    /// <summary>
    /// The periods are short so that tests on the real clock finish quickly, and tests on a fake
    /// clock step by the same 150 and 50 ms. One time provider has to serve both controller and
    /// session, or advancing the fake would leave one of them on real time.
    /// </summary>
    internal static CastControllerOptions Options(ICastDiscovery discovery, bool enabled = true, TimeProvider? time = null, int readsPerSecond = 200) => new()
    {
        Enabled = enabled,
        Discovery = discovery,
        NothingFoundFor = TimeSpan.FromMilliseconds(150),
        ReportEvery = TimeSpan.FromMilliseconds(50),
        // Short beats keep the tests quick; a silence of 2 s still means a lost device when the whole
        // suite loads the machine (at 700 ms a busy run dropped a live stand-in now and then).
        Session = new CastSessionOptions
        {
            HeartbeatInterval = TimeSpan.FromMilliseconds(150), HeartbeatTimeout = TimeSpan.FromSeconds(2), Time = time ?? TimeProvider.System,
            MaxMessagesPerSecond = readsPerSecond,
        },
        Time = time ?? TimeProvider.System,
    };

    [Fact]
    public async Task Off_NeverSearches_AndStaysWithoutDevices()
    {
        var discovery = new InjectedDiscovery();
        await using var cast = new CastController(Options(discovery, enabled: false));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        // Two reports are due: one from Attach and one answering the tap. Waiting for the second
        // shows that the tap was handled before the search count is checked.
        Assert.True(await Until(() => r.StatesNow().Count == 2));
        Assert.Equal(["NO_DEVICES_AVAILABLE", "NO_DEVICES_AVAILABLE"], r.StatesNow());
        Assert.Equal(0, discovery.Searches);
    }

    /// <summary>
    /// The values go in through the environment dictionary under their CUBBY_ names, with a
    /// settings path meant not to exist, so a case depends on its two arguments.
    /// </summary>
    private static Cubby.App.Core.AppSettings Settings(string search, string devices) =>
        Cubby.App.Core.AppSettingsLoader.Load([], settingsFile: "/nonexistent/settings.json",
            environment: new Dictionary<string, string?> { ["CUBBY_CastSearch"] = search, ["CUBBY_CastDevices"] = devices, ["CUBBY_Server"] = "http://127.0.0.1:1" });

    [Theory]
    [InlineData("false", "", "NO_DEVICES_AVAILABLE", false)]
    [InlineData("false", "not an address", "NO_DEVICES_AVAILABLE", false)]
    [InlineData("true", "", "NOT_CONNECTED", true)]
    [InlineData("true", "거실 TV=127.0.0.1:9", "NOT_CONNECTED", true)]
    [InlineData("false", "거실 TV=127.0.0.1:9", "NOT_CONNECTED", true)]
    public async Task FromSettings_TheSwitchAndTheFixedList_DecideWhatATapMayDo(string search, string devices, string first, bool on)
    {
        // Casting is on when the search is switched on or the fixed list holds a usable entry:
        // "not an address" with the search off leaves it off, while a name with host and port
        // turns it on by itself.
        await using var cast = CastController.FromSettings(Settings(search, devices));
        var r = new Reports();
        r.Attach(cast);
        Assert.Equal([first], r.StatesNow());
        Assert.Equal(on, cast.IsOn);
    }

    [Fact]
    public async Task NamedTv_WithTheSearchOff_IsConnectedOnATap()
    {
        await using var tv = await StandInReceiver.StartAsync();
        await using var cast = CastController.FromSettings(Settings("false", "거실 TV=127.0.0.1:" + tv.EndPoint.Port));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Last == "CONNECTED"), string.Join(",", r.StatesNow()));
        Assert.Equal("거실 TV", cast.Device?.FriendlyName);
        Assert.Single(tv.MessagesOf("LAUNCH"));
    }

    [Theory]
    [InlineData("LOAD_FAILED")]
    [InlineData("LAUNCH_ERROR")]
    [InlineData("ERROR")]
    public async Task DeviceRefusingTheVideo_IsReportedAndCastingEnds(string refusal)
    {
        await using var tv = await StandInReceiver.StartAsync();
        tv.AnswersLoadWith = refusal;
        await using var cast = new CastController(Options(new InjectedDiscovery(tv.Device)));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Last == "CONNECTED"));
        cast.Play("http://videos.example/v", "보리 1화", false, "1");

        Assert.True(await Until(() => r.Last == "NOT_CONNECTED"), "casting went on after the device's refusal");
        // Read without polling, so the controller has to report the failure no later than the
        // state that ends casting. The device's own word is passed on unchanged.
        Assert.Equal([refusal], r.FailuresNow());
        Assert.True(await Until(() => tv.MessagesOf("STOP").Count == 1), "the device's player was not stopped");
        Assert.Null(cast.Device);
    }

    [Fact]
    public async Task DeviceRefusingToStartItsPlayer_IsReportedAndNotConnected()
    {
        await using var tv = await StandInReceiver.StartAsync();
        tv.RefusesLaunch = true;
        await using var cast = new CastController(Options(new InjectedDiscovery(tv.Device)));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        // Waits for the count and not for the last state, because NOT_CONNECTED is also the first
        // state and would match before the search began.
        Assert.True(await Until(() => r.StatesNow().Count == 3));
        Assert.Equal(["NOT_CONNECTED", "CONNECTING", "NOT_CONNECTED"], r.StatesNow());
        Assert.Equal(["LAUNCH_ERROR"], r.FailuresNow());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Leaving_ADeviceThatFloodsAndReadsNothing_DropsItAfterTheLeaveTime(bool quit)
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // A small receive buffer on a device that stops reading fills the connection soon, so the
        // app's writes come to a halt.
        await using var tv = await StandInReceiver.StartAsync(receiveBuffer: 4096);
        // The clock stands still here: no budget on reading, or the reading would wait for it.
        var cast = new CastController(Options(new InjectedDiscovery(tv.Device), time: time, readsPerSecond: int.MaxValue));
        // A plain try and finally in place of await using: disposing may wait on the fake clock,
        // which the finally block has to keep moving.
        try
        {
            var r = new Reports();
            r.Attach(cast);
            cast.Search();
            Assert.True(await Until(() => r.Last == "CONNECTED"));
            var session = cast.Session!;
            tv.Flood(CastNamespaces.Heartbeat, "PING");
            // Its answers pile up until one waits for good (the connection takes nothing more), while the reading goes on.
            long done = -1, still = 0;
            Assert.True(await Until(() =>
            {
                // A write that waits while the count of finished writes stands still for 20 polls
                // in a row is taken as stuck. Any finished write sets still back to 0, and done
                // starts at -1 so that the first poll does not count.
                var now = session.WritesDone;
                still = session.WritesWaiting > 0 && now == done ? still + 1 : 0;
                done = now;
                return still >= 20;
            }), "the flood never filled the connection");
            var heard = session.LastHeard;
            // LastHeard is stamped from the fake clock, so without this millisecond a newly read
            // message would leave the same value, and reading could not be told from standing
            // still.
            time.Advance(TimeSpan.FromMilliseconds(1));
            Assert.True(await Until(() => session.LastHeard != heard), "reading stopped behind the waiting answer");

            // Quitting the app, or a tap on the connected button.
            var quitting = quit ? cast.DisposeAsync().AsTask() : null;
            if (!quit) cast.Search();
            // One write is already stuck, so a second one in waiting is taken as the sign that the
            // leave has queued its own message.
            Assert.True(await Until(() => session.WritesWaiting >= 2), "leaving did not start");
            Assert.False(quitting is { IsCompleted: true }, "left before the leave time");
            Assert.Equal("CONNECTED", r.Last);
            Assert.False(session.IsLost, "dropped before the leave time");

            time.Advance(CastSessionOptions.DefaultLeaveTimeout);
            // On a loaded machine the leave may set its deadline just after that step: the clock goes on
            // moving, a little at a time, until the connection is gone.
            Assert.True(await Until(() =>
            {
                if (session.IsLost && session.WritesWaiting == 0) return true;
                time.Advance(TimeSpan.FromMilliseconds(100));
                return false;
            }), "the connection was kept after the leave time");
            if (quitting != null) await quitting.WaitAsync(TimeSpan.FromSeconds(30));
            if (!quit) Assert.True(await Until(() => r.Last == "NOT_CONNECTED"));
        }
        finally
        {
            // Under the fake clock a leave that waits ends only as the clock moves.
            var disposing = cast.DisposeAsync().AsTask();
            await Until(() =>
            {
                time.Advance(TimeSpan.FromMilliseconds(100));
                return disposing.IsCompleted;
            });
        }
    }

    [Fact]
    public async Task Attach_WhenOn_AllowsATapWithoutSearching()
    {
        var discovery = new InjectedDiscovery();
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        await using var cast = new CastController(Options(discovery, time: time));
        var r = new Reports();
        r.Attach(cast);
        // Asserted without polling, so Attach has to give its first report before it returns.
        Assert.Equal(["NOT_CONNECTED"], r.StatesNow());

        // The tap's search, then the report that comes after it on the clock. The controller's work runs
        // in order, so a search started by Attach would show as a second search before that report.
        cast.Search();
        // The fake clock holds NO_DEVICES_AVAILABLE in place until it is advanced by
        // NothingFoundFor, so this short-lived state cannot be missed.
        Assert.True(await Until(() => r.Last == "NO_DEVICES_AVAILABLE"));
        Assert.True(await Until(() =>
        {
            time.Advance(TimeSpan.FromMilliseconds(150));                // the timer is set just after the report
            return r.Last == "NOT_CONNECTED";
        }));
        Assert.Equal(["NOT_CONNECTED", "CONNECTING", "NO_DEVICES_AVAILABLE", "NOT_CONNECTED"], r.StatesNow());
        Assert.Equal(1, discovery.Searches);
    }

    [Fact]
    public async Task SearchFindingNothing_SaysSoForAWhile_ThenMayLookAgain()
    {
        await using var cast = new CastController(Options(new InjectedDiscovery()));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        // On the real clock the third state lasts only about 150 ms, so the test waits for the
        // full count and then compares the whole order.
        Assert.True(await Until(() => r.StatesNow().Count == 4), string.Join(",", r.StatesNow()));
        Assert.Equal(["NOT_CONNECTED", "CONNECTING", "NO_DEVICES_AVAILABLE", "NOT_CONNECTED"], r.StatesNow());
    }

    [Fact]
    public async Task SearchFindingOne_ConnectsAtOnce_AndATapThenEndsCasting()
    {
        await using var tv = await StandInReceiver.StartAsync();
        await using var cast = new CastController(Options(new InjectedDiscovery(tv.Device)));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Last == "CONNECTED"), string.Join(",", r.StatesNow()));
        Assert.Equal(["NOT_CONNECTED", "CONNECTING", "CONNECTED"], r.StatesNow());
        Assert.Empty(r.Offers);
        // Taken while connected, since the address is needed after casting has ended to show that
        // nothing answers there any more.
        var served = cast.MediaServer!.BaseAddress;
        Assert.Equal("127.0.0.1", served.Host);

        cast.Search();
        Assert.True(await Until(() => r.Last == "NOT_CONNECTED"));
        Assert.True(await Until(() => tv.MessagesOf("STOP").Count == 1), "the device's player was not stopped");
        using var http = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(served));
    }

    [Theory]
    [InlineData(1, "안방 TV")]
    [InlineData(-1, null)]
    public async Task SearchFindingSeveral_OffersTheirNames_AndConnectsToThePickedOne(int pick, string? connected)
    {
        await using var living = await StandInReceiver.StartAsync("거실 TV");
        await using var bedroom = await StandInReceiver.StartAsync("안방 TV");
        await using var cast = new CastController(Options(new InjectedDiscovery(living.Device, bedroom.Device)));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Offers.Count == 1));
        Assert.Equal(["거실 TV", "안방 TV"], r.Offers[0]);
        Assert.Equal("CONNECTING", r.Last);

        // The state stays CONNECTING while the choice is open, and a change from it marks the
        // outcome: index 1 connects to the second name, -1 picks none.
        cast.Choose(pick);
        Assert.True(await Until(() => r.Last != "CONNECTING"));
        Assert.Equal(connected != null ? "CONNECTED" : "NOT_CONNECTED", r.Last);
        Assert.Equal(connected, cast.Device?.FriendlyName);
        Assert.Empty(living.MessagesOf("LAUNCH"));
    }

    [Fact]
    public async Task DeviceThatDoesNotAnswer_EndsTheSearchNotConnected()
    {
        var gone = new CastDevice("x", "꺼진 TV", IPAddress.Loopback, FreePort());
        await using var cast = new CastController(Options(new InjectedDiscovery(gone)));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.StatesNow().Count == 3));
        Assert.Equal(["NOT_CONNECTED", "CONNECTING", "NOT_CONNECTED"], r.StatesNow());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LostDevice_ReportsItsLastPosition_ThenNotConnected(bool stall)
    {
        await using var tv = await StandInReceiver.StartAsync();
        await using var cast = new CastController(Options(new InjectedDiscovery(tv.Device)));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Last == "CONNECTED"));
        cast.Play("http://videos.example/video/default/k", "보리 1화", false, "1");
        Assert.True(await Until(() => tv.Position >= 1.0));
        var at = tv.Position;
        // A stalled device keeps its connection and is noticed by the 2 s heartbeat timeout; a
        // dropped one is noticed by the closed connection.
        if (stall) tv.AnswersHeartbeat = false;
        else tv.DropConnections();

        Assert.True(await Until(() => r.Last == "NOT_CONNECTED"));
        long last;
        lock (r) last = r.Times[^1];
        // For a position of 1.0 s this allows 700 to 1700 ms. The margin above is shorter than the
        // 2 s timeout, so the silence before a stall is noticed must not be counted as playing
        // time.
        Assert.InRange(last, (long)(at * 1000) - 300, (long)(at * 1000) + 700);
        Assert.Equal("http://videos.example/video/default/k", tv.LoadedUrl); // another server's stream goes as it is
    }

    [Fact]
    public async Task FinishedVideo_IsReportedOnceAsPastItsEnd()
    {
        await using var tv = await StandInReceiver.StartAsync();
        // The position reports tick on this clock: each Advance runs the ticks it passes, there and then.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // Equal to ReportEvery, so one Advance passes one report tick.
        var every = TimeSpan.FromMilliseconds(50);
        await using var cast = new CastController(Options(new InjectedDiscovery(tv.Device), time: time));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Last == "CONNECTED"));
        cast.Play("http://videos.example/v", "보리 1화", false, "1");
        Assert.True(await Until(() => tv.LoadedUrl != null));
        // More than two reports show that positions are flowing before the video is finished.
        Assert.True(await Until(() => { time.Advance(every); return r.Times.Count > 2; }));
        tv.FinishVideo();
        Assert.True(await Until(() => { time.Advance(every); return r.Times.Contains(CastController.FinishedPosition); }));
        // Six further periods give a repeated report the chance to appear before the count is
        // taken.
        for (var i = 0; i < 6; i++) time.Advance(every);
        lock (r) Assert.Single(r.Times, t => t == CastController.FinishedPosition);
    }
}
