using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>
/// What the three game screens share: the design panel "Panel" with the game "Panel/game" (its controller, the
/// outdoor stage behind it and the title ribbon), and above it the home button "Panel/homebtn" with the
/// screen's set manager, so that leaving is always at hand, even while the game fades.
/// </summary>
internal static class GameStage
{
    public const float HomeSize = 96;
    public const float StageWidth = 2200;
    public const float TitleWidth = 460, TitleHeight = 88;

    // One painted icon for every game screen: a sprite made per screen would leave its texture behind.
    private static Cubby.Platform.Drawing.Sprite homeIcon => CubbyContext.Current.shared("homeIcon", () => PlayerIcons.home(HomeSize));

    public static Node build<TSet>(Node root, string sceneName) where TSet : SetGameManager, new()
    {
        root.Name = sceneName;
        root.Filled();
        var panel = root.Add(MyPanel.Create("Panel"));
        // A game is played with the pointer: the keys reach only the home button.
        var game = panel.Add(new Node("game") { Navigable = false }).Filled();

        // Past the design panel to the window's edges up to a 3:1 window; shapes are pictures as large as they are
        // drawn, so no larger than that.
        var sky = game.Add(new Shape("bg") { Color = Theme.GameSky, GradientBottom = Theme.GameSkyLow, RaycastTarget = false });
        sky.AnchorAt(0.5f, 0.5f);
        sky.SizeDelta = new Vector2(StageWidth, 900);
        var ground = game.Add(new Shape("ground") { Color = Theme.GameGrass, GradientBottom = Theme.GameGrassDeep, CornerRadius = 400, RaycastTarget = false });
        ground.AnchorAt(0.5f, 0);
        ground.SizeDelta = new Vector2(StageWidth, 330);
        ground.AnchoredPosition = new Vector2(0, -120);

        var home = panel.Add(new Picture("homebtn", homeIcon) { RaycastTarget = false }).TopLeft(1280 - HomeSize - 24, -20, HomeSize, HomeSize);
        var button = home.Add(new MyButton("btn")).Filled();
        root.AddBehaviour(new TSet { Panel = panel, homebtn = button });
        root.AddBehaviour(new Safety.GameGuard());
        return game;
    }

    /// <summary>The title ribbon at the top of the game: a picture with its words over it.</summary>
    public static (Picture title, Text words) title(Node game, string words)
    {
        var title = game.Add(new Picture("Title", GameArt.title) { RaycastTarget = false }).TopLeft((1280 - TitleWidth) / 2, -18, TitleWidth, TitleHeight);
        var text = game.Add(Theme.Label("TitleText", words, Theme.TextTitle, Theme.Ink)).TopLeft((1280 - TitleWidth) / 2, -18, TitleWidth, TitleHeight);
        text.Shadow = null;
        return (title, text);
    }

    /// <summary>The effect and narration channels of a game, under its controller.</summary>
    public static (GameSound effects, GameSound narration) sounds(Node game)
    {
        var effects = game.Add(new Node("EffectSound")).AddBehaviour(new GameSound());
        var narration = game.Add(new Node("NarrSound")).AddBehaviour(new GameSound());
        return (effects, narration);
    }

    /// <summary>The title the server gave the game, or ours.</summary>
    public static string titleOf(int index, string fallback)
    {
        var list = Util.getInstance().game_info_list;
        return index < list.Count && list[index].title.Length > 0 ? list[index].title : fallback;
    }
}
