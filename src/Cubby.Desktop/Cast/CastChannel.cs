using System.Buffers;
using System.Buffers.Binary;

namespace Cubby.Desktop.Cast;

/// <summary>
/// Cast messages over a stream, each behind its length as four big-endian bytes. Writes from several
/// threads go out one whole message at a time; one reader at a time.
/// </summary>
public sealed class CastChannel(Stream stream) : IAsyncDisposable
{
    /// <summary>No message of this protocol comes near this; a longer one means the stream is not what it seems.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly byte[] _head = new byte[4];
    private int _writesWaiting;
    private long _writesDone;

    /// <summary>Writes begun and not yet taken by the stream (a peer that reads nothing keeps one here).</summary>
    public int WritesWaiting => Volatile.Read(ref _writesWaiting);

    /// <summary>Writes the stream took, since the start.</summary>
    public long WritesDone => Interlocked.Read(ref _writesDone);

    public async Task SendAsync(CastMessage message, CancellationToken cancel = default)
    {
        var body = message.ToBytes();
        if (body.Length > MaxMessageBytes) throw new ArgumentException("cast message too long", nameof(message));
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        Interlocked.Increment(ref _writesWaiting);
        try
        {
            await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
                await stream.FlushAsync(cancel).ConfigureAwait(false);
                Interlocked.Increment(ref _writesDone);
            }
            finally
            {
                _writeGate.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _writesWaiting);
        }
    }

    /// <summary>
    /// The next message; null when the other side closed the stream between messages. A message in a namespace
    /// this app does not speak comes back as <see cref="CastMessage.Unspoken"/>, its text never decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">A length out of bounds, a cut message or bytes that are not a message.</exception>
    public async Task<CastMessage?> ReceiveAsync(CancellationToken cancel = default)
    {
        if (!await FillAsync(_head, _head.Length, cancel).ConfigureAwait(false)) return null;
        var length = BinaryPrimitives.ReadUInt32BigEndian(_head);
        if (length > MaxMessageBytes) throw new InvalidDataException("cast message of " + length + " bytes");
        // One buffer from the pool per message, whatever the flood: the work is reading the bytes, nothing more.
        var body = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            if (!await FillAsync(body, (int)length, cancel).ConfigureAwait(false)) throw new InvalidDataException("cast message cut short");
            return CastMessage.Parse(body.AsSpan(0, (int)length), onlySpoken: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    // False when the stream ends before the first byte; a stream that ends part way is a cut message.
    private async Task<bool> FillAsync(byte[] buffer, int count, CancellationToken cancel)
    {
        var read = 0;
        while (read < count)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read, count - read), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (read == 0 && buffer == _head) return false;
                throw new InvalidDataException("cast message cut short");
            }
            read += n;
        }
        return true;
    }

    // The write gate stays undisposed: disposing a SemaphoreSlim forgets its waiters, so a writer still
    // waiting would never see its cancellation and would hang whoever waits for it.
    public ValueTask DisposeAsync() => stream.DisposeAsync();
}
