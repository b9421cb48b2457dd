namespace Cubby.Desktop.Video;

/// <summary>
/// Pinned picture buffers kept between videos, by size: episodes of one series share a size, so the next
/// video of a player screen reuses the last one's buffers instead of pinning new ones. Holds a few at
/// most, and none once the players are gone (<see cref="Clear"/>); thread-safe.
/// </summary>
internal sealed class FrameBufferPool(int capacity = 6)
{
    private readonly object _gate = new();
    private readonly LinkedList<byte[]> _free = new();

    /// <summary>Buffers allocated so far (leak checks and tests).</summary>
    public int Allocated { get; private set; }

    /// <summary>Buffers waiting to be reused.</summary>
    public int Free
    {
        get
        {
            lock (_gate) return _free.Count;
        }
    }

    public byte[] Rent(int length)
    {
        lock (_gate)
        {
            for (var node = _free.First; node != null; node = node.Next)
            {
                if (node.Value.Length != length) continue;
                _free.Remove(node);
                return node.Value;
            }
            Allocated++;
        }
        return GC.AllocateArray<byte>(length, pinned: true);
    }

    /// <summary>Lets the collector have every buffer waiting (a 720p video's six are 22 MB).</summary>
    public void Clear()
    {
        lock (_gate) _free.Clear();
    }

    public void Return(byte[] buffer)
    {
        lock (_gate)
        {
            _free.AddFirst(buffer);
            // The least recently returned go to the collector.
            while (_free.Count > capacity) _free.RemoveLast();
        }
    }
}
