/*
 * Checks how MyPanel fits its 1280 by 720 design into screens of other shapes, both when added and
 * after a resize.
 */
using System.Numerics;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Widgets;

public class MyPanelTests
{
    /// <summary>
    /// The canvas is 720 high. At 1024x768 it is 960 wide, so the scale is 960 / 1280 = 0.75 and
    /// the 180 left over in height is halved to y = 90. At 2400x1080 it is 1600 wide, the scale
    /// stays 1 and the spare 320 gives x = 160.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1, 0, 0)]
    [InlineData(1024, 768, 0.75f, 0, 90)]
    [InlineData(2400, 1080, 1, 160, 0)]
    [InlineData(1280, 800, 0.9f, 0, 36)]
    public void Fit_ScreenAspect_GivesScaleAndPosition(float w, float h, float scale, float x, float y)
    {
        var game = new HeadlessGame(w, h);
        var panel = game.Root.Add(MyPanel.Create());
        Assert.Equal(scale, panel.Scale.X, 3);
        Assert.Equal(scale, panel.Scale.Y, 3);
        Assert.Equal(x, panel.AnchoredPosition.X, 2);
        Assert.Equal(y, panel.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    [InlineData(1280, 720)]
    public void Fit_DesignCentreLandsOnCanvasCentre(float w, float h)
    {
        var game = new HeadlessGame(w, h);
        var panel = game.Root.Add(MyPanel.Create());
        var centre = panel.LocalToDesign(new Vector2(640, 360));
        // The horizontal centre moves with the canvas width, 480 for 1024x768, while the vertical
        // one stays at 360.
        Assert.Equal(game.Game.CanvasSize.X / 2, centre.X, 1);
        Assert.Equal(360, centre.Y, 1);
    }

    [Fact]
    public void WindowResized_PanelFitsAgain()
    {
        var game = new HeadlessGame(1280, 720);
        var panel = game.Root.Add(MyPanel.Create());
        game.Game.ScreenSize = new Vector2(1024, 768);
        game.Step();
        Assert.Equal(0.75f, panel.Scale.X, 3);
        Assert.Equal(90, panel.AnchoredPosition.Y, 2);
    }
}
