using System.Numerics;
using Cubby.App.Cells;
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

    private readonly Dictionary<int, Cell> _bound = [];
    private readonly List<int> _released = [];
    private IReadOnlyList<VideoInfo> _records = [];
    private Func<int, VideoInfo, Cell>? _take;
    private Action<Cell>? _give;
    private List<Cell> _cells = [];
    private int _columns = 3;
    private Vector2 _cellSize;
    private float _width;
    private int _first = -1, _last = -2;
    private bool _laidOut;

    /// <summary>The edit mode the list's cells are in; a cell taken for a row that comes near gets it too.</summary>
    public bool edit;

    /// <summary>The records of the list, in order: all of them, with or without a cell now.</summary>
    public IReadOnlyList<VideoInfo> records => _records;

    /// <summary>Cells the grid holds now (the rows near the viewport, and rows still downloading).</summary>
    public int boundCount => _bound.Count;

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
        _cells = cells;
        _take = take;
        _give = give;
    }

    /// <summary>Columns and sizes of the grid; places the held cells and takes those the viewport needs.</summary>
    public void layout(int columnCnt, Vector2 cellSize, float contentWidth)
    {
        _columns = Math.Max(1, columnCnt);
        _cellSize = cellSize;
        _width = contentWidth;
        _laidOut = true;
        foreach (var (index, cell) in _bound) place(cell, index);
        _first = -1;
        _last = -2;
        sync();
    }

    /// <summary>Gives every cell back and forgets the list.</summary>
    public void clear()
    {
        foreach (var cell in _bound.Values) _give?.Invoke(cell);
        _bound.Clear();
        _cells.Clear();
        _records = [];
        _take = null;
        _give = null;
        _laidOut = false;
        edit = false;
        _first = -1;
        _last = -2;
    }

    /// <summary>The cell showing record <paramref name="index"/>, or null while that row has none.</summary>
    public Cell? cellAt(int index) => _bound.GetValueOrDefault(index);

    protected override void LateUpdate() => sync();

    protected override void OnDestroy() => clear();

    /// <summary>Takes and gives back cells so that the rows near the viewport, and only they, hold cells.</summary>
    public void sync()
    {
        if (!_laidOut || _take == null || Node.Parent is not { } content || content.Parent is not { } viewport) return;
        var (first, last) = rowsNear(content.AnchoredPosition.Y + Node.AnchoredPosition.Y, viewport.Height);
        if (first == _first && last == _last && !holdsBusyOutside()) return;
        _first = first;
        _last = last;

        int firstIndex = first * _columns, lastIndex = Math.Min(_records.Count - 1, (last + 1) * _columns - 1);
        _released.Clear();
        foreach (var (index, cell) in _bound)
            if ((index < firstIndex || index > lastIndex) && !cell.isBusy) _released.Add(index);
        foreach (var index in _released)
        {
            var cell = _bound[index];
            _bound.Remove(index);
            _give?.Invoke(cell);
        }
        for (int i = Math.Max(0, firstIndex); i <= lastIndex; i++)
        {
            if (_bound.ContainsKey(i)) continue;
            var cell = _take(i, _records[i]);
            place(cell, i);
            _bound.Add(i, cell);
        }
        _cells.Clear();
        foreach (var index in _bound.Keys.Order()) _cells.Add(_bound[index]);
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

    private bool holdsBusyOutside()
    {
        if (_bound.Count <= (_last - _first + 1) * _columns) return false;
        int firstIndex = _first * _columns, lastIndex = (_last + 1) * _columns - 1;
        foreach (var (index, cell) in _bound)
            if ((index < firstIndex || index > lastIndex) && !cell.isBusy) return true;
        return false;
    }

    private void place(Cell cell, int index)
    {
        cell.Scale = Vector2.One;
        cell.setPosition(GridLayout.CellPosition(index, _columns, _cellSize, _width));
    }
}
