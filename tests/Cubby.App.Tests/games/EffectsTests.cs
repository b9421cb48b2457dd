/*
 * Checks the two spark effects, RightParticle and SceneParticle, on an empty screen without a game
 * around them. StartAsync registers and loads that screen and seeds the random source, so waits,
 * directions and sizes repeat from run to run. Each test then creates its effect and steps the
 * manual clock past the moments when sparks show, land or disappear.
 */
using System.Numerics;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Tests.Games;

public class EffectsTests
{
    private static async Task<(AppHarness h, Node stage)> StartAsync(int seed = 7)
    {
        var h = await AppHarness.StartAsync(new AppHarnessOptions { startScreen = null, server = AppHarness.NoServer });
        h.Enter();
        // Must be set before an effect is created, as the sparks draw their random values from it.
        h.App.env.random = new Random(seed);
        h.Game.Screens.Register("stage", root => root.Name = "stage");
        h.Game.LoadScreen("stage");
        h.Step();
        return (h, h.Game.Screen!);
    }

    [Fact]
    public async Task Burst_NineSparksFlyOutWithinTheirReach_ThenNothingIsLeft()
    {
        var (h, stage) = await StartAsync();
        h.Enter();
        // The harness arrives inside a tuple, which cannot be declared with await using, so this
        // second variable does the disposing.
        await using var _ = h;
        var burst = RightParticle.create(stage, new Vector2(400, 300))!;
        Assert.Equal(9, burst._particleCnt);
        var sparks = burst.Node.Children.OfType<Picture>().ToList();
        Assert.Equal(9, sparks.Count);
        Assert.All(sparks, s => Assert.Equal(0, s.Color.A));
        // Contains compares floats exactly, so the scale is rounded to three decimals first.
        Assert.All(sparks, s => Assert.Contains(MathF.Round(s.Scale.X, 3), new[] { 0.6f, 0.7f, 0.8f }));
        // The burst sits under the finger.
        Assert.Equal(new Vector2(400, 300), stage.LocalToDesign(burst.Node.LocalPosition));

        h.Advance(0.25);
        Assert.Contains(sparks, s => s.Color.A == 255);
        // Each spark flies about 90 units (a direction, nudged by at most a tenth on each axis).
        // The longest flight (a diagonal nudged outwards, after the longest wait) ends by 0.72 s.
        h.Advance(0.5);
        // A diagonal direction nudged by 0.1 on both axes changes its length by about 0.14, giving
        // roughly 77 to 103 units; the limits are 76.5 and 104.4.
        Assert.All(sparks, s => Assert.InRange(s.LocalPosition.Length(), 90 * 0.85f, 90 * 1.16f));
        Assert.All(sparks, s => Assert.Equal(180, MathF.Abs(s.Rotation), 2));
        h.Advance(0.2);
        Assert.True(burst.IsDestroyed);
        Assert.Empty(stage.Children);
    }

    [Fact]
    public async Task TwoQuickBursts_AreIndependent()
    {
        var (h, stage) = await StartAsync();
        h.Enter();
        await using var _ = h;
        var first = RightParticle.create(stage, new Vector2(300, 300))!;
        h.Advance(0.1);
        var second = RightParticle.create(stage, new Vector2(700, 300))!;
        Assert.NotSame(first.Node, second.Node);
        // At 0.9 s the first burst is over, while the second, started at 0.1 s, is only 0.8 s old.
        h.Advance(0.8);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        h.Advance(0.2);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public async Task Twinkle_OfFive_PlaysFor2Point4Seconds_FirstNeverShows_ThenHides()
    {
        var (h, stage) = await StartAsync();
        h.Enter();
        await using var _ = h;
        var places = Enumerable.Range(0, 5).Select(i => new Vector2(i * 60, 0)).ToList();
        var twinkle = SceneParticle.build(stage, "BlingBling", places);
        Assert.False(twinkle.Node.ActiveSelf);
        twinkle.playBlingBling();
        var sparkles = twinkle.Node.Children.OfType<Picture>().ToList();
        var firstMax = 0;
        // Sparkle 4 of 5 is fully lit at 1.2 s.
        for (var t = 0; t < 72; t++) { h.Step(); firstMax = Math.Max(firstMax, sparkles[0].Color.A); }
        Assert.True(sparkles[4].Color.A >= 250);
        Assert.InRange(sparkles[1].Color.A, 0, 5);
        // Brings the total to 2.35 s, just short of the end at 2.4 s; the next 0.1 s passes it.
        h.Advance(1.15);
        Assert.True(twinkle.Node.ActiveSelf);
        h.Advance(0.1);
        Assert.False(twinkle.Node.ActiveSelf);
        Assert.Equal(0, firstMax);
        Assert.All(sparkles, s => Assert.InRange(s.Scale.X, 0.5f, 1f));
    }
}
