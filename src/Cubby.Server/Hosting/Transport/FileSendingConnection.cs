using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Cubby.Server.Hosting.Transport;

/// <summary>
/// One accepted socket behind two pipes, the framework's HTTP code on their other ends. A file sent
/// through <see cref="IFileSendFeature"/> goes out in order with the bytes around it, and the empty
/// answer the framework then writes for that request is dropped (its head, up to the blank line).
/// </summary>
internal sealed class FileSendingConnection : ConnectionContext,
    IConnectionIdFeature, IConnectionTransportFeature, IConnectionItemsFeature, IConnectionLifetimeFeature,
    IConnectionEndPointFeature, IMemoryPoolFeature, IFileSendFeature
{
    private const int ReceiveSize = 4096;
    private const int FilePiece = 1 << 20;
    private static long s_lastId;
    private static ReadOnlySpan<byte> EndOfHead => "\r\n\r\n"u8;

    private readonly Socket _socket;
    private readonly TimeSpan _pieceDeadline;
    private readonly CancellationToken _stopping;
    private readonly Pipe _input;
    private readonly Pipe _output;
    private readonly CancellationTokenSource _closed = new();
    private readonly SocketOperation _sender = new();
    private readonly List<ArraySegment<byte>> _segments = [];
    private readonly Lock _shutdownLock = new();
    private Task _receiving = Task.CompletedTask;
    private Task _sending = Task.CompletedTask;
    private FileSend? _pending;
    private bool _droppingHead;
    private volatile bool _shutDown;
    private Exception? _shutdownReason;

    private FileSendingConnection(Socket socket, MemoryPool<byte> pool, TimeSpan pieceDeadline, CancellationToken stopping)
    {
        _socket = socket;
        _pieceDeadline = pieceDeadline;
        _stopping = stopping;
        MemoryPool = pool;
        LocalEndPoint = socket.LocalEndPoint;
        RemoteEndPoint = socket.RemoteEndPoint;
        ConnectionId = "c" + Interlocked.Increment(ref s_lastId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var segment = pool.MaxBufferSize > 0 ? pool.MaxBufferSize : ReceiveSize;
        // The framework's code runs on the thread pool; a flush of an answer sends it on the
        // flushing thread, as the framework's own transport does with its inline option.
        _input = new Pipe(new PipeOptions(pool, PipeScheduler.ThreadPool, PipeScheduler.Inline, 1024 * 1024, 512 * 1024, segment, useSynchronizationContext: false));
        _output = new Pipe(new PipeOptions(pool, PipeScheduler.Inline, PipeScheduler.ThreadPool, 64 * 1024, 32 * 1024, segment, useSynchronizationContext: false));
        Transport = new DuplexPipe(_input.Reader, _output.Writer);
        var features = new FeatureCollection();
        features.Set<IConnectionIdFeature>(this);
        features.Set<IConnectionTransportFeature>(this);
        features.Set<IConnectionItemsFeature>(this);
        features.Set<IConnectionLifetimeFeature>(this);
        features.Set<IConnectionEndPointFeature>(this);
        features.Set<IMemoryPoolFeature>(this);
        features.Set<IFileSendFeature>(this);
        Features = features;
    }

    /// <param name="pieceDeadline">How long each megabyte of a file may take to leave.</param>
    /// <param name="stopping">The server's stop, which ends a file under way at once.</param>
    public static FileSendingConnection Start(Socket socket, MemoryPool<byte> pool, TimeSpan pieceDeadline, CancellationToken stopping)
    {
        var connection = new FileSendingConnection(socket, pool, pieceDeadline, stopping);
        connection._receiving = connection.RunReceivingAsync();
        connection._sending = connection.RunSendingAsync();
        return connection;
    }

    public override string ConnectionId { get; set; }
    public override IFeatureCollection Features { get; }
    public override IDictionary<object, object?> Items { get; set; } = new ConnectionItems();
    public override IDuplexPipe Transport { get; set; }
    public override CancellationToken ConnectionClosed { get => _closed.Token; set { } }
    public override EndPoint? LocalEndPoint { get; set; }
    public override EndPoint? RemoteEndPoint { get; set; }
    public MemoryPool<byte> MemoryPool { get; }

    public override void Abort(ConnectionAbortedException abortReason)
    {
        Shutdown(abortReason);
        _output.Reader.CancelPendingRead();
    }

    public override async ValueTask DisposeAsync()
    {
        _output.Writer.Complete();
        _input.Reader.Complete();
        await _sending;
        await _receiving;
        _sender.Dispose();
        _closed.Dispose();
    }

    public async Task SendAsync(ReadOnlyMemory<byte> head, FileStream file, long offset, int count, CancellationToken cancellationToken)
    {
        var send = new FileSend(head, file, offset, count);
        if (Interlocked.CompareExchange(ref _pending, send, null) is not null)
            throw new InvalidOperationException("a file is already being sent on this connection");
        // Wakes the sending loop, which sends what the framework wrote before this, then the file.
        _output.Reader.CancelPendingRead();
        // A loop that already ended (it shuts down before it looks for a file left behind) never will.
        if (_shutDown) Interlocked.Exchange(ref _pending, null)?.Done.TrySetException(new ConnectionAbortedException("the connection is closed"));
        // A request given up, or the server's stop, ends the connection, which ends a send under
        // way: the file stays open until the send is over. A client that stopped reading must not
        // hold the stop for its whole grace time.
        using var giveUp = cancellationToken.UnsafeRegister(static c => ((FileSendingConnection)c!).Abort(new ConnectionAbortedException("the request was given up")), this);
        using var stop = _stopping.UnsafeRegister(static c => ((FileSendingConnection)c!).Abort(new ConnectionAbortedException("the server is stopping")), this);
        await send.Done.Task;
    }

    private async Task RunReceivingAsync()
    {
        Exception? error = null;
        var writer = _input.Writer;
        try
        {
            while (true)
            {
                // Waits for data before taking a buffer, so that an idle connection holds none.
                await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
                var buffer = writer.GetMemory(ReceiveSize);
                var read = await _socket.ReceiveAsync(buffer, SocketFlags.None);
                if (read == 0) break;
                writer.Advance(read);
                var flushed = await writer.FlushAsync();
                if (flushed.IsCompleted || flushed.IsCanceled) break;
            }
        }
        catch (Exception e)
        {
            error = _shutDown ? null : e is SocketException { SocketErrorCode: var code } && IsReset(code)
                ? new ConnectionResetException(e.Message, e)
                : new ConnectionAbortedException(e.Message, e);
        }
        finally
        {
            writer.Complete(_shutdownReason ?? error);
            ThreadPool.UnsafeQueueUserWorkItem(static closed => { try { closed.Cancel(); } catch (ObjectDisposedException) { } }, _closed, preferLocal: false);
        }
    }

    private async Task RunSendingAsync()
    {
        Exception? error = null;
        var reader = _output.Reader;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync();
                if (_shutDown) break;
                if (await SendReadAsync(reader, result) && Volatile.Read(ref _pending) is { } file) await SendFileAsync(reader, file);
                if (result.IsCompleted) break;
            }
        }
        catch (Exception e)
        {
            // A file that failed half-sent leaves the answer cut: the connection cannot go on.
            error = e is SocketException { SocketErrorCode: var code } && IsReset(code)
                ? new ConnectionResetException(e.Message, e)
                : new ConnectionAbortedException(e.Message, e);
        }
        finally
        {
            Shutdown(error);
            Interlocked.Exchange(ref _pending, null)?.Done.TrySetException(new ConnectionAbortedException("the connection closed before the file was sent"));
            reader.Complete(error);
        }
    }

    private async Task SendFileAsync(PipeReader reader, FileSend file)
    {
        // Whatever the framework flushed before the request asked for the file goes first.
        while (reader.TryRead(out var more))
        {
            var nothingNew = more.Buffer.IsEmpty;
            if (!await SendReadAsync(reader, more) || nothingNew || more.IsCompleted) break;
        }
        // The file goes a piece at a time, each within a deadline: the framework holds its own
        // answers to a least data rate, and a client that stops reading must not keep the
        // connection and the file open for ever.
        using var stalled = new CancellationTokenSource();
        using var abortOnStall = stalled.Token.UnsafeRegister(static c => ((FileSendingConnection)c!).Abort(new ConnectionAbortedException("the client stopped reading")), this);
        try
        {
            var (offset, left) = (file.Offset, file.Count);
            var head = file.Head;
            do
            {
                var piece = Math.Min(left, FilePiece);
                stalled.CancelAfter(_pieceDeadline);
                SendPacketsElement[] packets = piece == 0 ? [new SendPacketsElement(head)]
                    : head.IsEmpty ? [new SendPacketsElement(file.File, offset, piece, true)]
                    : [new SendPacketsElement(head), new SendPacketsElement(file.File, offset, piece, true)];
                await _sender.SendPacketsAsync(_socket, packets);
                (offset, left, head) = (offset + piece, left - piece, ReadOnlyMemory<byte>.Empty);
            }
            while (left > 0);
        }
        catch (Exception e)
        {
            Interlocked.Exchange(ref _pending, null);
            file.Done.TrySetException(e);
            throw;
        }
        _droppingHead = true;
        Interlocked.Exchange(ref _pending, null);
        file.Done.TrySetResult();
    }

    /// <summary>Sends what a read gave, less the framework's head for a request answered by a file; false while that head has not ended.</summary>
    private async ValueTask<bool> SendReadAsync(PipeReader reader, ReadResult result)
    {
        var buffer = result.Buffer;
        if (_droppingHead && !DropHead(ref buffer))
        {
            reader.AdvanceTo(buffer.Start, buffer.End);
            return false;
        }
        if (!buffer.IsEmpty) await SendBufferAsync(buffer);
        reader.AdvanceTo(buffer.End);
        return true;
    }

    /// <summary>Drops the framework's head for the request answered by a file; false when its end has not come yet.</summary>
    private bool DropHead(ref ReadOnlySequence<byte> buffer)
    {
        var sequence = new SequenceReader<byte>(buffer);
        if (!sequence.TryReadTo(out ReadOnlySequence<byte> _, EndOfHead)) return false;
        buffer = buffer.Slice(sequence.Position);
        _droppingHead = false;
        return true;
    }

    private ValueTask<int> SendBufferAsync(in ReadOnlySequence<byte> buffer)
    {
        if (buffer.IsSingleSegment) return _socket.SendAsync(buffer.First, SocketFlags.None);
        _segments.Clear();
        foreach (var memory in buffer)
        {
            if (!MemoryMarshal.TryGetArray(memory, out var segment)) return SendEachAsync(buffer);
            _segments.Add(segment);
        }
        return _sender.SendAsync(_socket, _segments);
    }

    private async ValueTask<int> SendEachAsync(ReadOnlySequence<byte> buffer)
    {
        var sent = 0;
        foreach (var memory in buffer) sent += await _socket.SendAsync(memory, SocketFlags.None);
        return sent;
    }

    private void Shutdown(Exception? reason)
    {
        lock (_shutdownLock)
        {
            if (_shutDown) return;
            _shutdownReason = reason ?? new ConnectionAbortedException("the server closed the connection");
            _shutDown = true;
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already gone on the other side.
            }
            _socket.Dispose();
        }
    }

    private static bool IsReset(SocketError code) =>
        code is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted or SocketError.OperationAborted;

    private sealed record FileSend(ReadOnlyMemory<byte> Head, FileStream File, long Offset, int Count)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
