using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Cubby.Desktop.Cast;

namespace Cubby.Testing.Cast;

/// <summary>
/// A receiver on 127.0.0.1 that speaks the device side of the protocol over TLS with a certificate of its
/// own making: it starts its media player on LAUNCH, plays on LOAD (the position runs with the wall clock),
/// and answers pause, play, seek and status. Tests and benchmarks make it fail on purpose: drop the
/// connection, stall its heartbeat, end the video, refuse a video or its player, flood the sender and stop reading.
/// </summary>
public sealed class StandInReceiver : IAsyncDisposable
{
    public const string TransportId = "stand-in-player-1";

    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly List<Connection> _connections = [];
    private readonly List<(string Namespace, JsonObject Payload)> _received = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Task _accepting = Task.CompletedTask;
    private string _sessionId = "";
    private long _mediaSessionId;
    private string _playerState = "IDLE";
    private string? _idleReason;
    private double _positionAt;   // seconds at _since
    private double _since;        // clock seconds when the position was last set
    private volatile bool _flooding;
    private long _floodSent;

    private StandInReceiver(string name)
    {
        FriendlyName = name;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _certificate = MakeCertificate();
    }

    public string FriendlyName { get; }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public CastDevice Device => new("stand-in-" + EndPoint.Port, FriendlyName, IPAddress.Loopback, EndPoint.Port);

    /// <summary>Clear to stop answering pings (and sending anything else): the device seems to hang.</summary>
    public bool AnswersHeartbeat { get; set; } = true;

    /// <summary>Set to leave LAUNCH unanswered, as a device busy elsewhere might.</summary>
    public bool IgnoresLaunch { get; set; }

    /// <summary>
    /// How it answers LOAD instead of playing: "LOAD_FAILED" (the media channel's refusal), "LAUNCH_ERROR"
    /// (the device's own, as if its player could not start for it) or "ERROR" (a status: idle because of an error).
    /// </summary>
    public string? AnswersLoadWith { get; set; }

    /// <summary>Set to answer LAUNCH with LAUNCH_ERROR.</summary>
    public bool RefusesLaunch { get; set; }

    /// <summary>The length it reports for every video, in seconds.</summary>
    public double Duration { get; set; } = 10;

    /// <summary>The address of the last LOAD.</summary>
    public string? LoadedUrl { get; private set; }

    public string PlayerState
    {
        get { lock (_gate) return _playerState; }
    }

    /// <summary>Seconds into the video, as the device would say now.</summary>
    public double Position
    {
        get { lock (_gate) return CurrentPosition(); }
    }

    /// <summary>Raised (on a connection's thread) for each message that arrives, after it is answered.</summary>
    public event Action<string, JsonObject>? Received;

    /// <param name="receiveBuffer">The socket's receive buffer in bytes; a small one makes a sender's writes block soon once it stops reading.</param>
    public static async Task<StandInReceiver> StartAsync(string name = "거실 TV", int? receiveBuffer = null)
    {
        var receiver = new StandInReceiver(name);
        if (receiveBuffer is { } bytes) receiver._listener.Server.ReceiveBufferSize = bytes;
        receiver._listener.Start();
        receiver._accepting = Task.Run(receiver.AcceptLoopAsync);
        await Task.Yield();
        return receiver;
    }

    /// <summary>The types received in a namespace, in order ("LOAD", "PAUSE", ...).</summary>
    public List<string> TypesIn(string ns)
    {
        lock (_gate) return _received.Where(r => r.Namespace == ns).Select(r => (string?)r.Payload["type"] ?? "").ToList();
    }

    public List<JsonObject> MessagesOf(string type)
    {
        lock (_gate) return _received.Where(r => (string?)r.Payload["type"] == type).Select(r => r.Payload).ToList();
    }

    /// <summary>Closes every connection at once, as a device switched off would.</summary>
    public void DropConnections()
    {
        Connection[] all;
        lock (_gate) all = [.. _connections];
        foreach (var c in all) c.Abort();
    }

    /// <summary>
    /// From now on it reads nothing more and sends <paramref name="type"/> messages in <paramref name="ns"/> on every
    /// connection as fast as it can, each with about <paramref name="padding"/> bytes of payload, until disposed.
    /// </summary>
    /// <summary>Connections with their TLS up.</summary>
    public int ConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>Messages of the flood sent so far, on all connections.</summary>
    public long FloodSent => Interlocked.Read(ref _floodSent);

