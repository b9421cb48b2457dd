/*
 * Checks that FrameBufferPool hands a returned buffer out again only for the same size, and that
 * Clear drops its hold on waiting buffers so that the collector can take them.
 */
using System.Runtime.CompilerServices;
using Cubby.Desktop.Video;

namespace Cubby.Desktop.Tests.Video;

public sealed class FrameBufferPoolTests
{
    /// <summary>
    /// One 640 by 360 picture at four bytes a pixel, 921600 bytes.
    /// </summary>
    private const int Bytes = 640 * 360 * 4;

    [Fact]
    public void Rent_AfterReturn_ReusesOnlyABufferOfTheSameSize()
    {
        var pool = new FrameBufferPool();
        var first = pool.Rent(Bytes);
        pool.Return(first);
        Assert.Same(first, pool.Rent(Bytes));
        pool.Return(first);
        Assert.NotSame(first, pool.Rent(Bytes / 4));
        // The second rent reused the first buffer, so only the full-size and the quarter-size one
        // were made.
        Assert.Equal(2, pool.Allocated);
    }

    [Fact]
    public void Clear_LetsTheCollectorHaveEveryWaitingBuffer()
    {
        var pool = new FrameBufferPool();
        var returned = RentAndReturn(pool, 3);
        pool.Clear();
        GC.Collect();
        Assert.All(returned, r => Assert.False(r.IsAlive, "a cleared buffer is still held"));
        Assert.Equal(0, pool.Free);
    }

    // Apart, so that no local of the test's own frame keeps a buffer.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] RentAndReturn(FrameBufferPool pool, int count)
    {
        // ToList makes all three rents happen before the first return. Left lazy, each return
        // would feed the next rent, and a single buffer would go round.
        var buffers = Enumerable.Range(0, count).Select(_ => pool.Rent(Bytes)).ToList();
        foreach (var b in buffers) pool.Return(b);
        return [.. buffers.Select(b => new WeakReference(b))];
    }
}
