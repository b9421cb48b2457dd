/*
 * Binds listening TCP sockets and turns each accepted socket into a running FileSendingConnection.
 * BindAsync hands the bound socket, a new memory pool, the stall limit and the application's
 * stopping token to a Listener, which owns the socket and pool from then on. Its AcceptAsync gives
 * one connection per call, and null once UnbindAsync has disposed the socket. Connections share
 * their listener's pool, so DisposeAsync belongs after they have ended.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Cubby.Server.Hosting.Transport;

/// <summary>
/// The server's TCP transport: plain sockets as the framework's own transport has them, with one
/// addition the framework has no way to make, a file sent by sendfile in the middle of a
/// connection that stays open (<see cref="IFileSendFeature"/>).
/// </summary>
public sealed class FileSendingTransportFactory(IMemoryPoolFactory<byte> pools, ServerSettings settings, IHostApplicationLifetime lifetime)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    /// <summary>
    /// Keeps the cast in BindAsync valid, since other endpoint kinds are turned down here.
    /// </summary>
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var address = (IPEndPoint)endpoint;
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Must be set before Bind; it lets a socket bound to [::] take IPv4 clients as well.
            if (address.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(address);
            socket.Listen(512);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        // Zero or a negative setting becomes one second, as a zero deadline would cancel a file
        // piece at once; 60 stays 60.
        var stallLimit = TimeSpan.FromSeconds(Math.Max(1, settings.FileSendStallSeconds));
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, pools.Create(new MemoryPoolOptions { Owner = "Cubby" }), stallLimit, lifetime.ApplicationStopping));
    }

    private sealed class Listener(Socket socket, System.Buffers.MemoryPool<byte> pool, TimeSpan stallLimit, CancellationToken stopping) : IConnectionListener
    {
        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                try
                {
                    var accepted = await socket.AcceptAsync(cancellationToken);
                    // Turns off Nagle's algorithm, so a small answer is not held back to be joined
                    // with later bytes.
                    accepted.NoDelay = true;
                    return FileSendingConnection.Start(accepted, pool, stallLimit, stopping);
                }
                catch (ObjectDisposedException)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    // Disposing the socket can also end a pending accept with this error, so it
                    // means the same as ObjectDisposedException: no more connections.
                    return null;
                }
                catch (SocketException)
                {
                    // A connection reset before it was accepted: wait for the next one.
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            // Harmless after UnbindAsync, because disposing a socket twice does nothing.
            socket.Dispose();
            pool.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
