using System.Numerics;

namespace Cubby.App.Cells;

/// <summary>
/// How a cell is sized for the scale its list asks for. Larger tiles are re-laid out at their new size
/// (so text and thumbnail stay sharp); smaller ones are simply scaled down as a whole.
/// </summary>
internal readonly record struct CellPlacement(Vector2 Scale, Vector2 CellSize, Vector2 ThumbSize, float TitleFontSize, Vector2 TitlePosition)
{
    public const float TitleFontSizeDefault = 22f;
    public const float TitleFontSizeLarge = 44f;
    public static readonly Vector2 TitlePositionDefault = new(10f, 20f);
    public static readonly Vector2 TitlePositionLarge = new(10f, 40f);

    /// <summary>The look of a cell in the pool, and of any cell placed at scale 1.</summary>
    public static CellPlacement Pooled(Vector2 cellOriginSize, Vector2 imgOriginSize) =>
        new(Vector2.One, cellOriginSize, imgOriginSize, TitleFontSizeDefault, TitlePositionDefault);

    public static CellPlacement For(float scale, Vector2 cellOriginSize, Vector2 imgOriginSize)
    {
        var pooled = Pooled(cellOriginSize, imgOriginSize);
        if (scale > 1f)
            return pooled with
            {
                CellSize = cellOriginSize * scale,
                ThumbSize = imgOriginSize * scale,
                TitleFontSize = TitleFontSizeLarge,
                TitlePosition = TitlePositionLarge,
            };
        if (scale < 1f) return pooled with { Scale = new Vector2(scale, scale) };
        return pooled;
    }
}
