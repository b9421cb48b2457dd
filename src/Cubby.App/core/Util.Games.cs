using Cubby.Platform.Packages;

namespace Cubby.App.Core;

/// <summary>The game state of the app context: the opened packages, the asset tables and the switch to a game screen.</summary>
public partial class Util
{
    /// <summary>Every package opened so far, by `asset_name`; kept open for the run.</summary>
    public Dictionary<string, AssetPackage> bundleDict = [];

    /// <summary>One table of named assets per game, in the order of `game_info_list`; rebuilt by every load.</summary>
    public List<Dictionary<string, object>> asset_obj_dict_list = [];

    /// <summary>Reports the play and replaces the current screen by the game screen of that index.</summary>
    public void go_game_scene(int index, bool is_first)
    {
        if (is_first) game_seq = -1;
        if (index < 0 || index >= game_info_list.Count || index >= game_scene_name_list.Count)
        {
            AppLog.Info($"go_game_scene: no game at {index}");
            replaceMainScene();
            return;
        }
        if (int.TryParse(game_info_list[index].id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var game))
            set_game_log(game, game_seq);
        else
            AppLog.Info($"go_game_scene: game id is not a number: {game_info_list[index].id}");
        Game!.LoadScreen(game_scene_name_list[index]);
    }
}
