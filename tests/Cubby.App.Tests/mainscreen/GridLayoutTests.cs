/*
 * Pins down the arithmetic that places cells in a grid and sizes its scroll content. A cell's
 * column is index % columns and its row index / columns, while the height follows from the number
 * of rows. The layout functions are called with plain numbers, so no screen is started.
 */
using System.Numerics;

namespace Cubby.App.Tests.MainScreen;

public class GridLayoutTests
{
    /// <summary>
    /// Three columns of 290 in 1010 with margins of 45 leave 50, so two gaps of 25 and a step of
    /// 315: 45, 360, 675. Four columns of 200 get gaps of 40, which puts index 5 in column 1 of row
    /// 1 at 45 + 240 = 285.
    /// </summary>
    [Theory]
    // index, columns, cell width, content width, expected x, expected row
    [InlineData(0, 3, 290, 1010, 45, 0)]
    [InlineData(1, 3, 290, 1010, 360, 0)]
    [InlineData(2, 3, 290, 1010, 675, 0)]
    [InlineData(3, 3, 290, 1010, 45, 1)]
    [InlineData(8, 3, 290, 1010, 675, 2)]
    [InlineData(5, 4, 200, 1010, 285, 1)]
    [InlineData(3, 4, 200, 1010, 765, 0)]
    [InlineData(2, 1, 290, 1010, 45, 2)]
    // The wide search page: four columns keep the usual gap and the grid is centred.
    [InlineData(0, 4, 290, 1260, 12, 0)]
    [InlineData(1, 4, 290, 1260, 327, 0)]
    [InlineData(7, 4, 290, 1260, 957, 1)]
    public void CellPosition_SpreadsColumnsBetweenMargins(int index, int columns, float w, float width, float x, int row)
    {
        const float h = 230;
        var p = GridLayout.CellPosition(index, columns, new Vector2(w, h), width);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(-(h + 20) * row, p.Y, 3);
    }

    [Fact]
    public void CellPosition_EveryGridKeepsTheSameGapBetweenColumns()
    {
        var size = new Vector2(290, 230);
        foreach (var (columns, width) in new[] { (3, 1010f), (4, 1260f) })
            Assert.Equal(GridLayout.ColumnGap, GridLayout.CellPosition(1, columns, size, width).X - GridLayout.CellPosition(0, columns, size, width).X - size.X, 3);
    }

    [Fact]
    public void CellPosition_LastColumnKeepsRightMargin()
    {
        var p = GridLayout.CellPosition(2, 3, new Vector2(290, 230), 1010);
        Assert.Equal(1010 - 45, p.X + 290, 3);
    }

    /// <summary>
    /// Seven cells in three columns make 3 rows: 2 * 20 + 3 * 230 + 25 = 755, or 885 with the
    /// banner. One cell needs only 255, so the viewport's 520 is used.
    /// </summary>
    [Theory]
    // cells, columns, viewport, banner, expected height
    [InlineData(7, 3, 520, 0, 2 * 20 + 3 * 230 + 25)]
    [InlineData(7, 3, 520, 130, 2 * 20 + 3 * 230 + 25 + 130)]
    [InlineData(0, 3, 520, 0, 520)]
    [InlineData(1, 3, 520, 0, 520)]
    [InlineData(500, 3, 520, 0, 166 * 20 + 167 * 230 + 25)]
    public void ContentHeight_IsNeverShorterThanViewport(int cells, int columns, float viewport, float banner, float expected)
    {
        Assert.Equal(expected, GridLayout.ContentHeight(cells, columns, 230, viewport, banner), 3);
    }
}
