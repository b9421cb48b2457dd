using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Scene;

namespace Cubby.App.Cells;

/// <summary>
/// The pool of cells, made from one template and kept for the whole run. Also counts the downloads
/// running in all cells, which the main screen reads before it lets the user navigate.
/// </summary>
public sealed class CellManager : Behaviour
{
    public const string OBJECT_NAME = "CellManager";
    public const string HOLDER_NAME = "Cell";
    public const int GROW_BY = 10;

    /// <summary>Downloads running in all cells.</summary>
    public int downVideoCnt;

    /// <summary>The main screen's top layer: cell alerts are placed there.</summary>
    public Node? topPanel;

    /// <summary>The template's resource path.</summary>
    public string cell_prefab = CellTemplate.PATH;

    /// <summary>Parent of the pooled, inactive cells.</summary>
    public Node cell_parent = null!;

    private List<Cell> _cellList = [];

    /// <summary>The template's cell size, which grids lay out with.</summary>
    public Vector2 cellSize { get; private set; } = CellTemplate.CellSize;

    /// <summary>The manager of the running app: the existing object if there is one, else a new one.</summary>
    public static CellManager getInstance()
    {
        var context = CubbyContext.Current;
        if (context.cells is { IsDestroyed: false } known) return known;
        var game = context.game;
        var manager = game.Find(OBJECT_NAME)?.GetBehaviour<CellManager>();
        if (manager == null)
        {
            var node = game.CreatePersistent(OBJECT_NAME);
            manager = node.AddBehaviour(new CellManager());
            manager.init();
        }
        context.cells = manager;
        return manager;
    }

    public void init()
    {
        var templates = Game!.Templates;
        if (!templates.Contains(cell_prefab)) CellTemplate.Register(templates);
        if (!templates.Contains(Util.ALERT_DOWN_PATH)) templates.Register(Util.ALERT_DOWN_PATH, DownAlertTemplate.Create);
        downVideoCnt = 0;
        _cellList = [];
        cell_parent = Node.Find(HOLDER_NAME) ?? Node.Add(new Node(HOLDER_NAME));
    }

    /// <summary>Creates <paramref name="cnt"/> cells and puts them in the pool.</summary>
    public void makeCell(int cnt)
    {
        for (int i = 0; i < cnt; i++)
        {
            var cell = Game!.Templates.Create<Cell>(cell_prefab);
            if (cell == null) return;
            cellSize = cell._cellOriginSize;
            cell.initCell(cell_parent);
            _cellList.Add(cell);
        }
    }

    /// <summary>Takes a cell out of the pool, growing the pool when it is empty.</summary>
    public Cell GetCell()
    {
        // A cell destroyed with a screen may still be listed if its view never gave it back.
        _cellList.RemoveAll(c => c.IsDestroyed);
        while (_cellList.Count == 0)
        {
            makeCell(GROW_BY);
            if (_cellList.Count == 0) throw new InvalidOperationException($"no template at {cell_prefab}");
        }
        var cell = _cellList[0];
        _cellList.RemoveAt(0);
        return cell;
    }

    /// <summary>Resets a cell and puts it back in the pool.</summary>
    public void removeCell(Cell cell)
    {
        if (cell.IsDestroyed || _cellList.Contains(cell)) return;
        cell.initCell(cell_parent);
        _cellList.Add(cell);
    }

    public int getCnt() => _cellList.Count;

    /// <summary>A cell's download has ended (finished or cancelled).</summary>
    internal void downloadEnded() => downVideoCnt = Math.Max(0, downVideoCnt - 1);
}
