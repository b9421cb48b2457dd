/*
 * Plays the bubble game through real taps at bubble positions and checks sounds, colours, sprites
 * and the frog's animation at exact moments. Tests either open the game and watch it from the
 * fade-in, or start from BobbingAsync, where the bubbles are already in place. Time moves through
 * Advance and RunUntil, so the checks on either side of a deadline depend on the sum of all
 * earlier advances. Listen is called after the set-up, so its list holds the sounds from that
 * point on.
 */
using System.Numerics;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Tweens;
using static Cubby.App.Tests.Games.GameFixture;

namespace Cubby.App.Tests.Games;

/// <summary>The bubble game tapped with the finger on the manual clock, with the test catalogue's bubble package.</summary>
public class BubbleGameTests
{
    private static BubbleManager Manager(AppHarness h) => h.Get("bubble/Panel/game").GetBehaviour<BubbleManager>()!;

    /// <summary>Fade in (2 s), the blowing (its animation), the flight (0.5 s): every bubble bobs at its place.</summary>
    private static async Task<AppHarness> BobbingAsync()
    {
        // The harness is handed over running; the calling test disposes it.
        var h = await OpenAsync("bubble");
        h.Enter();
        var m = Manager(h);
        h.Advance(BubbleManager.FADE_TIME + 0.05);
        var blow = m.character.State.GetCurrent(0)!.Animation;
        Assert.Equal("2", blow.Name);
        h.Advance(blow.Duration + BubbleManager.BUBBLE_TIME + 0.1);
        return h;
    }

    /// <summary>
    /// Counts burst nodes still in the scene. A finished burst removes itself, so the number
    /// depends on how much time has passed since each tap.
    /// </summary>
    private static int Bursts(AppHarness h) => h.Get("bubble/Panel/game/bubbles").Children.Count(c => c.Name == "RightParticle");

