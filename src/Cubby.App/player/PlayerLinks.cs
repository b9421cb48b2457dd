using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.App.Cells;

namespace Cubby.App;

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

    public static void replaceMainScene()
    {
        BackKeyManager.getInstance().removeAllBackKeyAction();
        Game.Current?.LoadScreen("MainScene");
    }

    /// <summary>A two-button question on <paramref name="parent"/>; the answer is 0 for the left button, 1 for the right.</summary>
    public static void showQuestion(Node parent, string message, string left, string right, Action<int> answered)
    {
        var root = parent.Add(new Shape("Alert") { Color = Theme.Scrim });
        root.Stretch();
        var bg = root.Add(Theme.Card("Bg", new Vector2(620, 330), radius: Theme.RadiusLarge));
        bg.Add(Theme.Label("msg", message, Theme.TextTitle)).AnchorAt(0.5f, 0.68f).SizeDelta = new Vector2(560, 120);
        addButton(bg, "left_btn", left, -150, Theme.Primary, Theme.PrimaryDeep, () => done(0));
        addButton(bg, "right_btn", right, 150, Theme.SurfaceSunk, Theme.Divider, () => done(1));

        BackKeyManager.getInstance().addBackkeyAcation(() => done(1));

        void done(int index)
        {
            BackKeyManager.getInstance().removeBackKeyAction();
            root.Destroy();
            answered(index);
        }
    }

    private static void addButton(Node bg, string name, string label, float x, Cubby.Platform.Graphics.Color fill,
        Cubby.Platform.Graphics.Color deep, Action clicked)
    {
        var button = bg.Add(new MyButton(name) { SizeDelta = new Vector2(240, Theme.MinTouch) });
        button.AnchorAt(0.5f, 0);
        button.AnchoredPosition = new Vector2(x, 36);
        button.Add(Theme.PillFace("face", new Vector2(240, Theme.MinTouch), fill, deep)).RaycastTarget = false;
        button.Add(Theme.Label("Text", label, Theme.TextLabel));
        button.Clicked += clicked;
    }
}
