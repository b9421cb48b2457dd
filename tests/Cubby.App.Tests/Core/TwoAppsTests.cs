/*
 * Runs two harnessed apps at once and checks that the static entry points (Util, MainScene, MyUrl,
 * CellManager) answer for whichever app is current. Enter or a harness call makes an app current,
 * so statics are read only after one of these. One app is then changed and ended while the other
 * must stay as it was and keep working.
 */
using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Core;

/// <summary>Two apps in one process, each on its own server and data folder, never see each other's state.</summary>
public class TwoAppsTests
{
    /// <summary>
    /// Brings an app to its main screen with the terms agreed, the logo gone, the recommendations
    /// loaded and the event popups closed, so that later taps reach the category buttons.
    /// </summary>
    private static async Task<AppHarness> AtHomeAsync()
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", 1) });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && MainScene.current!._recommendInfo != null));
        // Popups can follow one another; the bound of ten keeps a popup that will not close from
        // looping forever.
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        return h;
    }

    [Fact]
    public async Task TwoApps_SideBySide_EachKeepsItsOwnServerScreenAndState_AndOneEndingLeavesTheOther()
    {
        // Started on flows of their own, as two windows of one process would run.
        var started = await Task.WhenAll(Task.Run(AtHomeAsync), Task.Run(AtHomeAsync));
        var (a, b) = (started[0], started[1]);
        // Disposes the second app even when a check fails; the first is ended by hand further
        // down.
        await using var _b = b;
        try
        {
            a.Enter();
            var (utilA, sceneA, baseA, cellsA) = (Util.getInstance(), MainScene.current, MyUrl.BASE, Cubby.App.Cells.CellManager.getInstance());
            b.Enter();
            var (utilB, sceneB, baseB, cellsB) = (Util.getInstance(), MainScene.current, MyUrl.BASE, Cubby.App.Cells.CellManager.getInstance());

            Assert.NotSame(utilA, utilB);
            Assert.NotSame(cellsA, cellsB);
            Assert.NotNull(sceneA);
            Assert.NotNull(sceneB);
            Assert.NotSame(sceneA, sceneB);
            Assert.Equal(a.ServerAddress.ToString().TrimEnd('/'), baseA);
            Assert.Equal(b.ServerAddress.ToString().TrimEnd('/'), baseB);
            Assert.NotEqual(baseA, baseB);
            Assert.NotEqual(utilA.dataPath, utilB.dataPath);

            // A choice in one app stays there.
            a.Util.isSoundEnabled = false;
            a.Tap("MainScene/panel/main_category/premium");
            Assert.True(a.RunUntil(() => MainScene.current!._selectCategoryList[0] == 3));
            // Five frames give a leaked choice time to show up in the second app.
            b.Step(5);
            Assert.True(b.Util.isSoundEnabled);
            b.Enter();
            Assert.NotEqual(3, MainScene.current!._selectCategoryList[0]);
        }
        finally
        {
            await a.DisposeAsync();
        }

        // The other one goes on after the first has ended.
        b.Tap("MainScene/panel/main_category/premium");
        Assert.True(b.RunUntil(() => MainScene.current!._selectCategoryList[0] == 3));
        // Ending the first app must not clear or replace the current game of the second.
        Assert.Same(b.Game, Cubby.Platform.Game.Current);
    }
}
