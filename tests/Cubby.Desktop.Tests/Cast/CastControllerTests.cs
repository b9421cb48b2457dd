using System.Net;
using Cubby.Desktop.Cast;
using Cubby.Desktop.Cast.Discovery;
using Cubby.Desktop.Cast.StandIn;
using static Cubby.Desktop.Tests.Cast.CastProtocolTests;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>The desktop's casting on its own: searches, choices, losses, against stand-in receivers.</summary>
public sealed class CastControllerTests
{
    /// <summary>What the controller told the app, in order.</summary>
    internal sealed class Reports
    {
        private readonly Lock _gate = new();
        public List<string> States { get; } = [];
        public List<long> Times { get; } = [];
        public List<IReadOnlyList<string>> Offers { get; } = [];

        public void Attach(CastController c) => c.Attach(
            s => { lock (_gate) States.Add(s); },
            t => { lock (_gate) Times.Add(t); },
            n => { lock (_gate) Offers.Add(n); });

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

        public Task<IReadOnlyList<CastDevice>> SearchAsync(TimeSpan window, CancellationToken cancel)
        {
            Interlocked.Increment(ref Searches);
            return Task.FromResult<IReadOnlyList<CastDevice>>(devices);
        }
    }

    internal static CastControllerOptions Options(ICastDiscovery discovery, bool enabled = true, TimeProvider? time = null) => new()
    {
        Time = time ?? TimeProvider.System,
        Enabled = enabled,
        Discovery = discovery,
        NothingFoundFor = TimeSpan.FromMilliseconds(150),
        ReportEvery = TimeSpan.FromMilliseconds(50),
        // Short beats keep the tests quick; a silence of 2 s still means a lost device when the whole
        // suite loads the machine (at 700 ms a busy run dropped a live stand-in now and then).
        Session = new CastSessionOptions { HeartbeatInterval = TimeSpan.FromMilliseconds(150), HeartbeatTimeout = TimeSpan.FromSeconds(2) },
    };

    [Fact]
    public async Task Off_NeverSearches_AndStaysWithoutDevices()
    {
        var discovery = new InjectedDiscovery();
        await using var cast = new CastController(Options(discovery, enabled: false));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.StatesNow().Count == 2));
        Assert.Equal(["NO_DEVICES_AVAILABLE", "NO_DEVICES_AVAILABLE"], r.StatesNow());
        Assert.Equal(0, discovery.Searches);
    }

    [Theory]
    [InlineData("false", "", "NO_DEVICES_AVAILABLE")]
    [InlineData("true", "", "NOT_CONNECTED")]
    [InlineData("true", "거실 TV=127.0.0.1:9", "NOT_CONNECTED")]
    public async Task FromSettings_TheSwitchAndTheFixedList_DecideWhatATapMayDo(string search, string devices, string first)
    {
        var settings = Cubby.App.AppSettingsLoader.Load([], settingsFile: "/nonexistent/settings.json",
            environment: new Dictionary<string, string?> { ["CUBBY_CastSearch"] = search, ["CUBBY_CastDevices"] = devices, ["CUBBY_Server"] = "http://127.0.0.1:1" });
        await using var cast = CastController.FromSettings(settings);
        var r = new Reports();
        r.Attach(cast);
        Assert.Equal([first], r.StatesNow());
    }

    [Fact]
    public async Task Attach_WhenOn_AllowsATapWithoutSearching()
    {
        var discovery = new InjectedDiscovery();
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        await using var cast = new CastController(Options(discovery, time: time));
        var r = new Reports();
        r.Attach(cast);
        Assert.Equal(["NOT_CONNECTED"], r.StatesNow());

        // The tap's search, then the report that comes after it on the clock. The controller's work runs
        // in order, so a search started by Attach would show as a second search before that report.
        cast.Search();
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
        if (stall) tv.AnswersHeartbeat = false;
        else tv.DropConnections();

        Assert.True(await Until(() => r.Last == "NOT_CONNECTED"));
        long last;
        lock (r) last = r.Times[^1];
        Assert.InRange(last, (long)(at * 1000) - 300, (long)(at * 1000) + 700);
        Assert.Equal("http://videos.example/video/default/k", tv.LoadedUrl); // another server's stream goes as it is
    }

    [Fact]
    public async Task FinishedVideo_IsReportedOnceAsPastItsEnd()
    {
        await using var tv = await StandInReceiver.StartAsync();
        // The position reports tick on this clock: each Advance runs the ticks it passes, there and then.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var every = TimeSpan.FromMilliseconds(50);
        await using var cast = new CastController(Options(new InjectedDiscovery(tv.Device), time: time));
        var r = new Reports();
        r.Attach(cast);
        cast.Search();
        Assert.True(await Until(() => r.Last == "CONNECTED"));
        cast.Play("http://videos.example/v", "보리 1화", false, "1");
        Assert.True(await Until(() => tv.LoadedUrl != null));
        Assert.True(await Until(() => { time.Advance(every); return r.Times.Count > 2; }));
        tv.FinishVideo();
        Assert.True(await Until(() => { time.Advance(every); return r.Times.Contains(CastController.FinishedPosition); }));
        for (var i = 0; i < 6; i++) time.Advance(every);
        lock (r) Assert.Single(r.Times, t => t == CastController.FinishedPosition);
    }
}
