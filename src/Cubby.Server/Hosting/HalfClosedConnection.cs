using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Cubby.Server.Hosting;

/// <summary>
/// A connection whose client may half-close: Kestrel's socket transport reports the end of the
/// client's sending (a FIN) as the end of the connection, and the request under way is dropped
/// unanswered. Seen through this, a FIN after which the socket can still send (TCP state
/// CLOSE_WAIT) is only the end of the input: the requests already read are answered, then the
/// connection ends. A reset or an error still closes it at once.
/// </summary>
public sealed class HalfClosedConnection : ConnectionContext
{
    private const int TcpInfo = 11;
    private const byte TcpCloseWait = 8;

    private readonly ConnectionContext _inner;
    private readonly Socket? _socket;
    private readonly CancellationTokenSource _closed = new();
    private readonly CancellationTokenRegistration _registration;

    public HalfClosedConnection(ConnectionContext inner)
    {
        _inner = inner;
        _socket = inner.Features.Get<IConnectionSocketFeature>()?.Socket;
        _registration = inner.ConnectionClosed.UnsafeRegister(static state => ((HalfClosedConnection)state!).OnInnerClosed(), this);
    }

    public override string ConnectionId { get => _inner.ConnectionId; set => _inner.ConnectionId = value; }

    public override IFeatureCollection Features => _inner.Features;

    public override IDictionary<object, object?> Items { get => _inner.Items; set => _inner.Items = value; }

    public override IDuplexPipe Transport { get => _inner.Transport; set => _inner.Transport = value; }

    public override CancellationToken ConnectionClosed { get => _closed.Token; set => throw new NotSupportedException(); }

    public override EndPoint? LocalEndPoint { get => _inner.LocalEndPoint; set => _inner.LocalEndPoint = value; }

    public override EndPoint? RemoteEndPoint { get => _inner.RemoteEndPoint; set => _inner.RemoteEndPoint = value; }

    public override void Abort(ConnectionAbortedException abortReason) => _inner.Abort(abortReason);

    public override void Abort() => _inner.Abort();

    /// <summary>Only what this adds; the transport's own connection is Kestrel's to dispose.</summary>
    public override ValueTask DisposeAsync()
    {
        _registration.Dispose();
        _closed.Dispose();
        return ValueTask.CompletedTask;
    }

    private void OnInnerClosed()
    {
        if (IsHalfClosed()) return;
        try
        {
            _closed.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private bool IsHalfClosed()
    {
        if (_socket is null || !OperatingSystem.IsLinux()) return false;
        try
        {
            Span<byte> info = stackalloc byte[8];
            return _socket.GetRawSocketOption((int)SocketOptionLevel.Tcp, TcpInfo, info) > 0 && info[0] == TcpCloseWait;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }
}
