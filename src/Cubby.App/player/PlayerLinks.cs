using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Player;

/// <summary>
/// Where the player meets the rest of the app: the strip's cells, the question dialog, the back key and the
/// return to the main screen.
/// </summary>
internal static class PlayerLinks
{
    public static Vector2 cellSize() => CellManager.getInstance().cellSize;

    public static Cell takeCell(Node parent, VideoInfo info)
    {
        var cell = CellManager.getInstance().GetCell();
        cell.setCell(parent, info, Cell.Cell_Type.VIDEO, null, 1, null);
        return cell;
    }

    public static void onPlay(Cell cell, Action action) => cell.Event_Play += _ => action();

    public static void returnCell(Cell cell) => CellManager.getInstance().removeCell(cell);

    public static void addBackKeyAction(Action action) => BackKeyManager.getInstance().addBackkeyAcation(action);

    public static void replaceMainScene() => Util.getInstance().replaceMainScene();

    /// <summary>The app's one-button notice on <paramref name="parent"/>.</summary>
    public static void showNotice(Node parent, string message)
    {
        var alert = MyAlert.create(parent);
        alert.setAlert(message, "확 인", "");
    }

    /// <summary>The app's two-button question on <paramref name="parent"/>; the answer is 0 for the left button, 1 for the right.</summary>
    public static void showQuestion(Node parent, string message, string left, string right, Action<int> answered)
    {
        var alert = MyAlert.create(parent);
        alert.alertEvent += answered;
        alert.setAlert(message, left, right);
    }
}
