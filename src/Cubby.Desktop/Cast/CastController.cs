using System.Net;
using System.Threading.Channels;
using Cubby.Desktop.Cast.Discovery;
using Cubby.Desktop.Cast.Serving;

namespace Cubby.Desktop.Cast;

/// <summary>How the controller searches, connects and reports. Tests shorten the waits.</summary>
public sealed class CastControllerOptions
{
    /// <summary>False: casting is off; nothing is ever searched or contacted and the state stays "no devices".</summary>
    public bool Enabled { get; init; } = true;

    public required ICastDiscovery Discovery { get; init; }

    public CastSessionOptions Session { get; init; } = new();

    /// <summary>How long one search listens for answers.</summary>
    public TimeSpan SearchWindow { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>After a search that found nothing, how long a tap says so before it may search again.</summary>
    public TimeSpan NothingFoundFor { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>How often the play position goes to the app while a video is on the device.</summary>
    public TimeSpan ReportEvery { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How often the device is asked for its status, to correct the position kept here.</summary>
    public TimeSpan StatusEvery { get; init; } = TimeSpan.FromSeconds(5);

    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The desktop's casting: a tap searches for a few seconds (never otherwise), one device found is
/// connected at once and several are offered by name; each video is loaded on the device (a file or
/// this machine's own stream served to it under a one-time path, another server's stream by its own
/// address), pause, resume and seek follow, and the position is reported while it plays. Losing the
/// device reports the last position and then "NOT_CONNECTED". The app's calls are carried out in
/// order on a queue of their own, so none of them waits on the network.
/// </summary>
public sealed class CastController : ICastService, IAsyncDisposable, IDisposable
{
    public const Util.CHROMECASTSTATE NoDevices = Util.CHROMECASTSTATE.NO_DEVICES_AVAILABLE, NotConnected = Util.CHROMECASTSTATE.NOT_CONNECTED,
        Connecting = Util.CHROMECASTSTATE.CONNECTING, Connected = Util.CHROMECASTSTATE.CONNECTED;

    /// <summary>The position reported when the device finished a video: past any length, so the player's end check fires.</summary>
    public const long FinishedPosition = int.MaxValue;

    private readonly CastControllerOptions _options;
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly Lock _gate = new();
    private Action<Util.CHROMECASTSTATE> _state = _ => { };
    private Action<long> _playTime = _ => { };
    private Action<IReadOnlyList<string>> _devices = _ => { };
    private Action<string> _failed = _ => { };
    private Util.CHROMECASTSTATE _current = NoDevices;
    private CastSession? _session;
    private CastMediaServer? _server;
    private IReadOnlyList<CastDevice>? _offered;
    private ITimer? _reporter;
    private ITimer? _nothingFound;
    private long _lastStatusRequest;
    private int _disposed;

    // The device's play position as last heard, and when: estimated forward while it plays.
    private CastMediaStatus? _status;
    private long _statusAt;
    private bool _finishReported;

    public CastController(CastControllerOptions options)
    {
        _options = options;
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>
    /// The controller of a run, as the settings say: the TVs named in them (whether or not the network may be
    /// searched), else a multicast search when that is allowed, else off.
    /// </summary>
    public static CastController FromSettings(AppSettings settings)
    {
        var named = settings.CastDevices.Length > 0 ? FixedCastDiscovery.Parse(settings.CastDevices) : null;
        return new(new CastControllerOptions
        {
            Enabled = named is { Devices.Count: > 0 } || settings.CastSearch,
            Discovery = named is { Devices.Count: > 0 } ? named : new MulticastCastDiscovery(),
        });
    }

    public bool IsOn => _options.Enabled;

    /// <summary>The state last reported.</summary>
    public Util.CHROMECASTSTATE State
    {
        get { lock (_gate) return _current; }
    }

    /// <summary>The device connected now, if any.</summary>
    public CastDevice? Device => Volatile.Read(ref _session)?.Device;

    /// <summary>The session with the device connected now, if any.</summary>
    internal CastSession? Session => Volatile.Read(ref _session);

    /// <summary>The server of the video on the device, while connected.</summary>
    internal CastMediaServer? MediaServer => Volatile.Read(ref _server);

    public void Attach(Action<Util.CHROMECASTSTATE> state, Action<long> playTime, Action<IReadOnlyList<string>> devices, Action<string> failed)
    {
        _state = state;
        _playTime = playTime;
        _devices = devices;
        _failed = failed;
        // A tap may search whenever casting is on; nothing is sent until then.
        Report(_options.Enabled ? NotConnected : NoDevices);
    }

    public void Search() => Enqueue(SearchAsync);

    public void Choose(int index) => Enqueue(() => ChooseAsync(index));

    public void Play(string source, string title, bool isLocal, string id) => Enqueue(() => PlayAsync(source, title, isLocal));

    public void Seek(double milliseconds) => Enqueue(() => Command(s =>
    {
        Remember(p => p with { CurrentTime = milliseconds / 1000 });
        return s.SeekAsync(milliseconds / 1000);
    }));

    public void Pause() => Enqueue(() => Command(s =>
    {
        Remember(p => p with { CurrentTime = Estimate(), PlayerState = "PAUSED" });
        return s.PauseAsync();
    }));

    public void Resume() => Enqueue(() => Command(s =>
    {
        Remember(p => p with { PlayerState = "PLAYING" });
        return s.PlayAsync();
    }));

    public void MainScene() => Enqueue(() =>
    {
        // Back at the menu nothing is being watched: the device stops showing the video.
        StopReporting();
        _server?.Withdraw();
        return _session is { } s ? IgnoreLoss(s.StopMediaAsync()) : Task.CompletedTask;
    });

    private async Task SearchAsync()
    {
        if (!_options.Enabled)
        {
            Report(NoDevices);
            return;
        }
        if (_session != null)
        {
            // A tap on a connected button ends casting.
            await EndAsync("stopped by the user", stopDevice: true).ConfigureAwait(false);
            return;
        }
        if (State == Connecting) return;
        _nothingFound?.Dispose();
        Report(Connecting);
        IReadOnlyList<CastDevice> found;
        try
        {
            found = await _options.Discovery.SearchAsync(_options.SearchWindow, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException)
        {
            HostLog.Info("cast search failed: " + ex.Message);
            found = [];
        }
        HostLog.Info("cast search found " + found.Count + " device(s)");
        switch (found.Count)
        {
            case 0:
                Report(NoDevices);
                // For a while a tap says there is nothing; then it may look again.
                _nothingFound = _options.Time.CreateTimer(_ => Enqueue(() =>
                {
                    if (State == NoDevices && _session == null) Report(NotConnected);
                    return Task.CompletedTask;
                }), null, _options.NothingFoundFor, Timeout.InfiniteTimeSpan);
                break;
            case 1:
                await ConnectAsync(found[0]).ConfigureAwait(false);
                break;
            default:
                _offered = found;
                _devices(found.Select(d => d.FriendlyName).ToList());
                break;
        }
    }

    private Task ChooseAsync(int index)
    {
        var offered = _offered;
        _offered = null;
        if (offered == null) return Task.CompletedTask;
        if (index < 0 || index >= offered.Count)
        {
            Report(NotConnected);
            return Task.CompletedTask;
        }
        return ConnectAsync(offered[index]);
    }

    private async Task ConnectAsync(CastDevice device)
    {
        CastSession session;
        try
        {
            session = await CastSession.OpenAsync(device, _options.Session, _stop.Token).ConfigureAwait(false);
        }
        catch (CastException ex)
        {
            HostLog.Info("cast: " + ex.Message);
            if (ex.Refusal is { } refusal) _failed(refusal);
            Report(NotConnected);
            return;
        }
        try
        {
            _server = await CastMediaServer.StartAsync(CastMediaServer.LocalAddressFor(device.Address), _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            HostLog.Info("cast: cannot serve videos to " + device.FriendlyName + ": " + ex.Message);
            await session.DisposeAsync().ConfigureAwait(false);
            Report(NotConnected);
            return;
        }
        session.Lost += reason => Enqueue(() => session == _session ? EndAsync(reason, stopDevice: false) : Task.CompletedTask);
        // The device said it cannot play it: the app says so, and the video plays here again.
        session.PlaybackFailed += refusal => Enqueue(async () =>
        {
            if (session != _session) return;
            _failed(refusal);
            await EndAsync("it could not play the video (" + refusal + ")", stopDevice: true).ConfigureAwait(false);
        });
        session.MediaStatusChanged += OnMediaStatus;
        Volatile.Write(ref _session, session);
        HostLog.Info("cast: connected to " + device.FriendlyName);
        Report(Connected);
    }

    private async Task PlayAsync(string source, string title, bool isLocal)
    {
        if (_session is not { } session || _server is not { } server) return;
        string address;
        if (isLocal || source.StartsWith("file://", StringComparison.Ordinal))
            address = server.Offer(source.StartsWith("file://", StringComparison.Ordinal) ? source["file://".Length..] : source, isFile: true).ToString();
        else if (CastMediaServer.IsReachableFromDevice(source))
        {
            server.Withdraw();
            address = source;
        }
        else
            address = server.Offer(source, isFile: false).ToString();
        lock (_gate)
        {
            _status = null;
            _finishReported = false;
        }
        await IgnoreLoss(session.LoadAsync(address, CastMediaServer.ContentTypeOf(source), title)).ConfigureAwait(false);
        StartReporting();
    }

    private Task Command(Func<CastSession, Task> command) =>
        _session is { } s ? IgnoreLoss(command(s)) : Task.CompletedTask;

    // A command to a device that just went is answered by the loss itself.
    private static async Task IgnoreLoss(Task command)
    {
        try
        {
            await command.ConfigureAwait(false);
        }
        catch (CastException)
        {
        }
    }

    private void OnMediaStatus(CastMediaStatus status)
    {
        lock (_gate)
        {
            _status = status;
            _statusAt = _options.Time.GetTimestamp();
        }
    }

    private void Remember(Func<CastMediaStatus, CastMediaStatus> change)
    {
        lock (_gate)
        {
            if (_status == null) return;
            _status = change(_status);
            _statusAt = _options.Time.GetTimestamp();
        }
    }

    private double Estimate(long? at = null)
    {
        lock (_gate)
        {
            if (_status is not { } s) return 0;
            var position = s.CurrentTime;
            if (s.PlayerState == "PLAYING")
            {
                var now = at ?? _options.Time.GetTimestamp();
                position += Math.Max(0, _options.Time.GetElapsedTime(_statusAt, now).TotalSeconds);
            }
            return s.Duration is > 0 and var d ? Math.Min(position, d) : position;
        }
    }

    private void StartReporting()
    {
        _reporter ??= _options.Time.CreateTimer(_ => ReportPosition(), null, TimeSpan.Zero, _options.ReportEvery);
    }

    private void StopReporting()
    {
        _reporter?.Dispose();
        _reporter = null;
    }

    private void ReportPosition()
    {
        CastMediaStatus? status;
        lock (_gate) status = _status;
        if (status == null) return;
        if (status.IsFinished)
        {
            lock (_gate)
            {
                if (_finishReported) return;
                _finishReported = true;
            }
            _playTime(FinishedPosition);
            return;
        }
        _playTime((long)(Estimate() * 1000));
        var now = _options.Time.GetTimestamp();
        if (_options.Time.GetElapsedTime(Interlocked.Read(ref _lastStatusRequest), now) >= _options.StatusEvery)
        {
            Interlocked.Exchange(ref _lastStatusRequest, now);
            Enqueue(() => Command(s => s.RequestStatusAsync()));
        }
    }

    private async Task EndAsync(string reason, bool stopDevice)
    {
        var session = _session;
        if (session == null) return;
        StopReporting();
        // The last position first, so that the player takes over where the device was: a device that fell
        // silent stopped about a heartbeat after it was last heard, not when the silence was noticed.
        var now = _options.Time.GetTimestamp();
        var silentSince = session.LastHeard + (long)(session.Options.HeartbeatInterval.TotalSeconds * _options.Time.TimestampFrequency);
        lock (_gate)
        {
            if (_status is { IsFinished: false })
                _playTime((long)(Estimate(Math.Min(now, silentSince)) * 1000));
        }
        Volatile.Write(ref _session, null);
        HostLog.Info("cast: " + session.Device.FriendlyName + ": " + reason);
        try
        {
            if (stopDevice) await session.StopAsync().ConfigureAwait(false);
            await session.DisposeAsync().ConfigureAwait(false);
            if (_server is { } server)
            {
                _server = null;
                await server.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            // The session is gone whatever its leaving did: the button must not stay on "connected".
            lock (_gate) _status = null;
            Report(NotConnected);
        }
    }

    private void Report(Util.CHROMECASTSTATE state)
    {
        lock (_gate) _current = state;
        _state(state);
    }

    private void Enqueue(Func<Task> work) => _work.Writer.TryWrite(work);

    private async Task WorkAsync()
    {
        await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (_stop.IsCancellationRequested) continue;
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                HostLog.Error("cast", ex);
            }
        }
    }

    /// <remarks>
    /// Bounded whatever the device does: leaving waits at most the session's leave time, then the connection is
    /// dropped, which also ends any command still waiting on it.
    /// </remarks>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _work.Writer.TryComplete();
        await _stop.CancelAsync().ConfigureAwait(false);
        if (Volatile.Read(ref _session) is { } session)
        {
            // The video is no longer served: leave the device idle rather than failing on screen.
            await session.StopAsync().ConfigureAwait(false);
            await session.DisposeAsync().ConfigureAwait(false);
        }
        await _worker.ConfigureAwait(false);
        StopReporting();
        _nothingFound?.Dispose();
        if (_session is { } late) await late.DisposeAsync().ConfigureAwait(false);
        if (_server is { } server) await server.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
