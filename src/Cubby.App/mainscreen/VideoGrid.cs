using System.Numerics;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The cells of a list view's grid, over the records of the list. Only the rows in the viewport and a
/// band around it hold cells; a row that scrolls away gives its cells back to the pool and a row that comes
/// near takes cells again, so a list of 13,000 videos has as many nodes, and costs as much per frame and per
/// tap, as a list of 30. A cell whose download runs keeps its row until the download ends: it owns the
/// transfer. Lives on the list's "Video" panel and follows its content in the late update, after the scroll
/// view has moved it, so that a frame never draws a row without its cells.
/// </summary>
public sealed class VideoGrid : Behaviour
{
    /// <summary>Rows held beyond those the viewport and the thumbnail band show, on each side.</summary>
    public const int BAND_ROWS = 1;

    private CellBand _band = new([]);
    private IReadOnlyList<VideoInfo> _records = [];
    private int _columns = 3;
    private Vector2 _cellSize;
    private float _width;
    private bool _laidOut;

    /// <summary>The edit mode the list's cells are in; a cell taken for a row that comes near gets it too.</summary>
    public bool edit;

    /// <summary>The records of the list, in order: all of them, with or without a cell now.</summary>
    public IReadOnlyList<VideoInfo> records => _records;

    /// <summary>The grid on <paramref name="panel"/>, made on first use.</summary>
    public static VideoGrid On(Node panel) => panel.GetBehaviour<VideoGrid>() ?? panel.AddBehaviour(new VideoGrid());

    /// <summary>
    /// Starts a grid over a copy of <paramref name="list"/> (the list behind it may be refilled while the grid is
    /// still on screen). <paramref name="take"/> gives a filled cell for a record and its index, <paramref name="give"/>
    /// takes one back; <paramref name="cells"/> is kept as the held cells in list order. No cell is made until
    /// <see cref="layout"/> says where they go.
    /// </summary>
    public void show(IEnumerable<VideoInfo> list, List<Cell> cells, Func<int, VideoInfo, Cell> take, Action<Cell> give)
    {
        clear();
        _records = list.ToArray();
        _band = new CellBand(cells);
        _band.start(index =>
        {
            var cell = take(index, _records[index]);
            place(cell, index);
            return cell;
        }, give);
    }

    /// <summary>Columns and sizes of the grid; places the held cells and takes those the viewport needs.</summary>
    public void layout(int columnCnt, Vector2 cellSize, float contentWidth)
    {
        _columns = Math.Max(1, columnCnt);
        _cellSize = cellSize;
        _width = contentWidth;
        _laidOut = true;
        foreach (var (index, cell) in _band.held) place(cell, index);
        sync();
    }

    /// <summary>Gives every cell back and forgets the list.</summary>
    public void clear()
    {
        _band.clear();
        _records = [];
        _laidOut = false;
        edit = false;
    }

    protected override void LateUpdate() => sync();

    protected override void OnDestroy() => clear();

    /// <summary>Takes and gives back cells so that the rows near the viewport, and only they, hold cells.</summary>
    public void sync()
    {
        if (!_laidOut || Node.Parent is not { } content || content.Parent is not { } viewport) return;
        var (first, last) = rowsNear(content.AnchoredPosition.Y + Node.AnchoredPosition.Y, viewport.Height);
        _band.hold(first * _columns, Math.Min(_records.Count - 1, (last + 1) * _columns - 1));
    }

    // Rows whose cells are in the viewport, near enough to load their thumbnails, or one band further.
    // top is how far the panel's top lies above the viewport's top (list units, positive upwards).
    private (int First, int Last) rowsNear(float top, float viewportHeight)
    {
        int rows = (_records.Count + _columns - 1) / _columns;
        if (rows == 0) return (0, -1);
        float pitch = _cellSize.Y + GridLayout.RowGap;
        if (pitch <= 0) return (0, rows - 1);
        float above = _cellSize.Y + CellThumbBand.AboveSlack;
        float below = MathF.Max(viewportHeight, -CellThumbBand.BelowLimit);
        int first = (int)MathF.Ceiling((top - above) / pitch) - BAND_ROWS;
        int last = (int)MathF.Floor((top + below) / pitch) + BAND_ROWS;
        first = Math.Clamp(first, 0, rows - 1);
        last = Math.Clamp(last, first - 1, rows - 1);
        return (first, last);
    }

    private void place(Cell cell, int index)
    {
        cell.Scale = Vector2.One;
        cell.setPosition(GridLayout.CellPosition(index, _columns, _cellSize, _width));
    }
}
