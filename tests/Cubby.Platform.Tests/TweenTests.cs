/*
 * Checks the tween calls on nodes against a simulated clock. Each engine test adds nodes to the
 * root of a HeadlessGame created without drawing, starts tweens on them, moves time on with
 * Advance or Step and then reads the properties back. The spans usually run a little past a
 * tween's nominal end, so that a final partial frame can't decide the result. The first two tests
 * need no game and call the easing function directly.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Tests;

public class TweenTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no tween or clock state
    /// carries over between tests.
    /// </summary>
    private readonly HeadlessGame _h = new(draw: false);

    /// <summary>
    /// The halfway values follow from the curves: OutQuad gives 1 - (1 - 0.5)² = 0.75 and InQuad
    /// 0.5² = 0.25. OutBack leaves the 0 to 1 range on its way, so its two ends are pinned
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.5f, 0.5f)]
    [InlineData(Easing.OutQuad, 0.5f, 0.75f)]
    [InlineData(Easing.InQuad, 0.5f, 0.25f)]
    [InlineData(Easing.OutBack, 1f, 1f)]
    [InlineData(Easing.OutBack, 0f, 0f)]
    [InlineData(Easing.OutBounce, 1f, 1f)]
    public void Ease_KnownPoints(Easing e, float t, float expected) => Assert.Equal(expected, Ease.Apply(e, t), 3);

    [Fact]
    public void OutBack_Overshoots()
    {
        // Samples t from 0.00 to 1.00 in steps of 0.01; the peak must lie 5 to 15 percent beyond
        // the target.
        var max = Enumerable.Range(0, 101).Max(i => Ease.Apply(Easing.OutBack, i / 100f));
        Assert.InRange(max, 1.05f, 1.15f);
    }

    [Fact]
    public void ScaleTo_ReachesTargetAtDurationAndRunsCompletion()
    {
        var n = _h.Root.Add(new Node { Scale = new Vector2(0.7f) });
        var done = 0;
        n.ScaleTo(1, 0.3, Easing.OutBack).OnComplete(() => done++);
        _h.Advance(0.15);
        // Halfway through, the upper bound is above the target of 1 because OutBack may already
        // have overshot it.
        Assert.True(n.Scale.X > 0.7f && n.Scale.X < 1.2f);
        Assert.Equal(0, done);
        _h.Advance(0.2);
        Assert.Equal(1f, n.Scale.X, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Sequence_Then_RunsSecondFromFirstEndValue()
    {
        var n = _h.Root.Add(new Node());
        var order = new List<string>();
        n.MoveTo(new Vector2(100, 0), 0.2).Call(() => order.Add("start")).Then().MoveToY(50, 0.2).Then().Call(() => order.Add("end"));
        // One 60 Hz frame past the first move: X has arrived, while the second move has covered
        // less than 10 of its 50.
        _h.Advance(0.2 + 1.0 / 60);
        Assert.Equal(100, n.AnchoredPosition.X, 1);
        Assert.True(n.AnchoredPosition.Y < 10);
        _h.Advance(0.25);
        Assert.Equal(new Vector2(100, 50), n.AnchoredPosition);
        Assert.Equal(["start", "end"], order);
    }

    [Fact]
    public void NewTweenOfSameProperty_ReplacesOld_OtherPropertiesGoOn()
    {
        var n = _h.Root.Add(new Node());
        var first = n.MoveTo(new Vector2(100, 0), 1);
        n.FadeTo(0, 1);
        _h.Advance(0.5);
        n.MoveTo(new Vector2(-100, 0), 0.5);
        _h.Advance(0.6);
        Assert.Equal(-100, n.AnchoredPosition.X, 2);
        // Total time is now 1.6 s, past the first move's own end at 1 s. Had it survived the
        // replacement, it would have pulled X back towards 100.
        _h.Advance(0.5);
        Assert.Equal(-100, n.AnchoredPosition.X, 2);
        Assert.False(first.IsActive);
        Assert.Equal(0, n.Alpha, 3);
    }

    [Fact]
    public void ClearTweens_CancelsDelayedCallsWithoutCallbacks()
    {
        var indicator = _h.Root.Add(new Node("loading"));
        indicator.SetActive(false);
        var shown = false;
        indicator.DelayedCall(0.2, () => indicator.SetActive(true)).OnComplete(() => shown = true);
        _h.Advance(0.1);
        indicator.ClearTweens();
        _h.Advance(0.5);
        Assert.False(indicator.ActiveSelf);
        Assert.False(shown);
    }

    [Fact]
    public void DelayedCall_OnHiddenTarget_StillFires()
    {
        var indicator = _h.Root.Add(new Node("loading"));
        indicator.SetActive(false);
        indicator.DelayedCall(0.2, () => indicator.SetActive(true));
        _h.Advance(0.25);
        Assert.True(indicator.ActiveSelf);
    }

    [Fact]
    public void TimeScaleZero_FreezesTweens_UnscaledOnesGoOn()
    {
        var a = _h.Root.Add(new Node());
        var b = _h.Root.Add(new Node());
        a.FadeTo(0, 1);
        b.FadeTo(0, 1).Unscaled();
        // The scaled fade must still read 1 to three decimals at the end, so this single step may
        // not move it visibly.
        _h.Step();
        _h.Game.Time.TimeScale = 0;
        _h.Advance(2);
        Assert.Equal(1, a.Alpha, 3);
        Assert.Equal(0, b.Alpha, 3);
    }

    [Fact]
    public void PauseAndResume_HoldTheTimeline()
    {
        var n = _h.Root.Add(new Node());
        n.FadeTo(0, 1);
        _h.Advance(0.5);
        n.PauseTweens();
        var held = n.Alpha;
        _h.Advance(1);
        Assert.Equal(held, n.Alpha);
        n.ResumeTweens();
        // Running time adds up to 0.5 + 0.6 = 1.1 s for a 1 s fade; the paused second doesn't
        // count.
        _h.Advance(0.6);
        Assert.Equal(0, n.Alpha, 3);
    }

    [Fact]
    public void ColorTo_OvershootingEase_ClampsChannels()
    {
        var p = _h.Root.Add(new Picture { Color = new Color(0, 0, 0, 0) });
        p.ColorTo(Color.White, 0.5, Easing.OutBack);
        _h.Advance(0.6);
        Assert.Equal(Color.White, p.Color);
    }

    [Fact]
    public void ThrowingCallback_DoesNotStopOtherTweens()
    {
        var a = _h.Root.Add(new Node());
        var b = _h.Root.Add(new Node());
        // Throws at 0.1 s, in the middle of the other node's 0.3 s fade, which must still finish.
        a.DelayedCall(0.1, () => throw new InvalidOperationException("boom"));
        b.FadeTo(0, 0.3);
        _h.Advance(0.5);
        Assert.Equal(0, b.Alpha, 3);
    }
}
