/*
 * Simulates taps, drags and key presses on a headless game and checks which callbacks reach the
 * nodes, and in what order. Tests add nodes to the shared root, drive the pointer in canvas units,
 * then compare the event list that Recorder or DragArea filled. A node given just a size sits
 * centred on the 1280 x 720 canvas, so (640, 360) hits it and the distance to its edge follows
 * from its size. KeyProbe does the same for keys, logging from inside the frame loop.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

public class InputTests
{
    private readonly HeadlessGame _h = new(draw: false);

    /// <summary>
    /// Each override calls the base first, so the button's own handling still runs and Clicked is
    /// still raised, then logs its event. The list therefore holds the exact order of callbacks.
    /// </summary>
    private sealed class Recorder(string name) : Button(name)
    {
        public List<string> Events { get; } = [];
        public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); Events.Add($"down{e.PointerId}"); }
        public override void OnPointerUp(PointerEvent e) { base.OnPointerUp(e); Events.Add("up"); }
        public override void OnPointerEnter(PointerEvent e) { base.OnPointerEnter(e); Events.Add("enter"); }
        public override void OnPointerExit(PointerEvent e) { base.OnPointerExit(e); Events.Add("exit"); }
        public override void OnPointerClick(PointerEvent e) { base.OnPointerClick(e); Events.Add("click"); }
    }

    private sealed class DragArea(string name) : Node(name), IDragHandler, IBeginDragHandler, IEndDragHandler, IInitializePotentialDragHandler
    {
        public List<string> Events { get; } = [];
        /// <summary>
        /// Sum of the deltas from OnDrag alone, so movement that came before the drag began is
        /// missing from it.
        /// </summary>
        public Vector2 Moved;
        public void OnInitializePotentialDrag(PointerEvent e) => Events.Add("potential");
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Moved += e.Delta;
        public void OnEndDrag(PointerEvent e) => Events.Add("end");
    }

    [Fact]
    public void Tap_OnButton_DownEnterUpClick()
    {
        var b = _h.Root.Add(new Recorder("b") { SizeDelta = new(200, 100) });
        var clicks = 0;
        b.Clicked += () => clicks++;
        _h.Tap("b");
        Assert.Equal(["enter", "down0", "up", "click"], b.Events);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button covers y 310 to 410, so y 600 is well outside. The release still goes to the
    /// button that was pressed, but without a click.
    /// </summary>
    [Fact]
    public void PressThenSlideOffAndRelease_ExitsAndDoesNotClick()
    {
        var b = _h.Root.Add(new Recorder("b") { SizeDelta = new(200, 100) });
        _h.PointerDown(new Vector2(640, 360));
        _h.PointerMove(new Vector2(640, 600));
        _h.PointerUp(new Vector2(640, 600));
        Assert.Equal(["enter", "down0", "exit", "up"], b.Events);
    }

    /// <summary>
    /// A click depends on where the pointer is at release: leaving on the way does no harm once
    /// (650, 365) is inside again.
    /// </summary>
    [Fact]
    public void SlideOffAndBack_ReleasedInside_Clicks()
    {
        var b = _h.Root.Add(new Recorder("b") { SizeDelta = new(200, 100) });
        _h.PointerDown(new Vector2(640, 360));
        _h.PointerMove(new Vector2(640, 600));
        _h.PointerMove(new Vector2(650, 365));
        _h.PointerUp(new Vector2(650, 365));
        Assert.Equal(["enter", "down0", "exit", "enter", "up", "click"], b.Events);
    }

    /// <summary>
    /// The drag runs 60 units up, and 60 - 6 leaves the 54 expected, negative because canvas Y
    /// points down. Here "up" precedes "exit", the reverse of the slide-off test: the cell's press
    /// ends before the pointer is seen to leave it.
    /// </summary>
    [Fact]
    public void ButtonInsideDragArea_DragGoesToAreaAndCancelsClick()
    {
        var area = _h.Root.Add(new DragArea("list") { SizeDelta = new(600, 600), RaycastTarget = true });
        var b = area.Add(new Recorder("cell") { SizeDelta = new(200, 100) });
        _h.Drag(new Vector2(640, 360), new Vector2(640, 300));
        Assert.Equal(["potential", "begin", "end"], area.Events);
        // The first 6 units were below the drag threshold and are not part of the drag.
        Assert.Equal(-54, area.Moved.Y, 2);
        Assert.Equal(["enter", "down0", "up", "exit"], b.Events);
        Assert.DoesNotContain("click", b.Events);
    }

    /// <summary>
    /// A move of (4, 3) is 5 units long, under the 6-unit threshold. The area hears of a potential
    /// drag at the press, but no begin or end follows.
    /// </summary>
    [Fact]
    public void SmallMoveBelowThreshold_StillClicks()
    {
        var area = _h.Root.Add(new DragArea("list") { SizeDelta = new(600, 600) });
        var b = area.Add(new Recorder("cell") { SizeDelta = new(200, 100) });
        _h.Drag(new Vector2(640, 360), new Vector2(644, 363));
        Assert.Contains("click", b.Events);
        Assert.Equal(["potential"], area.Events);
    }

    [Fact]
    public void SecondPointer_IsRoutedWithItsId()
    {
        var b = _h.Root.Add(new Recorder("b") { SizeDelta = new(200, 100) });
        _h.Tap("b", pointer: 1);
        Assert.Contains("down1", b.Events);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("no raycast")]
    [InlineData("clipped")]
    [InlineData("covered")]
    public void Raycast_SkipsWhatCannotBeHit(string why)
    {
        var clip = _h.Root.Add(new Node("clip") { SizeDelta = new(100, 100), ClipChildren = true });
        var b = clip.Add(new Recorder("b") { SizeDelta = new(400, 400) });
        var point = new Vector2(640, 360);
        switch (why)
        {
            case "inactive": b.SetActive(false); break;
            case "no raycast": b.RaycastTarget = false; break;
            // The clip spans x 590 to 690 and the button x 440 to 840, so x 790 lies on the button
            // but outside what its parent lets through.
            case "clipped": point = new Vector2(640 + 150, 360); break;
            // Added to the root last, so it lies in front, and it takes the hit even with a
            // default colour.
            default: _h.Root.Add(new Picture("blind") { SizeDelta = new(2000, 2000), Color = default }); break;
        }
        _h.TapAt(point);
        Assert.Empty(b.Events);
    }

    /// <summary>
    /// The flag on "over" also covers its child picture, which would otherwise take the tap as the
    /// topmost node.
    /// </summary>
    [Fact]
    public void CanvasGroupBlocksRaycastsOff_LetsPointerThrough()
    {
        var under = _h.Root.Add(new Recorder("under") { SizeDelta = new(200, 200) });
        var over = _h.Root.Add(new Node("over") { SizeDelta = new(200, 200), BlocksRaycasts = false });
        over.Add(new Picture("p") { SizeDelta = new(200, 200) });
        _h.Tap("under");
        Assert.Contains("click", under.Events);
    }

    [Fact]
    public void BackKey_ReleasedOnlyInReleaseFrame()
    {
        var released = new List<bool>();
        _h.Root.Add(new Node("probe")).AddBehaviour(new KeyProbe(released, _h.Game));
        _h.PressBack();
        _h.Step();
        // One value per LateUpdate: key held, key released, then nothing. A release that lingered
        // would make one back press act twice.
        Assert.Equal([false, true, false], released);
    }

    private sealed class KeyProbe(List<bool> seen, Game game) : Behaviour
    {
        protected internal override void LateUpdate() => seen.Add(game.Input.WasKeyReleased(Key.Escape));
    }
}
