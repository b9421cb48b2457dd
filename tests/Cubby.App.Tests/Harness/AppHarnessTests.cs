/*
 * Runs the whole app through AppHarness and steps it frame by frame, to check the way from the
 * start screen to the main screen and the one Util node that outlives a change of screen. The
 * order is fixed: start the harness, call Enter, and only then step or look anything up.
 */
namespace Cubby.App.Tests.Harness;

public class AppHarnessTests
{
    [Fact]
    public async Task Start_ShowsTheStartScreen_ThenAsksForTheMainScreen()
    {
        await using var h = await AppHarness.StartAsync();
        h.Enter();
        h.Step();
        Assert.Equal(CubbyApp.StartScreen, h.Game.ScreenName);
        Assert.NotNull(h.Find("Util/category_text"));
        h.Step(3);
        // Either a log line names the main scene or it is the current screen by now, so a quick
        // hand-over passes too.
        Assert.Contains(h.LogLines, l => l.Contains(StartScene.MAIN_SCENE, StringComparison.Ordinal) || h.Game.ScreenName == StartScene.MAIN_SCENE);
    }

    [Fact]
    public async Task FirstStart_LogoIsUpFromTheFirstFrame_ThroughTheHandOverToTheMainScreen()
    {
        await using var h = await AppHarness.StartAsync();
        h.Enter();
        for (var frame = 1; frame <= 10; frame++)
        {
            h.Step();
            Assert.True(h.Game.Screen?.FindDeep("logo") is { ActiveInHierarchy: true }, $"frame {frame} of {h.Game.ScreenName} without the logo");
        }
        Assert.Equal(StartScene.MAIN_SCENE, h.Game.ScreenName);
    }

    [Fact]
    public async Task Util_IsOnePersistentObject_AcrossScreens()
    {
        await using var h = await AppHarness.StartAsync();
        h.Enter();
        var util = h.Util;
        h.Game.Screens.Register("Other", _ => { });
        h.Game.LoadScreen("Other");
        h.Step(2);
        Assert.Same(util, Util.getInstance());
        Assert.Single(h.Game.Root.Children, c => c.Name == "Util");
    }
}