    public void Flood(string ns, string type, int padding = 0)
    {
        _flooding = true;
        var payload = new JsonObject { ["type"] = type };
        if (padding > 0) payload["padding"] = new string('x', padding);
        var message = new CastMessage(CastNamespaces.ReceiverId, CastNamespaces.SenderId, ns, payload.ToJsonString());
        Connection[] all;
        lock (_gate) all = [.. _connections];
        foreach (var c in all)
            _ = Task.Run(async () =>
            {
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        await c.Channel.SendAsync(message, _stop.Token);
                        Interlocked.Increment(ref _floodSent);
                    }
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException) { }
            });
    }

    /// <summary>The video reaches its end: the player goes idle and says so.</summary>
    public void FinishVideo()
    {
        lock (_gate)
        {
            _playerState = "IDLE";
            _idleReason = "FINISHED";
            _positionAt = Duration;
            _since = _clock.Elapsed.TotalSeconds;
        }
        Broadcast(MediaStatus(0));
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        client.NoDelay = true;
        var tls = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
        var connection = new Connection(client, new CastChannel(tls));
        try
        {
            await tls.AuthenticateAsServerAsync(_certificate, clientCertificateRequired: false, checkCertificateRevocation: false);
            lock (_gate) _connections.Add(connection);
            while (!_stop.IsCancellationRequested)
            {
                var message = await connection.Channel.ReceiveAsync(_stop.Token);
                if (message == null) break;
                // A device that floods takes nothing more from its sender.
                if (_flooding) await Task.Delay(Timeout.Infinite, _stop.Token);
                if (JsonNode.Parse(message.Payload) is not JsonObject payload) continue;
                // Kept before the answer: a sender that has the answer may look for its request at once.
                lock (_gate) _received.Add((message.Namespace, payload));
                await AnswerAsync(connection, message, payload);
                Received?.Invoke(message.Namespace, payload);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or OperationCanceledException
            or System.Security.Authentication.AuthenticationException or System.Text.Json.JsonException)
        {
        }
        finally
        {
            lock (_gate) _connections.Remove(connection);
            connection.Abort();
        }
    }

    private async Task AnswerAsync(Connection connection, CastMessage message, JsonObject payload)
    {
        var type = (string?)payload["type"] ?? "";
        var requestId = (int?)payload["requestId"] ?? 0;
        switch (message.Namespace, type)
        {
            case (CastNamespaces.Heartbeat, "PING"):
                if (AnswersHeartbeat) await connection.SendAsync(CastNamespaces.Heartbeat, message.SourceId, new JsonObject { ["type"] = "PONG" });
                break;
            case (CastNamespaces.Receiver, "LAUNCH") when RefusesLaunch:
                await connection.SendAsync(CastNamespaces.Receiver, message.SourceId,
                    new JsonObject { ["type"] = "LAUNCH_ERROR", ["requestId"] = requestId, ["reason"] = "NOT_ALLOWED" });
                break;
            case (CastNamespaces.Receiver, "LAUNCH") when !IgnoresLaunch:
                lock (_gate) _sessionId = Guid.NewGuid().ToString("D");
                await connection.SendAsync(CastNamespaces.Receiver, message.SourceId, ReceiverStatus(requestId));
                BroadcastReceiverStatus(connection);
                break;
            case (CastNamespaces.Receiver, "STOP"):
                lock (_gate)
                {
                    _sessionId = "";
                    _playerState = "IDLE";
                }
                await connection.SendAsync(CastNamespaces.Receiver, message.SourceId, ReceiverStatus(requestId));
                BroadcastReceiverStatus(connection);
                break;
            case (CastNamespaces.Receiver, "GET_STATUS"):
                await connection.SendAsync(CastNamespaces.Receiver, message.SourceId, ReceiverStatus(requestId));
                break;
            case (CastNamespaces.Media, "LOAD") when AnswersLoadWith is { } refusal:
                lock (_gate) LoadedUrl = (string?)payload["media"]?["contentId"];
                if (refusal == "LAUNCH_ERROR")
                    await connection.SendAsync(CastNamespaces.Receiver, CastNamespaces.SenderId,
                        new JsonObject { ["type"] = "LAUNCH_ERROR", ["requestId"] = requestId, ["reason"] = "CANCELLED" });
                else if (refusal == "ERROR")
                {
                    lock (_gate)
                    {
                        _mediaSessionId++;
                        _playerState = "IDLE";
                        _idleReason = "ERROR";
                        _positionAt = 0;
                    }
                    await connection.SendAsync(CastNamespaces.Media, message.SourceId, MediaStatus(requestId));
                }
                else
                    await connection.SendAsync(CastNamespaces.Media, message.SourceId, new JsonObject { ["type"] = refusal, ["requestId"] = requestId });
                break;
            case (CastNamespaces.Media, _):
                if (!AnswersHeartbeat) break;
                MediaCommand(type, payload);
                if (type is "LOAD" or "PAUSE" or "PLAY" or "SEEK" or "GET_STATUS")
                    await connection.SendAsync(CastNamespaces.Media, message.SourceId, MediaStatus(requestId));
                break;
        }
    }

    private void MediaCommand(string type, JsonObject payload)
    {
        lock (_gate)
        {
            var now = _clock.Elapsed.TotalSeconds;
            switch (type)
            {
                case "LOAD":
                    LoadedUrl = (string?)payload["media"]?["contentId"];
                    _mediaSessionId++;
                    _playerState = "PLAYING";
                    _idleReason = null;
                    _positionAt = 0;
                    _since = now;
                    break;
                case "PAUSE":
                    _positionAt = CurrentPosition();
                    _since = now;
                    _playerState = "PAUSED";
                    break;
                case "PLAY":
                    _positionAt = CurrentPosition();
                    _since = now;
                    _playerState = "PLAYING";
                    break;
                case "SEEK":
                    _positionAt = Math.Clamp((double?)payload["currentTime"] ?? 0, 0, Duration);
                    _since = now;
                    break;
            }
        }
    }

    private double CurrentPosition() =>
        _playerState == "PLAYING" ? Math.Min(Duration, _positionAt + _clock.Elapsed.TotalSeconds - _since) : _positionAt;

    private JsonObject ReceiverStatus(int requestId)
    {
        lock (_gate)
        {
            var apps = new JsonArray();
            if (_sessionId.Length > 0)
                apps.Add(new JsonObject
                {
                    ["appId"] = CastNamespaces.DefaultMediaReceiver, ["sessionId"] = _sessionId,
                    ["transportId"] = TransportId, ["displayName"] = "Default Media Receiver",
                });
            return new JsonObject { ["type"] = "RECEIVER_STATUS", ["requestId"] = requestId, ["status"] = new JsonObject { ["applications"] = apps } };
        }
    }

    private JsonObject MediaStatus(int requestId)
    {
        lock (_gate)
        {
            var item = new JsonObject
            {
                ["mediaSessionId"] = _mediaSessionId, ["playerState"] = _playerState, ["currentTime"] = CurrentPosition(),
                ["media"] = new JsonObject { ["contentId"] = LoadedUrl, ["duration"] = Duration },
            };
            if (_idleReason != null) item["idleReason"] = _idleReason;
            return new JsonObject { ["type"] = "MEDIA_STATUS", ["requestId"] = requestId, ["status"] = new JsonArray(item) };
        }
    }

    // A device tells every sender when its apps change, not only the one that asked.
    private void BroadcastReceiverStatus(Connection except)
    {
        Connection[] all;
        lock (_gate) all = [.. _connections.Where(c => c != except)];
        foreach (var c in all) _ = c.TrySendAsync(CastNamespaces.Receiver, CastNamespaces.SenderId, ReceiverStatus(0));
    }

    private void Broadcast(JsonObject payload)
    {
        Connection[] all;
        lock (_gate) all = [.. _connections];
        foreach (var c in all) _ = c.TrySendAsync(CastNamespaces.Media, CastNamespaces.SenderId, payload.DeepClone().AsObject());
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=stand-in receiver", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The server side of TLS needs the key in a form the platform can use; a round trip gives it.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        DropConnections();
        try
        {
            await _accepting;
        }
        catch (OperationCanceledException) { }
        _certificate.Dispose();
        _stop.Dispose();
    }

    private sealed class Connection(TcpClient client, CastChannel channel)
    {
        public CastChannel Channel { get; } = channel;

        public Task SendAsync(string ns, string destination, JsonObject payload) =>
            Channel.SendAsync(new CastMessage(StandInSource(ns), destination, ns, payload.ToJsonString()));

        public async Task TrySendAsync(string ns, string destination, JsonObject payload)
        {
            try
            {
                await SendAsync(ns, destination, payload);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }

        // Media messages come from the player, the rest from the device itself.
        private static string StandInSource(string ns) => ns == CastNamespaces.Media ? TransportId : CastNamespaces.ReceiverId;

        public void Abort()
        {
            try
            {
                // Null once the connection has closed by itself.
                if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            client.Dispose();
        }
    }
}
