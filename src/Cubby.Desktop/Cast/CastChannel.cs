using System.Buffers.Binary;

namespace Cubby.Desktop.Cast;

/// <summary>
/// Cast messages over a stream, each behind its length as four big-endian bytes. Writes from several
/// threads go out one whole message at a time.
/// </summary>
internal sealed class CastChannel(Stream stream) : IAsyncDisposable
{
    /// <summary>No message of this protocol comes near this; a longer one means the stream is not what it seems.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public async Task SendAsync(CastMessage message, CancellationToken cancel = default)
    {
        var body = message.ToBytes();
        if (body.Length > MaxMessageBytes) throw new ArgumentException("cast message too long", nameof(message));
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
            await stream.FlushAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The next message; null when the other side closed the stream between messages.</summary>
    /// <exception cref="InvalidDataException">A length out of bounds, a cut message or bytes that are not a message.</exception>
    public async Task<CastMessage?> ReceiveAsync(CancellationToken cancel = default)
    {
        var head = new byte[4];
        if (!await FillAsync(head, cancel).ConfigureAwait(false)) return null;
        var length = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (length > MaxMessageBytes) throw new InvalidDataException("cast message of " + length + " bytes");
        var body = new byte[length];
        if (!await FillAsync(body, cancel).ConfigureAwait(false)) throw new InvalidDataException("cast message cut short");
        try
        {
            return CastMessage.Parse(body);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException ex)
        {
            throw new InvalidDataException("not a cast message", ex);
        }
    }

    // False when the stream ends before the first byte; a stream that ends part way is a cut message.
    private async Task<bool> FillAsync(byte[] buffer, CancellationToken cancel)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (read == 0 && buffer.Length == 4) return false;
                throw new InvalidDataException("cast message cut short");
            }
            read += n;
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await stream.DisposeAsync().ConfigureAwait(false);
        _writeGate.Dispose();
    }
}