    [Fact]
    public async Task Opening_FadesIn_TheFrogBlows_TheBubblesFlyOutToTheirPlaces_ThenBob()
    {
        await using var h = await OpenAsync("bubble");
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        var table = h.Util.asset_obj_dict_list[2];
        // Picture names count from 1 and the array from 0, so bubble 4 takes 5.png.
        Assert.Same(((Cubby.Platform.Packages.PictureAsset)table["5.png"]).Sprite, m.Bubbles[4].image.Sprite);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], m.EffectSounds_AudioClip.Take(6).Select(c => c!.Name));
        Assert.All(m.Bubbles, b => Assert.InRange((int)b.bubble.Color.A, 0, 10));
        h.Advance(BubbleManager.FADE_TIME + 0.05);
        Assert.Equal(["game3_mallo_hooo"], played);
        Assert.Equal("2", m.character.State.GetCurrent(0)!.Animation.Name);
        Assert.All(m.Bubbles, b => Assert.Equal(BubbleManager.START_SCALE, b.Node.Scale.X));

        // The narration marks the end of the blow, so the flight is timed from here and not from
        // the blow's length.
        Assert.True(h.RunUntil(() => played.Contains("narr_bubble"), 3));
        Assert.Equal("1", m.character.State.GetCurrent(0)!.Animation.Name);
        h.Advance(BubbleManager.BUBBLE_TIME + 0.02);
        for (var i = 0; i < m.Bubbles.Length; i++)
        {
            Assert.InRange(Vector2.Distance(m.BubblePos[i], m.Bubbles[i].Node.LocalPosition), 0, Bubble.MOVE_FORCE);
            Assert.Equal(1, m.Bubbles[i].Node.Scale.X, 2);
            Assert.True(m.Bubbles[i].Node.IsTweening());
        }
    }

    [Fact]
    public async Task TapsWhileItBobs_PalerTwice_ThenThePopInTwoFrames_AndAFourthTapDoesNothing()
    {
        await using var h = await BobbingAsync();
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        var b = m.Bubbles[1];
        // Kept from before the first tap: the height must differ 0.3 s later, which shows that a
        // tap does not stop the bob.
        var y0 = b.Node.LocalPosition.Y;
        h.Driver.TapAt(b.Node.DesignPosition);
        // Alpha is stored as a whole number up to 255, so the fraction is compared to two
        // decimals.
        Assert.Equal(Bubble.TOUCHED_ONCE, b.bubble.Color.A / 255f, 2);
        Assert.Equal(b.bubble.Color, b.image.Color);
        h.Advance(0.3);
        Assert.NotEqual(y0, b.Node.LocalPosition.Y);
        h.Driver.TapAt(b.Node.DesignPosition);
        Assert.Equal(0.3f, b.bubble.Color.A / 255f, 2);
        // The taps are 0.3 s apart and a burst lives longer than that, so the first is still there
        // beside the second.
        Assert.Equal(2, Bursts(h));
        Assert.Equal(["water_touch", "water_touch"], played);

        played.Clear();
        h.Driver.TapAt(b.Node.DesignPosition);
        Assert.False(b.isEnableTouch);
        Assert.Equal(1, m.RightCnt);
        // The order matters: the laugh, then the clip numbered for this bubble (index 1 plays
        // "2"), then the success sound.
        Assert.Equal(["haha_mallo", "2", "success"], played);
        Assert.Equal(0, b.image.Color.A);
        Assert.Same(b.ani_sprites[0], b.bubble.Sprite);
        Assert.Equal(b.ani_sprites[0].NativeSize, b.bubble.SizeDelta);
        h.Advance(Bubble.CHANGE_SPRITE_TIME);
        Assert.Same(b.ani_sprites[1], b.bubble.Sprite);
        Assert.Equal(b.ani_sprites[1].NativeSize, b.bubble.SizeDelta);
        h.Driver.TapAt(b.Node.DesignPosition);
        Assert.Equal(1, m.RightCnt);
        // Three bursts are in the scene at this point, as the count less one must be 2.
        Assert.Equal(2, Bursts(h) - 1);
        h.Advance(Bubble.CHANGE_SPRITE_TIME);
        Assert.False(b.Node.ActiveSelf);
        Assert.Equal("3", m.character.State.GetCurrent(0)!.Animation.Name);
        // After a pop that is not the last, the frog's "3" gives way to "1" by itself; after the
        // sixth it loops instead.
        Assert.True(h.RunUntil(() => m.character.State.GetCurrent(0)!.Animation.Name == "1", 2));
    }

    [Fact]
    public async Task TapDuringTheFadeIn_ShowsSparklesButChangesNothing()
    {
        await using var h = await OpenAsync("bubble");
        h.Enter();
        var m = Manager(h);
        h.Advance(1);
        var b = m.Bubbles[^1];                                          // on top of the others at the frog's mouth
        h.Driver.TapAt(b.Node.DesignPosition);
        Assert.Equal(1, Bursts(h));
        // Brings the clock to 2.05 s, just past the 2 s fade. It also outlasts the first burst, so
        // the single burst counted below belongs to the second tap.
        h.Advance(1.05);
        // Full alpha shows that the early tap was not counted; otherwise the bubble would already
        // be paler.
        Assert.Equal(255, b.bubble.Color.A);
        Assert.True(b.isEnableTouch);
        // Whole and shown: it can be tapped at the frog's mouth, before it flies.
        Assert.False(b.bubble.IsTweening(), "tweening");
        h.Driver.TapAt(b.Node.DesignPosition);
        Assert.Equal(1, Bursts(h));
        Assert.Equal(Bubble.TOUCHED_ONCE, b.bubble.Color.A / 255f, 2);
    }

    [Fact]
    public async Task LastPop_TheFrogLaughsOn_CompleteAt2s_FadeFrom3Point5s_ThenTheStickerGameAgain()
    {
        await using var h = await BobbingAsync();
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        // Eighteen taps with no Advance between them, so the 2 s and 3.5 s marks below are
        // measured from the last pop.
        foreach (var b in m.Bubbles)
            for (var tap = 0; tap < 3; tap++) h.Driver.TapAt(b.Node.DesignPosition);
        Assert.Equal(6, m.RightCnt);
        // The number clips are the ones with one-letter names, so the length filter drops the
        // laughs, splashes and success sounds.
        Assert.Equal(["1", "2", "3", "4", "5", "6"], played.Where(n => n.Length == 1));
        var laugh = m.character.State.GetCurrent(0)!;
        Assert.Equal("3", laugh.Animation.Name);
        Assert.True(laugh.Loop);
        played.Clear();
        h.Advance(1.95);
        Assert.DoesNotContain("complete", played);
        h.Advance(0.1);
        Assert.Equal(["complete"], played);
        h.Advance(1.4);
        Assert.Equal(255, m.character.Color.A);
        // The clock is now at about 4.45 s, 0.95 s into a 2 s fade that began at 3.5 s. An even
        // fade gives an alpha near 134, and the wide range leaves room for frame rounding.
        h.Advance(1);
        Assert.InRange((int)m.character.Color.A, 60, 200);
        Assert.Equal("3", m.character.State.GetCurrent(0)!.Animation.Name);
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "sticker", 1.2));
    }
}
