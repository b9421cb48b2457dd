/*
 * Drives a ScrollView through a headless game with simulated drags and taps, then checks where its
 * content ends up and which cell a pointer reaches. The constructor builds the list and steps one
 * frame before a test touches it; xUnit makes a new instance per test case, so no scroll position
 * carries over. Pointer positions are canvas units with y growing downwards, while a growing
 * content offset moves the cells up.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class ScrollViewTests
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly ScrollView _view;
    private readonly Button _cell;

    // A 400-high list of 1000-high content centred on the canvas (viewport spans y 160..560).
    public ScrollViewTests()
    {
        _view = _h.Root.Add(new ScrollView("List") { SizeDelta = new(300, 400) });
        _view.Content.SizeDelta = new Vector2(0, 1000);
        _cell = _view.Content.Add(new Button("cell") { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1), SizeDelta = new(300, 100) });
        _h.Step();
    }

    /// <summary>
    /// Scroll offset: 0 is the top, and 1000-high content in a 400-high viewport gives 600 as the
    /// far end.
    /// </summary>
    private float Y => _view.Content.AnchoredPosition.Y;

    /// <summary>
    /// The cell is 100 high and starts at canvas y 160, so an offset of 50 puts it at 110..210, cut
    /// by the viewport edge at 160.
    /// </summary>
    [Theory]
    [InlineData(150, 60, false)] // scrolled wholly above the viewport (canvas y 10..110)
    [InlineData(50, 130, false)] // the half still above the viewport's top edge
    [InlineData(50, 180, true)] // the half inside it
    public void Raycast_FindsACellOnlyWhereTheViewportShowsIt(float scrolled, float y, bool hits)
    {
        _view.Content.AnchoredPosition = new Vector2(0, scrolled);
        _h.Step();
        var hit = _h.Game.Raycast(new Vector2(640, y));
        Assert.Equal(hits, hit == _cell);
    }

    [Fact]
    public void Drag_Up_ScrollsContentByTheSameAmount()
    {
        _h.Drag(new Vector2(640, 500), new Vector2(640, 300), steps: 20, seconds: 2);
        // The first 10 units only start the drag; the slow release glides a little.
        Assert.InRange(Y, 190, 195);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped)]
    [InlineData(ScrollMovement.Elastic)]
    public void DragPastTop_EndsAtTop(ScrollMovement movement)
    {
        _view.Movement = movement;
        // Keeps the pointer down, because Elastic shows its overshoot only while held; releasing
        // first would let it spring back.
        _h.Drag(new Vector2(640, 200), new Vector2(640, 500), steps: 10, seconds: 1, release: false);
        if (movement == ScrollMovement.Clamped) Assert.Equal(0, Y, 1);
        else Assert.InRange(Y, -200, -10);
        _h.PointerUp(new Vector2(640, 500));
        _h.Advance(1);
        Assert.Equal(0, Y, 1);
    }

    [Fact]
    public void FlingAndRelease_GlidesThenStopsInsideBounds()
    {
        // 100 units in 0.08 s leaves enough speed at release for a glide.
        _h.Drag(new Vector2(640, 500), new Vector2(640, 400), steps: 5, seconds: 0.08);
        var atRelease = Y;
        _h.Advance(0.2);
        Assert.True(Y > atRelease + 20, $"glided from {atRelease} to {Y}");
        _h.Advance(5);
        Assert.Equal(0, _view.Velocity.Y, 1);
        Assert.InRange(Y, 0, 600.5f);
    }

    [Fact]
    public void StopMovement_EndsGlideAtOnce()
    {
        _h.Drag(new Vector2(640, 500), new Vector2(640, 400), steps: 5, seconds: 0.08);
        _view.StopMovement();
        var y = Y;
        _h.Advance(0.5);
        Assert.Equal(y, Y, 1);
    }

    [Fact]
    public void Disabled_DragDoesNotMoveContent()
    {
        _view.ScrollEnabled = false;
        _h.Drag(new Vector2(640, 500), new Vector2(640, 300));
        Assert.Equal(0, Y);
    }

    [Fact]
    public void ContentShorterThanView_StaysAtTop()
    {
        // 200-high content in a 400-high viewport leaves no range to scroll.
        _view.Content.SizeDelta = new Vector2(0, 200);
        _h.Drag(new Vector2(640, 500), new Vector2(640, 300));
        _h.Advance(1);
        Assert.Equal(0, Y, 1);
    }

    [Fact]
    public void DragStartedOnCell_ScrollsAndDoesNotClick()
    {
        var clicks = 0;
        _cell.Clicked += () => clicks++;
        _h.Drag(HeadlessGame.CenterOf(_cell), HeadlessGame.CenterOf(_cell) - new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.True(Y > 50);
    }

    [Fact]
    public void CellOutsideViewport_CannotBeTapped()
    {
        // Lies 500 below the content's top, at canvas y 660..760. Its centre, 710, is on the
        // 720-high canvas but outside the viewport, so only clipping can stop the tap.
        var below = _view.Content.Add(new Button("below") { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1), SizeDelta = new(300, 100), AnchoredPosition = new(0, -500) });
        var clicks = 0;
        below.Clicked += () => clicks++;
        _h.Tap("List/Viewport/Content/below");
        Assert.Equal(0, clicks);
        // Half of the 600 range is 300, which lifts the cell to 360..460, inside the viewport.
        _view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, Y, 1);
        _h.Tap("List/Viewport/Content/below");
        Assert.Equal(1, clicks);
    }
}
