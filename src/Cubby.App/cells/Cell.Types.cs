namespace Cubby.App.Cells;

public partial class Cell
{
    /// <summary>The list a cell stands in.</summary>
    public enum Cell_Type
    {
        RECOMMEND = 0,
        VIDEO = 1,
        DOWN = 2,
        SERCH = 3,
        PLAYER = 4,
        FREE = 5,
        GAME = 6,
    }

    /// <summary>What a tap on the cell does right now.</summary>
    public enum FunctionType
    {
        PLAY = 0,
        DOWN = 1,
        DELETE = 2,
        CANCEL = 3,
        BLIND = 4,
    }

    /// <summary>The messages a cell can raise by itself.</summary>
    public enum AlertType
    {
        NETWORK_ONLY = 2,
        ALREADY_DOWN = 3,
        ALREADY_DELETE = 4,
        DELETE = 5,
    }
}
