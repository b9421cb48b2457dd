using System.Numerics;

namespace Cubby.App.MainScreen;

/// <summary>
/// Where the cells of a list view go: columns spread evenly between two 45-unit margins,
/// rows 20 units apart. Columns never stand closer than 25 units: where the margins leave less
/// (four columns on the wide search page), the grid keeps that gap and is centred instead. Positions are anchored offsets from the top-left of the content
/// panel, y growing downwards as negative numbers.
/// </summary>
public static class GridLayout
{
    public const float SideMargin = 45;
    public const float RowGap = 20;
    public const float BottomPadding = 25;
    public const float ColumnGap = 25;

    public static Vector2 CellPosition(int index, int columnCnt, Vector2 cellSize, float contentWidth)
    {
        int col = index % columnCnt, row = index / columnCnt;
        var y = -(cellSize.Y + RowGap) * row;
        // One column has no gap to spread; keep it at the left margin.
        if (columnCnt <= 1) return new Vector2(SideMargin, y);
        float spread = (contentWidth - cellSize.X * columnCnt - 2 * SideMargin) / (columnCnt - 1);
        if (spread >= ColumnGap) return new Vector2((cellSize.X + spread) * col + SideMargin, y);
        // Whole units, so that no cell edge falls between two pixels.
        float margin = MathF.Max(0, MathF.Floor((contentWidth - cellSize.X * columnCnt - ColumnGap * (columnCnt - 1)) / 2));
        return new Vector2((cellSize.X + ColumnGap) * col + margin, y);
    }

    /// <summary>The panel height for <paramref name="count"/> cells: never shorter than the viewport.</summary>
    public static float ContentHeight(int count, int columnCnt, float cellHeight, float viewportHeight, float bannerHeight)
    {
        int rows = (count + columnCnt - 1) / columnCnt;
        float needed = (rows - 1) * RowGap + cellHeight * rows + BottomPadding + bannerHeight;
        return MathF.Max(viewportHeight, needed);
    }
}
