using Cubby.App.Tests.Harness;
using Cubby.Platform.Packages;
using Cubby.Platform.Testing;
using Cubby.Platform.Tweens;

namespace Cubby.App.Tests.Games;

/// <summary>A game screen opened straight from the test catalogue's packages, the tables loaded as the cell loads them.</summary>
internal static class GameFixture
{
    public static readonly string[] Packages = ["sticker.zip", "erase.zip", "bubble.zip"];

    public static async Task<AppHarness> OpenAsync(string screen, int seed = 3, AppHarnessOptions? options = null)
    {
        var h = await AppHarness.StartAsync(options ?? new AppHarnessOptions { startScreen = null, server = AppHarness.NoServer });
        h.Enter();
        h.App.env.random = new Random(seed);
        // As after the main screen's start: the back key is on.
        _ = h.Util;
        BackKeyManager.getInstance().isBackKeyEnabled = true;
        var folder = Path.Combine(await AppHarness.CatalogueFolder(), "files", "game");
        for (var i = 0; i < Packages.Length; i++)
            h.Util.game_info_list.Add(new VideoInfo { id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), no = i + 1, is_game = true, asset_name = Packages[i] });
        foreach (var name in Packages)
        {
            var package = AssetPackage.Open(Path.Combine(folder, name));
            var table = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var path in package.Paths)
            {
                var load = package.LoadAssetAsync(path, h.Game);
                while (!load.IsDone)
                {
                    Thread.Sleep(1);
                    h.Game.Update();
                }
                table[Cell.change_name(path)] = load.Result!;
            }
            h.Util.asset_obj_dict_list.Add(table);
        }
        h.Util.go_game_scene(Array.IndexOf(h.Util.game_scene_name_list.ToArray(), screen), true);
        h.Step(2);
        Assert.Equal(screen, h.Game.ScreenName);
        return h;
    }

    /// <summary>Plays the current game to its end the right way (the fade out into the next game is left to run).</summary>
    public static void PlayThrough(AppHarness h)
    {
        var game = h.Get(h.Game.ScreenName + "/Panel/game");
        h.Advance(GameManager.FADE_TIME + 0.1);
        if (game.GetBehaviour<StickerManager>() is { } sticker)
        {
            for (var i = 0; i < sticker.Stickers.Length; i++) Drag(h, sticker.Stickers[i].DesignPosition, sticker.Boxs[i].DesignPosition);
            return;
        }
        if (game.GetBehaviour<EraseManager>() is { } erase)
        {
            for (var stage = 0; stage < erase.Mirrors.Length; stage++)
            {
                EraseGameTests.WipeRows(h, erase, EraseManager.AREA_ROWS);
                h.Advance(EraseManager.NEXT_TIME + 0.05);
            }
            return;
        }
        var bubbles = game.GetBehaviour<BubbleManager>()!;
        Assert.True(h.RunUntil(() => bubbles.Bubbles.All(b => b.Node.IsTweening()), 5));
        h.Advance(BubbleManager.BUBBLE_TIME + 0.05);
        foreach (var b in bubbles.Bubbles)
            for (var tap = 0; tap < 3; tap++) h.Driver.TapAt(b.Node.DesignPosition);
    }

    /// <summary>Records the names of the clips the current game screen starts on its channels, in order.</summary>
    public static List<string> Listen(AppHarness h)
    {
        var names = new List<string>();
        foreach (var channel in new[] { "EffectSound", "NarrSound" })
            h.Get(h.Game.ScreenName + "/Panel/game/" + channel).GetBehaviour<GameSound>()!.played += c => names.Add(GameSounds.nameOf(c));
        return names;
    }

    public static System.Numerics.Vector2 Centre(AppHarness h, string path) => HeadlessGame.CenterOf(h.Get(path));

    /// <summary>Presses at one point, moves in steps to the other, and lifts there.</summary>
    public static void Drag(AppHarness h, System.Numerics.Vector2 from, System.Numerics.Vector2 to, bool release = true) =>
        h.Driver.Drag(from, to, steps: 12, seconds: 0.2, release: release);
}
