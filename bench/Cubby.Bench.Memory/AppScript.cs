using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Bench.Memory;

/// <summary>Through the first main screen, every tab, episodes and every tab again, with the memory at each step.</summary>
internal sealed class AppScript(Game game, Action<string, string> checkpoint, Action<string> say) : AppHand(game, say)
{
    public void Run(int episodes, double playSeconds, long? pictureBudget = null)
    {
        if (pictureBudget is { } budget) On(() => Util.getInstance().pictureCache.BudgetBytes = budget);
        AtHome(90);
        CloseEventPopups();
        Thread.Sleep(3000);
        Measure("first main screen");
        var first = Mappings.Now();

        BrowseEveryTab();
        Measure("after browsing every tab");

        var played = 0;
        for (var round = 0; played < episodes && round < 10; round++)
        {
            // Through the lists of the three video tabs (the fourth holds the games), round after round.
            foreach (var tab in MainScene.MainButtonNames.Take(3))
            {
                foreach (var entry in Entries(tab))
                {
                    if (played >= episodes) break;
                    OpenList(tab, entry, 500);
                    var cells = On(() => MainScene.current?._videoCellList.Count(c => c.ActiveInHierarchy) ?? 0);
                    if (cells == 0) continue;
                    if (!PlayCell(round % cells)) continue;
                    played++;
                    Measure($"episode {played}");
                }
            }
        }
        if (played < episodes) Say($"only {played} of {episodes} episodes played");

        BrowseEveryTab();
        Thread.Sleep(1000);
        Measure($"after {played} episodes and every tab");
        // Then left on the main screen, as a child puts the tablet down: what the app settles at.
        Thread.Sleep(20000);
        Measure($"after {played} episodes and every tab, 20 s on");
        foreach (var (name, before, after) in Mappings.Now().ChangesFrom(first, 0.5))
            checkpoint("grew " + name, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,6:F1} -> {1,6:F1} MB  {2,5:+0.0;-0.0}", before, after, after - before));
    }

    // The kernel's and the runtime's figures, and the app's own texture caches (read between frames).
    private void Measure(string name)
    {
        var textures = On(() =>
        {
            var pictures = Util.getInstance().pictureCache;
            var rasters = Cubby.Platform.Drawing.TextureCache.For(Game.Renderer);
            return string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "pictures {0,3} {1,5:F1} MB ({4} decoded), rasters {2,4} {3,5:F1} MB", pictures.LoadedCount, pictures.LoadedBytes / 1048576.0,
                rasters.Count, rasters.Bytes / 1048576.0, pictures.Decodes);
        });
        checkpoint(name, Resident.Now() + "  " + textures);
    }

    private void BrowseEveryTab()
    {
        foreach (var tab in MainScene.MainButtonNames)
        {
            if (MainScene.current == null) AtHome(30);
            Tap(Bar + tab);
            Thread.Sleep(1500);
            WaitIdle(20);
            foreach (var entry in On(() => Enumerable.Range(0, Game.Find(Column.TrimEnd('/'))?.ChildCount ?? 0).Select(i => "entry" + i).ToList()))
            {
                Tap(Column + entry);
                Thread.Sleep(800);
                WaitIdle(20);
            }
            CloseAlerts();
            // A tab that opens a screen of its own (a login, a game) goes back the way a child would.
            if (On(() => Game.ScreenName) != MainScene.ScreenName)
            {
                Key(Cubby.Platform.Input.Key.Escape);
                AtHome(30);
            }
        }
    }

    /// <summary>Taps a cell of the list on screen; true once its video has played for a while and the player went home.</summary>
    private bool PlayCell(int index)
    {
        var point = On(() =>
        {
            var cells = MainScene.current?._videoCellList.Where(c => c.ActiveInHierarchy).ToList();
            return cells is { Count: > 0 } ? HeadlessGame.CenterOf(cells[Math.Min(index, cells.Count - 1)].button) : (Vector2?)null;
        });
        if (point is not { } p) return false;
        TapAt(p);
        var started = WaitUntil(() => Game.Screen?.GetBehaviour<VideoScene>()?.player?.videoView.shownFrames > 5, 20);
        if (!started)
        {
            Say("a tap on a cell played nothing");
            CloseAlerts();
            if (On(() => Game.ScreenName) != MainScene.ScreenName) GoHome();
            return false;
        }
        Thread.Sleep(TimeSpan.FromSeconds(4));
        GoHome();
        return true;
    }

    /// <summary>Answers whatever alert is up (a game not ready yet, a login asked for) with its first button.</summary>
    private void CloseAlerts()
    {
        foreach (var panel in new[] { "MainScene/alertPanel", "MainScene/topPanel" })
            foreach (var button in new[] { "one_btn", "right_btn" })
            {
                var path = $"{panel}/Alert/Bg/{button}";
                if (On(() => Game.Find(path) is { ActiveInHierarchy: true })) Tap(path);
            }
    }
}
