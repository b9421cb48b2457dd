/*
 * Checks how setCell sizes a cell and sets its title and badge when it is placed in a list. The
 * fixture's Place takes a cell from the pool and passes the record, list type and scale to
 * setCell, and the tests then read the cell's nodes. Scaling works in two ways: above 1 the sizes
 * are multiplied and the node's scale stays 1, while at 1 or less the template sizes stay and the
 * node itself is scaled.
 */
using System.Numerics;

namespace Cubby.App.Tests.Cells;

public class CellSetCellTests
{
    static readonly Vector2 CellSize = CellTemplate.CellSize;
    static readonly Vector2 ThumbSize = CellTemplate.ThumbSize;

    [Fact]
    public void SetCell_LargerThanOne_ResizesAtScaleOne()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(), Cell.Cell_Type.RECOMMEND, scale: 1.5f);

        Assert.Equal(Vector2.One, cell.Scale);
        Assert.Equal(CellSize * 1.5f, cell.Size);
        Assert.Equal(ThumbSize * 1.5f, cell.thumbImage.Size);
        // The title does not follow the factor of 1.5: its font doubles from 22 to 44, where 1.5
        // would give 33. Its y offset doubles too, from 20 to 40, while x stays at 10.
        Assert.Equal(44f, cell.titleText.FontSize);
        Assert.Equal(new Vector2(10, 40), cell.titleText.AnchoredPosition);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void SetCell_OneOrLess_KeepsTemplateSizeAndScalesWhole(float scale)
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(), scale: scale);

        Assert.Equal(new Vector2(scale), cell.Scale);
        Assert.Equal(CellSize, cell.Size);
        Assert.Equal(ThumbSize, cell.thumbImage.Size);
        Assert.Equal(22f, cell.titleText.FontSize);
        Assert.Equal(new Vector2(10, 20), cell.titleText.AnchoredPosition);
    }

    [Fact]
    public void SetCell_AfterALargeTile_ReturnsToTemplateSize()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(), Cell.Cell_Type.RECOMMEND, scale: 1.5f);
        f.Manager.removeCell(cell);

        var again = f.Manager.GetCell();
        again.setCell(f.Video, CellFixture.Video1(), Cell.Cell_Type.VIDEO, f.Content, 1, null);

        Assert.Equal(CellSize, again.Size);
        Assert.Equal(ThumbSize, again.thumbImage.Size);
        Assert.Equal(22f, again.titleText.FontSize);
    }

    /// <summary>
    /// The badge needs both isNew = 1 and a list other than DOWN, so the last row expects none
    /// although the video is new.
    /// </summary>
    [Theory]
    [InlineData(Cell.Cell_Type.VIDEO, 1, true)]
    [InlineData(Cell.Cell_Type.VIDEO, 0, false)]
    [InlineData(Cell.Cell_Type.RECOMMEND, 1, true)]
    [InlineData(Cell.Cell_Type.DOWN, 1, false)]
    public void SetCell_ShowsTheBadgeForNewVideosOutsideDownloads(Cell.Cell_Type type, int isNew, bool shown)
    {
        using var f = new CellFixture();
        var info = CellFixture.Video1();
        info.isNew = isNew;
        var cell = f.Place(info, type);

        Assert.Equal(shown, cell.statusObj.ActiveSelf);
        if (shown) Assert.Same(cell.newSpr, cell.statusObj.Sprite);
    }

    [Fact]
    public void SetCell_GameEntry_HidesItsTitleLine()
    {
        using var f = new CellFixture();
        var game = new VideoInfo { id = "1", title = "스티커 놀이", is_game = true, thumb_name = "g.png", thumb_url = "http://127.0.0.1:9/" };
        var cell = f.Place(game);

        // The title is still filled in and only its node is switched off, so the text and the
        // active flag are checked apart.
        Assert.Equal("스티커 놀이", cell.titleText.Value);
        Assert.False(cell.titleText.ActiveSelf);
    }

    [Fact]
    public void SetCell_LongTitle_StaysOnItsLine()
    {
        using var f = new CellFixture();
        var info = CellFixture.Video1();
        // Twelve repeats of 17 characters give 204, too long for the line at either scale, so the
        // title has to be cut and end in two dots.
        info.title = string.Concat(Enumerable.Repeat("아주 긴 제목의 만화 에피소드 ", 12));
        // The font doubles at 1.5 while the cell grows only by half, so a title cut to fit at
        // scale 1 may not fit here.
        foreach (var scale in new[] { 1f, 1.5f })
        {
            var cell = f.Place(info, Cell.Cell_Type.RECOMMEND, scale: scale);
            Assert.EndsWith("..", cell.titleText.Value);
            Assert.True(cell.titleText.PreferredWidth <= cell.titleText.Width, $"scale {scale}");
        }
    }
}
