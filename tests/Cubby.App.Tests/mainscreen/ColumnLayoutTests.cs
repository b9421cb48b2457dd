
/*
 * Checks the column's arithmetic alone, without a scene: entries of a given height with a gap of 2
 * between them, the back entry counting as one more.
 */
namespace Cubby.App.Tests.MainScreen;

public class ColumnLayoutTests
{
    [Theory]
    // entries, with back entry, expected height for entries 64 high
    [InlineData(3, false, 64 * 3 + 2 * 2)]
    [InlineData(3, true, 64 * 4 + 2 * 3)]
    [InlineData(1, false, 64)]
    [InlineData(0, true, 64)]
    public void NeededHeight_CountsBackEntryAndGaps(int count, bool hasBack, float expected)
    {
        Assert.Equal(expected, ColumnLayout.NeededHeight(count, 64, hasBack), 3);
    }

    [Fact]
    public void EntryY_StepsDownByHeightAndPadding()
    {
        Assert.Equal(0, ColumnLayout.EntryY(0, 64), 3);
        // Each step is 64 + 2 = 66, and downwards is negative.
        Assert.Equal(-66 * 3, ColumnLayout.EntryY(3, 64), 3);
    }
}
