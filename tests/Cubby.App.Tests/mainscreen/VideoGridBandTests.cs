/*
 * Tests the video list with 20,000 records, for which only a band of cells around the viewport may
 * exist. ListOf opens such a list through the normal start and a tap; a test then moves the
 * content by hand or by wheel and steps the game so that the grid can rebind its cells. The
 * helpers turn a cell back into its record's index and compare its place with the grid's own
 * formula. Cells that leave the band return to a shared pool, so the tests also look for state
 * carried over from an earlier row.
 */
using System.Collections;
using System.Numerics;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

/// <summary>A long category on the real scene graph: only rows near the viewport hold cells, and they move with the scroll.</summary>
public class VideoGridBandTests
{
    private const int Long = 20_000;
    /// <summary>
    /// Distance between the tops of two neighbouring rows: a cell's height of 204 plus the gap. A
    /// content offset of Pitch * n puts the top of row n at the viewport's top edge.
    /// </summary>
    private const float Pitch = 204 + GridLayout.RowGap;

    /// <summary>
    /// The videos must be set before Start, as the list is requested from the scripted server after
    /// the tap. The caller disposes the fixture.
    /// </summary>
    private static MainScreenFixture ListOf(int count)
    {
        var f = new MainScreenFixture();
        SetVideos(f.Server, 1, SecondSeq(1, 2), -1, count);
        f.Start();
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        return f;
    }

    private static Node Content(MainScreenFixture f) => f.Scene.video_view_obj.Find("Viewport/Content")!;

    private static Node Viewport(MainScreenFixture f) => f.Scene.video_view_obj.Find("Viewport")!;

    /// <summary>
    /// Finds the place by the record the cell holds, not by its position, so the two can be
    /// compared; -1 when the record is not in the list.
    /// </summary>
    private static int IndexOf(MainScreenFixture f, Cell cell) => f.Scene._videoInfoList.IndexOf(cell.getVideoInfo()!);

    /// <summary>
    /// Counts the node and its active descendants. An inactive node ends its branch with 0, so
    /// pooled cells do not add to the sum.
    /// </summary>
    private static int ActiveNodes(Node node)
    {
        if (!node.ActiveSelf) return 0;
        int n = 1;
        for (int i = 0; i < node.ChildCount; i++) n += ActiveNodes(node.GetChild(i));
        return n;
    }

    private static void Wheel(MainScreenFixture f, int notches, float lines)
    {
        var at = HeadlessGame.CenterOf(Viewport(f));
        for (int i = 0; i < notches; i++)
        {
            // Each notch gets a step of its own, so the grid has to follow the movement as it
            // would on a real wheel. Negative lines move the list down.
            f.Driver.Game.Input.Scroll(at, new Vector2(0, lines));
            f.Driver.Step();
        }
    }

    // Every held cell shows the record of its place, the held places run without a gap, and each sits where the grid puts it.
    private static void AssertCellsMatchTheirRows(MainScreenFixture f)
    {
        var size = CellManager.getInstance().cellSize;
        var indexes = f.Cells.Select(c => IndexOf(f, c)).ToList();
        // With a first index of 30 and 12 cells, the indexes have to be 30 to 41 in that order. At
        // least one cell must be held, or indexes[0] throws.
        Assert.Equal(Enumerable.Range(indexes[0], indexes.Count), indexes);
        foreach (var cell in f.Cells)
        {
            Assert.True(cell.ActiveSelf);
            Assert.Equal(GridLayout.CellPosition(IndexOf(f, cell), 3, size, 1010), cell.AnchoredPosition);
        }
    }

    [Fact]
    public void LongList_HoldsTheNodesOfAShortOne()
    {
        int shortNodes, longNodes;
        using (var f = ListOf(90))
        {
            // Both lists are measured at the same offset. 90 videos make 30 rows of three, over
            // 6000 units high, so the short list can also be scrolled this far.
            Content(f).AnchoredPosition = new Vector2(0, 2000);
            f.Driver.Step(2);
            shortNodes = ActiveNodes(f.Driver.Root);
        }
        using (var f = ListOf(Long))
        {
            Assert.Equal(Long, f.Scene._videoGrid!.records.Count);
            Content(f).AnchoredPosition = new Vector2(0, 2000);
            f.Driver.Step(2);
            longNodes = ActiveNodes(f.Driver.Root);
            // Between three and eight rows of three cells.
            Assert.InRange(f.Cells.Count, 9, 24);
            // The pool made what the band needed, not a cell per video.
            Assert.InRange(f.Cells.Count + CellManager.getInstance().getCnt(), 0, 200);
            AssertCellsMatchTheirRows(f);
        }
        Assert.Equal(shortNodes, longNodes);
    }

