/*
 * Fills the game's template table with factories by path and registers the main screen under
 * MainScene.ScreenName. The templates hand over Create-style methods, and the screen hands over a
 * callback that fills the root node it is given.
 */
using Cubby.Platform;

namespace Cubby.App.MainScreen;

/// <summary>Registers the main screen and the designed objects it and the other screens create by path.</summary>
public static class MainScreenTemplates
{
    public static void Register(Game game)
    {
        var t = game.Templates;
        t.Register(Util.ALERT_PATH, AlertTemplate.Create);
        t.Register(EventPopup.TemplatePath, EventPopupTemplate.Create);
        t.Register(MoreApp.TemplatePath, MoreAppTemplate.Create);
        t.Register(CastChooserTemplate.PATH, CastChooserTemplate.create);
        t.Register(MainScene.RecommendPagePath, RecommendPageTemplate.Create);
        t.Register(Util.CELL_CATEGORY_PATH, ColumnEntryTemplates.Category);
        t.Register(Util.CELL_CATEGORY_BACK_PATH, ColumnEntryTemplates.Back);
        t.Register(Util.CELL_CATEGORY_DOWN_PATH, ColumnEntryTemplates.Down);
        // The layout goes in before MainScene is attached, so the behaviour meets a root that
        // already holds its nodes.
        game.Screens.Register(MainScene.ScreenName, root =>
        {
            root.Name = MainScene.ScreenName;
            MainSceneLayout.Build(root);
            root.AddBehaviour<MainScene>();
        });
    }
}
