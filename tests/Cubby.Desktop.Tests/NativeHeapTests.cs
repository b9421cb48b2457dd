namespace Cubby.Desktop.Tests;

public sealed class NativeHeapTests
{
    private const long MB = 1 << 20;

    [Theory]
    // Quiet after a burst: collect.
    [InlineData(40 * MB, 0, true, true)]
    [InlineData(4 * MB, MB - 1, true, true)]
    // Still allocating (scrolling a list): wait for the quiet.
    [InlineData(40 * MB, 8 * MB, true, false)]
    // Idle since the last collection, or nearly: nothing to give back, no work.
    [InlineData(0, 0, true, false)]
    [InlineData(4 * MB - 1, 0, true, false)]
    // A player open: never.
    [InlineData(40 * MB, 0, false, false)]
    public void ShouldCollect_ByWhatWasAllocated_CollectsOnlyWhenQuietAfterABurst(long sinceCollect, long sinceTick, bool allowed, bool collect) =>
        Assert.Equal(collect, NativeHeap.ShouldCollect(sinceCollect, sinceTick, allowed));
}
