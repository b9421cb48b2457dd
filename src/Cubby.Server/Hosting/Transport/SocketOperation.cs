/*
 * Adapts SocketAsyncEventArgs to a ValueTask, so one object serves send after send. Each send
 * resets the source, starts the socket call and returns a task tied to the source's current
 * version; Complete stores the outcome and GetResult hands it to the awaiter. Only one operation
 * may be under way, and its task must be awaited once before the next send starts.
 */
using System.Net.Sockets;
using System.Threading.Tasks.Sources;

namespace Cubby.Server.Hosting.Transport;

/// <summary>
/// One reusable socket operation awaited without an allocation: a send of several buffers at once,
/// or a send of packets (bytes and file ranges, which the runtime hands to sendfile).
/// </summary>
internal sealed class SocketOperation : SocketAsyncEventArgs, IValueTaskSource<int>
{
    /// <summary>
    /// A mutable struct: making it readonly would have calls change a copy.
    /// </summary>
    private ManualResetValueTaskSourceCore<int> _source;

    public SocketOperation() : base(unsafeSuppressExecutionContextFlow: true)
    {
    }

    public ValueTask<int> SendAsync(Socket socket, List<ArraySegment<byte>> buffers)
    {
        BufferList = buffers;
        _source.Reset();
        // False means the send finished synchronously and OnCompleted will not be raised, so the
        // result is set here.
        if (!socket.SendAsync(this)) Complete();
        return new ValueTask<int>(this, _source.Version);
    }

    public ValueTask<int> SendPacketsAsync(Socket socket, SendPacketsElement[] packets)
    {
        BufferList = null;
        SendPacketsElements = packets;
        _source.Reset();
        if (!socket.SendPacketsAsync(this)) Complete();
        return new ValueTask<int>(this, _source.Version);
    }

    protected override void OnCompleted(SocketAsyncEventArgs e) => Complete();

    private void Complete()
    {
        if (SocketError == SocketError.Success) _source.SetResult(BytesTransferred);
        else _source.SetException(new SocketException((int)SocketError));
    }

    public int GetResult(short token)
    {
        try
        {
            return _source.GetResult(token);
        }
        finally
        {
            // Runs after failures too, so an idle operation keeps no buffers or file referenced.
            BufferList = null;
            SendPacketsElements = null;
        }
    }

    public ValueTaskSourceStatus GetStatus(short token) => _source.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _source.OnCompleted(continuation, state, token, flags);
}
