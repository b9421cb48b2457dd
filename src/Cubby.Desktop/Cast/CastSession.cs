using System.Net.Security;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cubby.Desktop.Cast;

/// <summary>How patient a session is. Tests shorten the heartbeat to see a stalled device go.</summary>
public sealed class CastSessionOptions
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the device may take to start its media player.</summary>
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Silence from the device this long (no answer to pings, nothing else) means it is gone.</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>A message the device has not taken in this long: it reads nothing, and is dropped as gone.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan DefaultLeaveTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The most messages read from the device in a second; past it the reading waits for the next second, so a
    /// device sending without end costs a bounded share of a core. A TV that plays sends a few a second.
    /// </summary>
    public int MaxMessagesPerSecond { get; init; } = 200;

    /// <summary>How long leaving may wait for the device to take the goodbye before the connection is simply dropped.</summary>
    public TimeSpan LeaveTimeout { get; init; } = DefaultLeaveTimeout;

    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// A connection to one device with its media player started: TLS to the device's port, the virtual
/// connections to the device and to the player, the heartbeat, and the media commands. Events come
/// from the connection's own threads. Once lost, a session stays lost.
/// </summary>
public sealed class CastSession : IAsyncDisposable
{
    private readonly CastChannel _channel;
    private readonly TcpClient _tcp;
    private readonly CastSessionOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<(string Transport, string Session)> _launched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _requestId;
    private long _lastHeard;
    private int _lost;
    private int _disposed;
    private int _ponging;
    private long _messagesRead;
    private Task _reader = Task.CompletedTask, _heart = Task.CompletedTask;
    private string _transportId = "";
    private string _sessionId = "";
    private long _mediaSessionId = -1;

    private CastSession(CastDevice device, TcpClient tcp, CastChannel channel, CastSessionOptions options)
    {
        _tcp = tcp;
        Device = device;
        _channel = channel;
        _options = options;
        _lastHeard = options.Time.GetTimestamp();
    }

    public CastDevice Device { get; }

    /// <summary>Each media status the device sends (after loads, commands, and when playback changes by itself).</summary>
    public event Action<CastMediaStatus>? MediaStatusChanged;

    /// <summary>Raised once when the device is gone: closed, silent past the heartbeat, or its player ended.</summary>
    public event Action<string>? Lost;

    /// <summary>
    /// The device could not play what it was sent: "LOAD_FAILED" (its player refused the video), "LAUNCH_ERROR"
    /// (its player could not start) or "ERROR" (the player stopped with an error).
    /// </summary>
    public event Action<string>? PlaybackFailed;

    /// <summary>Messages waiting for the device to take them.</summary>
    internal int WritesWaiting => _channel.WritesWaiting;

    /// <summary>Messages read from the device, since the start.</summary>
    internal long MessagesRead => Interlocked.Read(ref _messagesRead);

    /// <summary>Messages the device's connection took, since the start.</summary>
    internal long WritesDone => _channel.WritesDone;

    public bool IsLost => Volatile.Read(ref _lost) == 1;

    /// <summary>When the device was last heard from (a timestamp of the options' time).</summary>
    public long LastHeard => Interlocked.Read(ref _lastHeard);

    public CastSessionOptions Options => _options;

    /// <summary>The latest media session of the device's player; -1 before the first load is answered.</summary>
    public long MediaSessionId => Interlocked.Read(ref _mediaSessionId);

    /// <summary>Connects, starts the device's media player and joins it.</summary>
    /// <exception cref="CastException">The device did not answer, refused TLS, or its player did not start.</exception>
    public static async Task<CastSession> OpenAsync(CastDevice device, CastSessionOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new CastSessionOptions();
        var tcp = new TcpClient(device.Address.AddressFamily) { NoDelay = true };
        SslStream? tls = null;
        try
        {
            using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                connectTimeout.CancelAfter(options.ConnectTimeout);
                await tcp.ConnectAsync(device.EndPoint, connectTimeout.Token).ConfigureAwait(false);
                tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = device.Address.ToString(),
                    // These devices present a certificate they made for themselves, signed by no authority
                    // the machine knows; the device was found on this network by its own announcement.
                    RemoteCertificateValidationCallback = static (_, _, _, _) => true,
                }, connectTimeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or System.Security.Authentication.AuthenticationException)
        {
            tls?.Dispose();
            tcp.Dispose();
            if (cancel.IsCancellationRequested) throw;
            throw new CastException("could not reach " + device.FriendlyName + ": " + ex.Message, ex);
        }

