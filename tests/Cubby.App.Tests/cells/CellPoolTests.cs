
/*
 * Covers the pool of cells behind CellManager: filling it, handing cells out, taking them back and
 * keeping it across screens. Each test builds its own CellFixture, where the pool starts empty.
 * getCnt counts the cells waiting in the pool, not those handed out, so it falls with GetCell and
 * rises with removeCell.
 */
namespace Cubby.App.Tests.Cells;

public class CellPoolTests
{
    /// <summary>
    /// An empty pool is filled with ten cells before one is handed out, so 0 + 10 - 1 = 9 remain.
    /// The cell comes out still inactive.
    /// </summary>
    [Fact]
    public void GetCell_OnEmptyPool_MakesTenAndKeepsNine()
    {
        using var f = new CellFixture();
        Assert.Equal(0, f.Manager.getCnt());

        var cell = f.Manager.GetCell();

        Assert.NotNull(cell);
        Assert.Equal(9, f.Manager.getCnt());
        Assert.False(cell.ActiveSelf);
    }

    [Fact]
    public void GetCell_HandsOutEachPooledCellOnce()
    {
        using var f = new CellFixture();
        f.Manager.makeCell(3);

        // Takes exactly as many cells as were made, so no refill can hide a cell that is handed
        // out twice.
        var taken = new[] { f.Manager.GetCell(), f.Manager.GetCell(), f.Manager.GetCell() };

        Assert.Equal(3, taken.Distinct().Count());
        Assert.Equal(0, f.Manager.getCnt());
    }

    [Fact]
    public void RemoveCell_ResetsTheCellForItsNextList()
    {
        using var f = new CellFixture();
        f.Manager.makeCell(1);
        var info = CellFixture.Video1();
        var cell = f.Place(info);
        int plays = 0, same = 0;
        cell.Event_Play += _ => plays++;
        cell.Event_SAME += _ => same++;
        // Leaves a picture on the cell for removeCell to clear. The 4 x 4 texture takes 64 bytes,
        // four for each pixel.
        cell.setThumbTexture(f.H.Renderer.CreateTexture(4, 4, new byte[64]));
        f.H.Step();

        f.Manager.removeCell(cell);

        Assert.False(cell.ActiveSelf);
        Assert.Same(f.Manager.cell_parent, cell.Parent);
        Assert.False(cell._isSet);
        Assert.False(cell._isThumb);
        Assert.Null(cell.thumbImage.Texture);
        Assert.Equal("", cell.titleText.Value);
        Assert.Equal(1, f.Manager.getCnt());

        // Placed again for another list: the old list's handlers are gone, the new one hears the tap.
        var again = f.Manager.GetCell();
        // Only one cell was made, so the pool can only return the one just removed.
        Assert.Same(cell, again);
        var other = CellFixture.Video1();
        again.setCell(f.Video, other, Cell.Cell_Type.VIDEO, f.Content, 1, null);
        VideoInfo? played = null;
        again.Event_Play += v => played = v;
        f.Tap(again);
        Assert.Equal(0, plays);
        Assert.Same(other, played);
    }

    [Fact]
    public void RemoveCell_Twice_KeepsOneEntry()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1());
        f.Manager.removeCell(cell);
        f.Manager.removeCell(cell);

        // Place made ten cells and took one, so the first removal brings the count from nine back
        // to ten and the second must add nothing. A double entry would give 11 and could put one
        // cell in two places.
        Assert.Equal(10, f.Manager.getCnt());
        Assert.NotSame(f.Manager.GetCell(), f.Manager.GetCell());
    }

    [Fact]
    public void GetInstance_KeepsOnePersistentManagerAcrossScreens()
    {
        using var f = new CellFixture();
        var manager = f.Manager;
        f.Manager.makeCell(5);

        f.H.LoadScreen("List");

        Assert.Same(manager, CellManager.getInstance());
        Assert.Equal(5, CellManager.getInstance().getCnt());
        Assert.True(manager.Node.IsPersistent);
        Assert.Equal(CellManager.OBJECT_NAME, manager.Node.Name);
    }
}
