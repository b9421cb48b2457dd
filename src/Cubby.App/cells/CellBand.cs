namespace Cubby.App.Cells;

/// <summary>
/// The cells of a long list, held for one run of its records at a time: the list says which run is near
/// its viewport, and the band takes cells from the pool for the records that came into the run and gives back
/// those that left it. A cell whose download runs stays with its record until the download ends, since it
/// owns the transfer. The list's cells, in record order, are kept in the list the band was made with.
/// </summary>
public sealed class CellBand(List<Cell> list)
{
    private readonly Dictionary<int, Cell> _bound = [];
    private readonly List<int> _leaving = [];
    private Func<int, Cell>? _take;
    private Action<Cell>? _give;
    private int _first, _last = -1;

    /// <summary>Begins anew: <paramref name="take"/> gives a cell filled for a record's index, <paramref name="give"/> takes it back.</summary>
    public void start(Func<int, Cell> take, Action<Cell> give)
    {
        clear();
        _take = take;
        _give = give;
    }

    /// <summary>The cell of record <paramref name="index"/>, or null while it has none.</summary>
    public Cell? cellAt(int index) => _bound.GetValueOrDefault(index);

    /// <summary>The held cells with their records' indexes.</summary>
    public IEnumerable<KeyValuePair<int, Cell>> held => _bound;

    /// <summary>
    /// Holds cells for the records <paramref name="first"/> to <paramref name="last"/> and no others (but busy ones).
    /// Returns whether a cell came or went.
    /// </summary>
    public bool hold(int first, int last)
    {
        if (_take == null) return false;
        if (first == _first && last == _last && !hasIdleOutside()) return false;
        _first = first;
        _last = last;
        _leaving.Clear();
        foreach (var (index, cell) in _bound)
            if ((index < first || index > last) && !cell.isBusy) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            var cell = _bound[index];
            _bound.Remove(index);
            _give?.Invoke(cell);
        }
        for (int i = Math.Max(0, first); i <= last; i++)
            if (!_bound.ContainsKey(i)) _bound.Add(i, _take(i));
        list.Clear();
        foreach (var index in _bound.Keys.Order()) list.Add(_bound[index]);
        return true;
    }

    /// <summary>Gives every cell back; the band holds nothing until it is started again.</summary>
    public void clear()
    {
        foreach (var cell in _bound.Values) _give?.Invoke(cell);
        _bound.Clear();
        list.Clear();
        _take = null;
        _give = null;
        _first = 0;
        _last = -1;
    }

    // A cell kept out of the run for its download may go once the download is over.
    private bool hasIdleOutside()
    {
        if (_bound.Count <= _last - _first + 1) return false;
        foreach (var (index, cell) in _bound)
            if ((index < _first || index > _last) && !cell.isBusy) return true;
        return false;
    }
}
