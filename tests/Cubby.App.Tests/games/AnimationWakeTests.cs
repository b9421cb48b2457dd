/*
 * Runs one theory over six kinds of animation in the bubble game and checks that each reaches its
 * end state. Every case opens the game, starts or waits for its animation, then hands over time
 * through RunAsWindow and asserts afterwards. Taps are made by calling ClickBubble directly, so no
 * pointer event can wake the loop. The two pop cases first go through Bobbing, which brings the
 * bubbles to their places.
 */
using System.Numerics;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Tweens;
using static Cubby.App.Tests.Games.GameFixture;

namespace Cubby.App.Tests.Games;

/// <summary>
/// Whatever a game animates runs to its end with no input at all, the loop sleeping and waking as the
/// window's does (the same wake policy): a frame loop that sleeps through an animation freezes the screen.
/// </summary>
public class AnimationWakeTests
{
    private static BubbleManager Bubbles(AppHarness h) => h.Get("bubble/Panel/game").GetBehaviour<BubbleManager>()!;

    /// <summary>
    /// Each string must match a case label in the switch letter for letter; one without a case
    /// reaches the default branch and fails with an ArgumentException.
    /// </summary>
    public static TheoryData<string> Kinds() =>
    [
        "tween: the screen fades in",
        "rig track: the frog blows the bubbles out",
        "game timer: a popped bubble's two frames",
        "game timer: the cycle goes on after the last pop",
        "particles: a right answer's burst",
        "effect: a finished stage's twinkle",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Animation_WithNoInput_RunsToItsEnd(string kind)
    {
        await using var h = await OpenAsync("bubble");
        h.Enter();
        var m = Bubbles(h);
        switch (kind)
        {
            case "tween: the screen fades in":
                h.Driver.RunAsWindow(GameManager.FADE_TIME + 0.1);
                Assert.Equal(255, m.Title.Color.A);
                break;

            case "rig track: the frog blows the bubbles out":
                h.Driver.RunAsWindow(GameManager.FADE_TIME + 0.1);
                var blow = m.character.State.GetCurrent(0)!.Animation;
                Assert.Equal("2", blow.Name);
                // One run covers the blow, the flight after it and a 0.1 s margin, so the loop
                // must wake for the flight by itself when the track ends.
                h.Driver.RunAsWindow(blow.Duration + BubbleManager.BUBBLE_TIME + 0.1);
                Assert.Equal("1", m.character.State.GetCurrent(0)!.Animation.Name);
                for (var i = 0; i < m.Bubbles.Length; i++)
                {
                    // A bobbing bubble is rarely exactly at its place, so it may be off by the
                    // bob's reach, plus 0.01 for float rounding.
                    Assert.InRange(Vector2.Distance(m.BubblePos[i], m.Bubbles[i].Node.LocalPosition), 0, Bubble.MOVE_FORCE + 0.01f);
                    Assert.True(m.Bubbles[i].Node.IsTweening());
                }
                break;

            case "game timer: a popped bubble's two frames":
                var b = Bobbing(h, m)[0];
                // The third tap pops the bubble. No time passes between the taps, so the first pop
                // sprite must still be showing on the next line.
                for (var tap = 0; tap < 3; tap++) b.ClickBubble(b.Node.DesignPosition);
                Assert.Same(b.ani_sprites[0], b.bubble.Sprite);
                h.Driver.RunAsWindow(Bubble.CHANGE_SPRITE_TIME * 2 + 0.05);
                Assert.False(b.Node.ActiveSelf);
                break;

            case "game timer: the cycle goes on after the last pop":
                foreach (var bubble in Bobbing(h, m))
                    for (var tap = 0; tap < 3; tap++) bubble.ClickBubble(bubble.Node.DesignPosition);
                var ended = false;
                // Subscribed before time runs, as the event is raised during the run below and
                // would otherwise be missed.
                m.ended += () => ended = true;
                h.Driver.RunAsWindow(BubbleManager.END_TIME + GameManager.FADE_TIME + 0.5);
                Assert.True(ended);
                break;

            case "particles: a right answer's burst":
                var burst = RightParticle.create(h.Get("bubble/Panel/game/bubbles"), new Vector2(400, 300))!;
                h.Driver.RunAsWindow(1.5);
                Assert.True(burst.IsDestroyed);
                break;

            case "effect: a finished stage's twinkle":
                var twinkle = SceneParticle.build(h.Get("bubble/Panel/game"), "twinkle", [new(0, 0), new(80, 0), new(160, 0)]);
                twinkle.playBlingBling();
                Assert.True(twinkle.Node.ActiveSelf);
                h.Driver.RunAsWindow(SceneParticle.WAVE_TIME * 2 + 0.1);
                Assert.False(twinkle.Node.ActiveSelf);
                break;

            default: throw new ArgumentException(kind);
        }
    }

    // The bubbles at their places, let there by the frame loop alone.
    private static Bubble[] Bobbing(AppHarness h, BubbleManager m)
    {
        // Three seconds after the fade leave room for the blow and the flight; the tween check
        // below fails here, before any tap, if they do not.
        h.Driver.RunAsWindow(GameManager.FADE_TIME + 3);
        Assert.All(m.Bubbles, b => Assert.True(b.Node.IsTweening()));
        return m.Bubbles;
    }
}
