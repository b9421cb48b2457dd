using System.Numerics;
using Cubby.App.MainScreen;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App;

/// <summary>
/// What the three game screens share: the outdoor stage behind them, the design panel "Panel", the title and the
/// home button "homebtn" with the screen's set manager.
/// </summary>
internal static class GameStage
{
    public const float HomeSize = 96;

    public static Node build<TSet>(Node root, string sceneName, string title) where TSet : SetGameManager, new()
    {
        root.Name = sceneName;
        root.Filled();
        var sky = root.Add(new Shape("bg") { Color = Theme.GameSky, GradientBottom = Theme.GameSkyLow }).Filled();
        sky.RaycastTarget = false;
        var ground = root.Add(new Shape("ground") { Color = Theme.GameGrass, GradientBottom = Theme.GameGrassDeep, CornerRadius = 400 });
        ground.AnchorAt(0.5f, 0);
        ground.SizeDelta = new Vector2(4000, 300);
        ground.AnchoredPosition = new Vector2(0, -150);
        ground.RaycastTarget = false;

        var panel = root.Add(MyPanel.Create("Panel"));
        var heading = panel.Add(Theme.Label("title", title, Theme.TextHeading, Theme.Ink)).TopLeft(340, -22, 600, 70);
        heading.Shadow = null;

        var home = panel.Add(new Picture("homebtn", PlayerIcons.home(HomeSize)) { RaycastTarget = false }).TopLeft(1280 - HomeSize - 24, -20, HomeSize, HomeSize);
        var button = home.Add(new MyButton("btn")).Filled();

        root.AddBehaviour(new TSet { Panel = panel, homebtn = button });
        root.AddBehaviour(new Safety.GameGuard());
        return panel;
    }
}
