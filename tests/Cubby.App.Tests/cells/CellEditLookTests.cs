/*
 * Checks which look CellEditLook.For picks for a cell from its list, game flag, edit mode and
 * download state. Each row of Table holds those four inputs followed by the four expected parts,
 * and xUnit runs the theory once per row, without a running game. The rows are samples, not every
 * combination: no row pairs a game with the DOWN list, for example.
 */
using static Cubby.App.Cells.Cell;
using Down = Cubby.App.Core.Util.VIDEO_DOWN_TYPE;

namespace Cubby.App.Tests.Cells;

public class CellEditLookTests
{
    // list, game, edit, state -> download button, cancel/delete button, dim layer, function (null = unchanged)
    public static TheoryData<Cell_Type, bool, bool, Down, bool?, bool?, bool?, FunctionType?> Table => new()
    {
        { Cell_Type.DOWN, false, true, Down.LISTED, false, false, true, FunctionType.BLIND },
        { Cell_Type.DOWN, false, true, Down.NOT, false, true, false, FunctionType.DELETE },
        { Cell_Type.DOWN, false, true, Down.DOWNLOADED, false, true, false, FunctionType.DELETE },
        { Cell_Type.DOWN, false, false, Down.LISTED, true, false, true, FunctionType.DOWN },
        { Cell_Type.DOWN, false, false, Down.NOT, false, false, false, FunctionType.PLAY },
        { Cell_Type.DOWN, false, false, Down.DOWNLOADED, false, false, false, FunctionType.PLAY },
        { Cell_Type.VIDEO, true, true, Down.NOT, null, null, true, null },
        { Cell_Type.RECOMMEND, true, true, Down.DOWNLOADED, null, null, true, null },
        { Cell_Type.VIDEO, false, true, Down.NOT, true, null, null, FunctionType.DOWN },
        { Cell_Type.FREE, false, true, Down.LISTED, true, null, null, FunctionType.DOWN },
        { Cell_Type.SERCH, false, true, Down.LISTED, true, null, null, FunctionType.DOWN },
        { Cell_Type.VIDEO, false, true, Down.DOWNLOADED, null, null, true, FunctionType.BLIND },
        { Cell_Type.RECOMMEND, false, true, Down.DOWNLOADED, null, null, true, FunctionType.BLIND },
        { Cell_Type.VIDEO, false, false, Down.DOWNLOADED, false, null, false, FunctionType.PLAY },
        { Cell_Type.FREE, true, false, Down.NOT, false, null, false, FunctionType.PLAY },
        { Cell_Type.RECOMMEND, false, false, Down.LISTED, false, null, false, FunctionType.PLAY },
    };

    /// <summary>
    /// A null in a row is an expected result, not a gap. VIDEO, no game, edit mode and NOT expect
    /// (true, null, null, DOWN), so For must leave the cancel button and dim layer unchanged;
    /// returning false there would fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void For_EveryRowOfTheTable_GivesItsLook(Cell_Type list, bool game, bool edit, Down state,
        bool? down, bool? cancel, bool? blind, FunctionType? function)
    {
        var look = CellEditLook.For(list, game, edit, state);
        // One comparison covers all four parts, which needs CellEditLook to compare by value.
        Assert.Equal(new CellEditLook(down, cancel, blind, function), look);
    }
}
