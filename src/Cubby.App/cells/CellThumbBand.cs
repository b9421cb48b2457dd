namespace Cubby.App.Cells;

/// <summary>
/// Whether a cell is close enough to the visible band of its list to fetch its thumbnail.
/// Positions are in list units, positive upwards: t is the cell's top relative to the top of the
/// viewport, so a cell further down the list has a more negative t.
/// </summary>
internal static class CellThumbBand
{
    /// <summary>How far below the viewport's top a cell may start and still load.</summary>
    public const float BelowLimit = -550f;

    /// <summary>How far a cell may have left upwards (beyond its own height) and still load.</summary>
    public const float AboveSlack = 30f;

    public static bool IsNear(float contentY, float posY, float cellHeight)
    {
        float t = contentY + posY;
        return t >= BelowLimit && cellHeight - t >= -AboveSlack;
    }
}
