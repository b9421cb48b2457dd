using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Packages;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// A game entry's road from the tap to the first game screen, for its cell: packages present, opened and
/// loaded into one table per game, the fade, the switch. The cell owns one and keeps the road's named steps.
/// </summary>
internal sealed class GameLoad(Cell cell)
{
    public const string LOAD_ASSET_TASK = "load_asset";
    public const double BLIND_FADE_TIME = 1.5;

    /// <summary>Opens the games when every package is on the device, else has them fetched (tests may take the fetch over).</summary>
    public void openGames(Action fetch)
    {
        if (isDownGame(-1)) loadGame();
        else if (GamePackages.download is { } start) start(cell);
        else fetch();
    }

    /// <summary>With -1: whether the package of every game is on the device; else that of the game at the index.</summary>
    public static bool isDownGame(int index)
    {
        var list = Util.getInstance().game_info_list;
        if (index >= 0) return index < list.Count && File.Exists(GamePackages.packagePath(list[index]));
        if (list.Count == 0) return false;
        foreach (var info in list)
            if (!File.Exists(GamePackages.packagePath(info))) return false;
        return true;
    }

    // One load at a time, whichever game entry started it.
    public void loadGame()
    {
        var context = CubbyContext.of(cell.Game!);
        if (context.gameLoad is { IsRunning: true } running && running.Owner.ActiveInHierarchy) return;
        MainScene.current?.loadingControl(true);
        context.gameLoad = cell.StartTask(loadAsset(), LOAD_ASSET_TASK);
    }

    /// <summary>
    /// Opens every package not opened yet and makes one table of named assets per game. The tables are built
    /// aside and handed over only when all are complete, so a fault leaves no half-loaded game behind.
    /// </summary>
    public IEnumerator loadAsset()
    {
        var util = Util.getInstance();
        var game = cell.Game!;
        GamePackages.release(util.asset_obj_dict_list);
        util.asset_obj_dict_list.Clear();
        var built = new List<Dictionary<string, object>>();
        var games = util.game_info_list.ToList();
        for (var i = 0; i < games.Count; i++)
        {
            var info = games[i];
            if (!util.bundleDict.TryGetValue(info.asset_name, out var package))
            {
                var open = AssetPackage.OpenAsync(GamePackages.packagePath(info), GamePackages.limits, game.RequestFrame);
                while (!open.IsDone) yield return Wait.Seconds(0.1);
                if (open.Result == null)
                {
                    loadFailed(info, built, null, open.Error);
                    yield break;
                }
                yield return null;
                package = open.Result;
                util.bundleDict[info.asset_name] = package;
            }
            var table = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var path in package.Paths)
            {
                var load = package.LoadAssetAsync(path, game, GamePackages.limits);
                while (!load.IsDone) yield return Wait.Seconds(0.01);
                if (load.Result == null)
                {
                    loadFailed(info, built, table, load.Error);
                    yield break;
                }
                var key = Cell.change_name(path);
                // Two paths with one file name: the later one holds the key, as it would by plain assignment.
                if (table.TryGetValue(key, out var earlier)) GamePackages.release([new() { [key] = earlier }]);
                table[key] = load.Result;
            }
            var scene = i < util.game_scene_name_list.Count ? util.game_scene_name_list[i] : "";
            if (GamePackages.missingKey(scene, table) is { } missing)
            {
                loadFailed(info, built, table, $"no asset {missing}");
                yield break;
            }
            built.Add(table);
            yield return null;
        }
        util.asset_obj_dict_list.AddRange(built);
        cell.start_game();
    }

    /// <summary>
    /// A package that cannot be used: its tables are dropped, the package is forgotten and its file removed
    /// so that the next tap fetches it again; the child is told, and stays on the main screen.
    /// </summary>
    private void loadFailed(VideoInfo info, List<Dictionary<string, object>> built, Dictionary<string, object>? partial, string? error)
    {
        AppLog.Info($"load_asset error {info.asset_name}: {error}");
        GamePackages.release(built);
        if (partial != null) GamePackages.release([partial]);
        var util = Util.getInstance();
        util.bundleDict.Remove(info.asset_name);
        try { File.Delete(GamePackages.packagePath(info)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { AppLog.Info($"package not removed: {ex.Message}"); }
        MainScene.current?.loadingControl(false);
        CellLinks.showMessage(cell, GamePackages.LOAD_FAILED_MESSAGE, Cell.CONFIRM_LABEL, "", null);
    }

    /// <summary>Hides the loading indicator, fades the screen to black and opens this cell's game.</summary>
    public void startGame()
    {
        var util = Util.getInstance();
        MainScene.current?.loadingControl(false);
        var index = (cell._videoInfo?.no ?? 1) - 1;
        var parent = MainScene.current?.topPanel ?? cell.Game?.Screen;
        var blind = parent == null ? null : cell.Game!.Templates.Create(util.blind_obj, parent) as Picture;
        if (blind == null)
        {
            util.go_game_scene(index, true);
            return;
        }
        blind.Scale = System.Numerics.Vector2.One;
        blind.AnchoredPosition = System.Numerics.Vector2.Zero;
        blind.Color = Theme.FadeBlack.WithAlpha(0);
        blind.ColorFadeTo(1, BLIND_FADE_TIME).OnComplete(() => util.go_game_scene(index, true));
    }
}