        var session = new CastSession(device, tcp, new CastChannel(tls), options);
        try
        {
            await session.StartAsync(cancel).ConfigureAwait(false);
            return session;
        }
        catch
        {
            await session.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartAsync(CancellationToken cancel)
    {
        _reader = Task.Run(ReadLoopAsync, CancellationToken.None);
        await SendAsync(CastNamespaces.Connection, CastNamespaces.ReceiverId, new JsonObject { ["type"] = "CONNECT" }).ConfigureAwait(false);
        // The beat's clock starts now, not when the pool gets to the loop: a fake clock moved right after
        // the session opens must find the timer there.
        var beat = new PeriodicTimer(_options.HeartbeatInterval, _options.Time);
        _heart = Task.Run(() => HeartbeatLoopAsync(beat), CancellationToken.None);
        await SendAsync(CastNamespaces.Receiver, CastNamespaces.ReceiverId,
            Request("LAUNCH", new JsonObject { ["appId"] = CastNamespaces.DefaultMediaReceiver })).ConfigureAwait(false);

        (string Transport, string Session) app;
        try
        {
            app = await _launched.Task.WaitAsync(_options.LaunchTimeout, _options.Time, cancel).ConfigureAwait(false);
        }
        catch (TimeoutException ex)
        {
            throw new CastException(Device.FriendlyName + " did not start its player", ex);
        }
        _transportId = app.Transport;
        _sessionId = app.Session;
        await SendAsync(CastNamespaces.Connection, _transportId, new JsonObject { ["type"] = "CONNECT" }).ConfigureAwait(false);
    }

    /// <summary>Has the player open <paramref name="contentUrl"/> and play it from the start.</summary>
    public Task LoadAsync(string contentUrl, string contentType, string title, string? imageUrl = null)
    {
        var metadata = new JsonObject { ["metadataType"] = 0, ["title"] = title };
        if (imageUrl != null) metadata["images"] = new JsonArray(new JsonObject { ["url"] = imageUrl });
        var load = Request("LOAD", new JsonObject
        {
            ["media"] = new JsonObject
            {
                ["contentId"] = contentUrl,
                ["contentType"] = contentType,
                ["streamType"] = "BUFFERED",
                ["metadata"] = metadata,
            },
            ["autoplay"] = true,
            ["currentTime"] = 0,
        });
        return SendAsync(CastNamespaces.Media, _transportId, load);
    }

    public Task PauseAsync() => MediaCommandAsync("PAUSE");

    public Task PlayAsync() => MediaCommandAsync("PLAY");

    public Task SeekAsync(double seconds) => MediaCommandAsync("SEEK", new JsonObject { ["currentTime"] = Math.Max(0, seconds) });

    /// <summary>Ends the video on the device; the player stays open for the next one.</summary>
    public Task StopMediaAsync() => MediaCommandAsync("STOP");

    /// <summary>Asks for the player's status; the answer arrives as <see cref="MediaStatusChanged"/>.</summary>
    public Task RequestStatusAsync() => SendAsync(CastNamespaces.Media, _transportId, Request("GET_STATUS"));

    /// <summary>Ends the device's player and leaves; the device shows its own idle screen again.</summary>
    /// <remarks>Waits at most <see cref="CastSessionOptions.LeaveTimeout"/>: a device that takes nothing is dropped.</remarks>
    public async Task StopAsync()
    {
        if (IsLost) return;
        using var leave = new CancellationTokenSource(_options.LeaveTimeout, _options.Time);
        try
        {
            await SendAsync(CastNamespaces.Receiver, CastNamespaces.ReceiverId, Request("STOP", new JsonObject { ["sessionId"] = _sessionId }), leave.Token)
                .ConfigureAwait(false);
            await SendAsync(CastNamespaces.Connection, _transportId, new JsonObject { ["type"] = "CLOSE" }, leave.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is CastException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // Leaving a device that is already gone is the same as leaving it.
        }
    }

    private Task MediaCommandAsync(string type, JsonObject? fields = null)
    {
        var id = MediaSessionId;
        if (id < 0) return Task.CompletedTask; // nothing loaded yet: nothing to command
        fields ??= new JsonObject();
        fields["mediaSessionId"] = id;
        return SendAsync(CastNamespaces.Media, _transportId, Request(type, fields));
    }

    private JsonObject Request(string type, JsonObject? fields = null)
    {
        var request = fields ?? new JsonObject();
        request["type"] = type;
        request["requestId"] = Interlocked.Increment(ref _requestId);
        return request;
    }

    private async Task SendAsync(string ns, string destination, JsonObject payload, CancellationToken leave = default)
    {
        // A message cut off part way leaves the stream unusable: a send that gives up loses the device.
        using var taken = new CancellationTokenSource(_options.WriteTimeout, _options.Time);
        using var until = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, taken.Token, leave);
        try
        {
            await _channel.SendAsync(new CastMessage(CastNamespaces.SenderId, destination, ns, payload.ToJsonString()), until.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException)
        {
            OnLost(taken.IsCancellationRequested ? "the device took nothing for " + Seconds(_options.WriteTimeout)
                : leave.IsCancellationRequested ? "left without its goodbye" : "send failed: " + ex.Message);
            throw new CastException("the device is gone", ex);
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";

    // A device may ping as fast as it likes: one answer at a time goes out, the read goes on meanwhile.
    private void Pong(string destination)
    {
        if (Interlocked.Exchange(ref _ponging, 1) == 1) return;
        _ = Answer();

        async Task Answer()
        {
            try
            {
                await SendAsync(CastNamespaces.Heartbeat, destination, new JsonObject { ["type"] = "PONG" }).ConfigureAwait(false);
            }
            catch (CastException)
            {
            }
            finally
            {
                Volatile.Write(ref _ponging, 0);
            }
        }
    }

    private async Task ReadLoopAsync()
    {
        var second = _options.Time.GetTimestamp();
        var inSecond = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (_options.Time.GetElapsedTime(second) >= TimeSpan.FromSeconds(1))
                {
                    second = _options.Time.GetTimestamp();
                    inSecond = 0;
                }
                if (++inSecond > _options.MaxMessagesPerSecond)
                {
                    var left = TimeSpan.FromSeconds(1) - _options.Time.GetElapsedTime(second);
                    if (left > TimeSpan.Zero) await Task.Delay(left, _options.Time, _stop.Token).ConfigureAwait(false);
                    second = _options.Time.GetTimestamp();
                    inSecond = 1;
                }
                var message = await _channel.ReceiveAsync(_stop.Token).ConfigureAwait(false);
                if (message == null)
                {
                    OnLost("the device closed the connection");
                    return;
                }
                Interlocked.Exchange(ref _lastHeard, _options.Time.GetTimestamp());
                Interlocked.Increment(ref _messagesRead);
                if (!ReferenceEquals(message, CastMessage.Unspoken)) Handle(message);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or OperationCanceledException or CastException)
        {
            OnLost("connection broken: " + ex.Message);
        }
    }

    private void Handle(CastMessage message)
    {
        JsonObject? payload;
        try
        {
            payload = JsonNode.Parse(message.Payload) as JsonObject;
        }
        catch (JsonException)
        {
            return; // a message we cannot read is one we do not need
        }
        if (payload == null) return;
        var type = (string?)payload["type"] ?? "";
        switch (message.Namespace)
        {
            case CastNamespaces.Heartbeat when type == "PING":
                Pong(message.SourceId);
                break;
            case CastNamespaces.Connection when type == "CLOSE":
                OnLost("the device closed the session");
                break;
            case CastNamespaces.Receiver when type == "RECEIVER_STATUS":
                OnReceiverStatus(payload);
                break;
            case CastNamespaces.Receiver when type == "LAUNCH_ERROR":
                if (_launched.Task.IsCompleted)
                {
                    PlaybackFailed?.Invoke("LAUNCH_ERROR");
                    break;
                }
                _launched.TrySetException(new CastException("the device refused to start its player") { Refusal = "LAUNCH_ERROR" });
                break;
            case CastNamespaces.Media when type == "LOAD_FAILED":
                PlaybackFailed?.Invoke("LOAD_FAILED");
                break;
            case CastNamespaces.Media when type == "MEDIA_STATUS":
                OnMediaStatus(payload);
                break;
        }
    }

    private void OnReceiverStatus(JsonObject payload)
    {
        var apps = payload["status"]?["applications"] as JsonArray;
        var player = apps?.OfType<JsonObject>().FirstOrDefault(a => (string?)a["appId"] == CastNamespaces.DefaultMediaReceiver);
        if (!_launched.Task.IsCompleted)
        {
            if (player != null && (string?)player["transportId"] is { Length: > 0 } transport)
                _launched.TrySetResult((transport, (string?)player["sessionId"] ?? ""));
            return;
        }
        // Someone else started another app, or the player was closed on the device.
        if (player == null || (string?)player["sessionId"] != _sessionId) OnLost("the device's player ended");
    }

    private void OnMediaStatus(JsonObject payload)
    {
        if (payload["status"] is not JsonArray list) return;
        foreach (var item in list.OfType<JsonObject>())
        {
            var id = ReadLong(item["mediaSessionId"]) ?? -1;
            if (id >= 0) Interlocked.Exchange(ref _mediaSessionId, id);
            var status = new CastMediaStatus(id, (string?)item["playerState"] ?? "IDLE", ReadDouble(item["currentTime"]) ?? 0,
                (string?)item["idleReason"], ReadDouble(item["media"]?["duration"]));
            MediaStatusChanged?.Invoke(status);
            if (status is { PlayerState: "IDLE", IdleReason: "ERROR" }) PlaybackFailed?.Invoke("ERROR");
        }
    }

    private static double? ReadDouble(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;

    private static long? ReadLong(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<long>(out var l) ? l : ReadDouble(node) is { } d ? (long)d : null;

    private async Task HeartbeatLoopAsync(PeriodicTimer timer)
    {
        using var _ = timer;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                var silent = _options.Time.GetElapsedTime(Interlocked.Read(ref _lastHeard));
                if (silent > _options.HeartbeatTimeout)
                {
                    OnLost("no heartbeat for " + silent.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
                    return;
                }
                await SendAsync(CastNamespaces.Heartbeat, CastNamespaces.ReceiverId, new JsonObject { ["type"] = "PING" }).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or CastException)
        {
        }
    }

    private void OnLost(string reason)
    {
        if (Interlocked.Exchange(ref _lost, 1) == 1) return;
        _launched.TrySetException(new CastException(reason));
        _stop.Cancel();
        // Reads and writes still under way end now, not when the device decides.
        _tcp.Client.Close(0);
        Lost?.Invoke(reason);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Interlocked.Exchange(ref _lost, 1);
        _launched.TrySetCanceled();
        await _stop.CancelAsync().ConfigureAwait(false);
        await _channel.DisposeAsync().ConfigureAwait(false);
        try
        {
            await Task.WhenAll(_reader, _heart).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        _stop.Dispose();
    }
}

/// <summary>The device could not be reached or did not do what it was asked.</summary>
public sealed class CastException : Exception
{
    /// <summary>The device's own refusal ("LAUNCH_ERROR"), when it said no rather than failing to answer.</summary>
    public string? Refusal { get; init; }

    public CastException(string message) : base(message) { }

    public CastException(string message, Exception inner) : base(message, inner) { }
}
