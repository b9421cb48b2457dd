namespace Cubby.App.Cells;

/// <summary>
/// What the edit status does to a cell's parts. A null member leaves that part as it is, so a
/// running download keeps its cancel button and a game entry keeps its function while dimmed.
/// </summary>
internal readonly record struct CellEditLook(
    bool? DownButton,
    bool? CancelButton,
    bool? Blind,
    Cell.FunctionType? Function)
{
    public static CellEditLook For(Cell.Cell_Type list, bool isGame, bool isEdit, Util.VIDEO_DOWN_TYPE downType)
    {
        if (list == Cell.Cell_Type.DOWN)
        {
            bool listed = downType == Util.VIDEO_DOWN_TYPE.LISTED;
            return (isEdit, listed) switch
            {
                (true, true) => new(false, false, true, Cell.FunctionType.BLIND),
                (true, false) => new(false, true, false, Cell.FunctionType.DELETE),
                (false, true) => new(true, false, true, Cell.FunctionType.DOWN),
                (false, false) => new(false, false, false, Cell.FunctionType.PLAY),
            };
        }
        if (!isEdit) return new(false, null, false, Cell.FunctionType.PLAY);
        if (isGame) return new(null, null, true, null);
        return downType == Util.VIDEO_DOWN_TYPE.DOWNLOADED
            ? new(null, null, true, Cell.FunctionType.BLIND)
            : new(true, null, null, Cell.FunctionType.DOWN);
    }
}