    [Fact]
    public void Wheel_RecyclesCells_AndATapPlaysTheVideoUnderTheFinger()
    {
        using var f = ListOf(Long);
        // A snapshot, because the held cells change with the scroll and are compared with these
        // later.
        var atTop = f.Cells.ToList();
        Wheel(f, 60, -5);
        var content = Content(f);
        // 60 notches of 5 lines at 40 units each give 12,000 units, compared to one decimal.
        Assert.Equal(60 * 5 * 40, content.AnchoredPosition.Y, 1);
        AssertCellsMatchTheirRows(f);
        // An index above 100 lies in row 33 or later, so the first rows have left the band.
        Assert.True(IndexOf(f, f.Cells[0]) > 100);
        // The cells of the first rows came back from the pool for rows further down.
        Assert.Contains(f.Cells, c => atTop.Contains(c));
        Assert.All(atTop.Where(c => !f.Cells.Contains(c)), c => Assert.False(c.ActiveSelf));

        var viewport = Viewport(f);
        var middle = HeadlessGame.CenterOf(viewport);
        // A centre less than half a row from the viewport's middle belongs to the row that crosses
        // it, so the tap surely lands inside the viewport.
        var cell = f.Cells.First(c => MathF.Abs(HeadlessGame.CenterOf(c).Y - middle.Y) < Pitch / 2);
        int index = IndexOf(f, cell);
        f.TapCell(cell);
        f.Driver.Step(2);

        Assert.Equal("VideoScene", f.Driver.Game.ScreenName);
        // The player receives all the records and the tapped one's index, not just the band, and
        // the scroll offset is kept for the way back.
        Assert.Equal(Long, f.Util.videoInfoList.Count);
        Assert.Equal(index, f.Util.video_idx_in_player);
        Assert.Equal(content.AnchoredPosition.Y, f.Util.viewStatusList[0].view_offset);
    }

    [Fact]
    public void Tap_OnThePartOfACellAboveTheViewport_DoesNotLand_BelowItsEdgeItDoes()
    {
        using var f = ListOf(Long);
        const int row = 2000;
        // Row 2000's top is 150 above the viewport's top edge: its middle is hidden, its lower 54 units show.
        Content(f).AnchoredPosition = new Vector2(0, Pitch * row + 150);
        f.Driver.Step(2);
        // Three cells to a row: 2000 * 3 + 1 = 6001 is the middle cell of row 2000.
        var cell = f.Cells.First(c => IndexOf(f, c) == row * 3 + 1);
        // Y grows downwards here, so the top edge is the centre less half the height, and a
        // smaller Y is hidden above it.
        float edge = HeadlessGame.CenterOf(Viewport(f)).Y - Viewport(f).Height / 2;
        var hidden = HeadlessGame.CenterOf(cell);
        Assert.True(hidden.Y < edge);

        f.Driver.TapAt(hidden);
        f.Driver.Step(2);
        Assert.NotEqual("VideoScene", f.Driver.Game.ScreenName);
        Assert.Empty(f.Util.videoInfoList);

        // Same X, but 30 units below the edge and so within the 54 that show.
        f.Driver.TapAt(hidden with { Y = edge + 30 });
        f.Driver.Step(2);
        Assert.Equal("VideoScene", f.Driver.Game.ScreenName);
        Assert.Equal(row * 3 + 1, f.Util.video_idx_in_player);
    }

    [Fact]
    public void EditMode_ReachesTheRowsThatScrollIn_AndLeavesWithIt()
    {
        using var f = ListOf(Long);
        // The flag has to be set before the call: the argument is false both times, and only the
        // flag differs between entering and leaving the mode.
        f.Scene._isEditMode = true;
        f.Scene.setEditMode(false);
        Content(f).AnchoredPosition = new Vector2(0, Pitch * 500);
        f.Driver.Step(2);
        Assert.All(f.Cells, c => Assert.Equal((true, Cell.FunctionType.DOWN), (c._isEdit, c._functionType)));

        f.Scene._isEditMode = false;
        f.Scene.setEditMode(false);
        // Going on to row 900 makes cells that were in edit mode at row 500 serve new rows, where
        // they must not bring the old mode along.
        Content(f).AnchoredPosition = new Vector2(0, Pitch * 900);
        f.Driver.Step(2);
        Assert.All(f.Cells, c => Assert.Equal((false, Cell.FunctionType.PLAY), (c._isEdit, c._functionType)));
    }

    [Fact]
    public void CellWhoseDownloadRuns_KeepsItsRowOutOfView_UntilTheDownloadEnds()
    {
        using var f = ListOf(Long);
        var busy = f.Cells[1];
        var info = busy.getVideoInfo();
        bool done = false;
        // Stands for a running download: it yields at each step until the test sets done. Starting
        // it under the download task's name is what marks the cell as busy.
        IEnumerator download()
        {
            while (!done) yield return null;
        }
        busy.StartTask(download(), Cell.DOWN_VIDEO_TASK);

        Content(f).AnchoredPosition = new Vector2(0, Pitch * 300);
        f.Driver.Step(2);
        Assert.Contains(busy, f.Cells);
        Assert.Same(info, busy.getVideoInfo());
        Assert.True(busy.ActiveSelf);
        // The first held cell has index 1, not 0: only the busy cell is kept from the top row, and
        // its idle neighbour has gone.
        Assert.Equal(1, IndexOf(f, f.Cells[0]));

        done = true;
        f.Driver.Step(3);
        Assert.DoesNotContain(busy, f.Cells);
        // This check could not pass while the busy cell was held, because index 1 followed by
        // those near row 300 leaves a gap.
        AssertCellsMatchTheirRows(f);
    }

    [Fact]
    public void RowsThatComeNear_LoadTheirThumbnails()
    {
        using var f = ListOf(Long);
        Content(f).AnchoredPosition = new Vector2(0, Pitch * 4000);
        f.Driver.Step(3);
        var viewport = Viewport(f);
        float top = HeadlessGame.CenterOf(viewport).Y - viewport.Height / 2, bottom = top + viewport.Height;
        // The pattern names the centre's Y so that it can be compared with both edges. Held cells
        // whose centre lies outside the viewport are not required to have a picture yet.
        var inView = f.Cells.Where(c => HeadlessGame.CenterOf(c).Y is var y && y > top && y < bottom).ToList();
        // Assert.All passes on an empty list, so this makes sure that there is something to check.
        Assert.NotEmpty(inView);
        Assert.All(inView, c => Assert.True(c._isThumb));
    }
}
