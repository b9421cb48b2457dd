using System.Numerics;
using Cubby.Desktop.Window;

namespace Cubby.Desktop.Tests;

public class WindowFitTests
{
    // window (w x h), framebuffer scale, expected canvas width, design scale, design offset
    public static TheoryData<int, int, float, float, float, float, float> Windows => new()
    {
        { 1280, 720, 1, 1280, 1, 0, 0 },
        { 1920, 1080, 1, 1280, 1, 0, 0 },
        { 1024, 768, 1, 960, 0.75f, 0, 90 },          // 4:3: shrunk, centred vertically
        { 2560, 1080, 1, 1706.667f, 1, 213.333f, 0 },  // 21:9: centred sideways
        { 720, 1280, 1, 405, 0.3164f, 0, 246.09f },    // portrait
        { 1280, 720, 2, 1280, 1, 0, 0 },              // high-DPI: twice the pixels, same layout
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Fit_WindowSize_GivesUndistortedCanvasAndCentredDesign(int w, int h, float dpi, float canvasW, float scale, float offX, float offY)
    {
        var fit = new WindowFit(new Vector2(w, h) * dpi, new Vector2(w, h));

        Assert.Equal(canvasW, fit.CanvasSize.X, 0.01f);
        Assert.Equal(720, fit.CanvasSize.Y);
        Assert.Equal(h * dpi / 720f, fit.PixelsPerUnit, 0.0001f);
        Assert.Equal(scale, fit.DesignScale, 0.0001f);
        Assert.Equal(offX, fit.DesignOffset.X, 0.01f);
        Assert.Equal(offY, fit.DesignOffset.Y, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Mouse_DesignCorners_RoundTripThroughTheWindow(int w, int h, float dpi, float canvasW, float scale, float offX, float offY)
    {
        _ = canvasW;
        var fit = new WindowFit(new Vector2(w, h) * dpi, new Vector2(w, h));
        // Where the design's corners and centre land in the window (mouse units), computed by hand.
        var unitsPerWindow = 720f / h;
        foreach (var design in new[] { Vector2.Zero, new Vector2(1280, 720), new Vector2(640, 360), new Vector2(100, 650) })
        {
            var window = (new Vector2(offX, offY) + design * scale) / unitsPerWindow;
            var back = fit.WindowToDesign(window);
            Assert.Equal(design.X, back.X, 0.05f);
            Assert.Equal(design.Y, back.Y, 0.05f);
            // and the renderer puts that point at the same place in framebuffer pixels
            var px = fit.CanvasToPixels(fit.WindowToCanvas(window));
            Assert.Equal(window.X * dpi, px.X, 0.05f);
            Assert.Equal(window.Y * dpi, px.Y, 0.05f);
        }
    }

    [Fact]
    public void Fit_DegenerateWindow_DoesNotDivideByZero()
    {
        var fit = new WindowFit(Vector2.Zero, Vector2.Zero);

        Assert.True(float.IsFinite(fit.PixelsPerUnit) && fit.PixelsPerUnit > 0);
        Assert.True(float.IsFinite(fit.WindowToDesign(new Vector2(5, 5)).X));
    }
}
