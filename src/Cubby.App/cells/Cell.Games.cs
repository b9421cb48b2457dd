using System.Collections;

namespace Cubby.App.Cells;

/// <summary>A game entry's named steps from the tap to the first game screen; <see cref="GameLoad"/> walks them.</summary>
public partial class Cell
{
    public const string LOAD_ASSET_TASK = GameLoad.LOAD_ASSET_TASK;
    public const double BLIND_FADE_TIME = GameLoad.BLIND_FADE_TIME;

    private GameLoad? _gameLoad;

    private GameLoad gameLoad => _gameLoad ??= new GameLoad(this);

    /// <summary>Opens the games when every package is on the device, else has them fetched (tests may take the fetch over).</summary>
    private void openGames(VideoInfo info)
    {
        _ = info;
        gameLoad.openGames(fetchGames);
    }

    /// <summary>With -1: whether the package of every game is on the device; else that of the game at the index.</summary>
    public bool is_down_game(int index) => GameLoad.isDownGame(index);

    /// <summary>Shows the loading indicator and starts <see cref="load_asset"/> (one load at a time for all entries).</summary>
    public void load_game() => gameLoad.loadGame();

    /// <summary>The part of an asset path after its last "/".</summary>
    public static string change_name(string path) => path[(path.LastIndexOf('/') + 1)..];

    public bool is_load_asset(string name) => Util.getInstance().bundleDict.ContainsKey(name);

    /// <summary>Opens and loads every package, then calls <see cref="start_game"/>.</summary>
    public IEnumerator load_asset() => gameLoad.loadAsset();

    /// <summary>Hides the loading indicator, fades the screen to black and opens this cell's game.</summary>
    public void start_game() => gameLoad.startGame();
}
