/*
 * Checks how anchors, pivot, size, scale and rotation place a node on the canvas. Anchored and
 * local positions have Y up, while design points have Y down from the top left corner of a canvas
 * 720 units high, so the expected values flip the sign of Y. Each test builds its own headless
 * game, sets node properties and reads the derived positions back with no frame stepped in
 * between.
 */
using System.Numerics;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class LayoutTests
{
    /// <summary>
    /// Compares by distance, since rotation and scaling leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the third row the anchor is the bottom left corner, design point (0, 720). Moving 10
    /// right and 20 up gives (10, 700).
    /// </summary>
    [Theory]
    // anchor x, anchor y, pivot x, pivot y, anchored x, y -> canvas point (Y down) of the pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 640, 360)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 10, 20, 10, 700)]
    [InlineData(1, 1, 1, 1, -10, -20, 1270, 20)]
    [InlineData(0.5f, 1, 0.5f, 1, 0, -100, 640, 100)]
    public void AnchoredPosition_OnCanvas_MapsToDesignPoint(float ax, float ay, float px, float py, float x, float y, float dx, float dy)
    {
        var h = new HeadlessGame();
        var n = h.Root.Add(new Node { AnchorMin = new(ax, ay), AnchorMax = new(ax, ay), Pivot = new(px, py), AnchoredPosition = new(x, y) });
        Near(new Vector2(dx, dy), n.DesignPosition);
        Near(new Vector2(x, y), n.AnchoredPosition);
    }

    /// <summary>
    /// Along a stretched axis the size is the parent's plus SizeDelta: 400 - 20 = 380 and 300 - 40
    /// = 260. Setting Size solves that backwards, 100 - 400 = -300. The panel's top left corner is
    /// (640 - 200, 360 - 150), hence the bounds at (440, 210).
    /// </summary>
    [Fact]
    public void StretchedChild_SizeFollowsParentAndSizeDelta()
    {
        var h = new HeadlessGame();
        var panel = h.Root.Add(new Node { SizeDelta = new(400, 300) });
        var fill = panel.Add(new Node { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new(-20, -40) });
        Near(new Vector2(380, 260), fill.Size);
        fill.Size = new Vector2(100, 100);
        Near(new Vector2(-300, -200), fill.SizeDelta);
        var top = panel.Add(new Node { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 50) });
        Near(new Vector2(400, 50), top.Size);
        var bounds = top.DesignBounds;
        Assert.Equal(440, bounds.X, 0.01);
        Assert.Equal(210, bounds.Y, 0.01);
    }

    [Fact]
    public void Conversions_ScaledRotatedParent_RoundTrip()
    {
        var h = new HeadlessGame();
        var parent = h.Root.Add(new Node { AnchoredPosition = new(100, 50), Scale = new(2, 2), Rotation = 90 });
        var child = parent.Add(new Node { AnchoredPosition = new(10, 0) });
        // 10 units right in a parent turned a quarter counter-clockwise and doubled: 20 units up.
        Near(new Vector2(640 + 100, 360 - 50 - 20), child.DesignPosition);
        var p = new Vector2(333, 222);
        Near(p, child.LocalToDesign(child.DesignToLocal(p)));
        Near(new Vector2(10, 0), parent.FromNode(child, Vector2.Zero));
    }

    /// <summary>
    /// Local position counts from the parent's pivot, here its centre, and anchored position from
    /// the anchor, here the top left at (-100, 100). So 30 - (-100) = 130 and -40 - 100 = -140.
    /// </summary>
    [Fact]
    public void LocalPosition_Setter_KeepsPointAcrossAnchors()
    {
        var h = new HeadlessGame();
        var parent = h.Root.Add(new Node { SizeDelta = new(200, 200) });
        var child = parent.Add(new Node { AnchorMin = new(0, 1), AnchorMax = new(0, 1) });
        child.LocalPosition = new Vector2(30, -40);
        Near(new Vector2(130, -140), child.AnchoredPosition);
        Near(new Vector2(30, -40), child.LocalPosition);
    }

    /// <summary>
    /// The width is 720 times the screen's aspect: 1024 / 768 gives 960 and 2400 / 1080 gives 1600.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280)]
    [InlineData(1024, 768, 960)]
    [InlineData(2400, 1080, 1600)]
    public void Canvas_Is720High_WidthFollowsAspect(float w, float hgt, float canvasWidth)
    {
        var h = new HeadlessGame(w, hgt);
        Assert.Equal(canvasWidth, h.Game.CanvasSize.X, 0.01);
        Assert.Equal(canvasWidth, h.Root.Size.X, 0.01);
        var corner = h.Root.Add(new Node().AnchorAt(1, 0));
        Near(new Vector2(canvasWidth, 720), corner.DesignPosition);
    }

    /// <summary>
    /// Turned a quarter, the bar covers x 630 to 650 and y 260 to 460. The second point would be a
    /// hit if the rotation were ignored.
    /// </summary>
    [Fact]
    public void ContainsDesignPoint_RotatedNode_UsesItsTurnedRectangle()
    {
        var h = new HeadlessGame();
        var bar = h.Root.Add(new Node { SizeDelta = new(200, 20), Rotation = 90 });
        Assert.True(bar.ContainsDesignPoint(new Vector2(640, 360 - 90)));
        Assert.False(bar.ContainsDesignPoint(new Vector2(640 + 90, 360)));
    }
}
