/*
 * Plays the sticker game from outside, by dragging stickers onto boxes, and checks the friends'
 * animations, crosses, sounds and timing. `PlayingAsync` opens the game through `GameFixture` and
 * runs past the fade-in; tests about the opening or the title call `OpenAsync` themselves.
 * Stickers, boxes, balloons, characters and crosses are matched by index, so sticker i belongs in
 * box i. Time passes just when the harness is stepped or advanced, so the waits are exact and add
 * up from one step to the next.
 */
using System.Numerics;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using Cubby.Platform.Tweens;
using static Cubby.App.Tests.Games.GameFixture;

namespace Cubby.App.Tests.Games;

/// <summary>The sticker game played with the finger on the manual clock, with the test catalogue's sticker package.</summary>
public class StickerGameTests
{
    private const string Game = "sticker/Panel/game";

    private static StickerManager Manager(AppHarness h) => h.Get(Game).GetBehaviour<StickerManager>()!;

    /// <summary>
    /// The seed sets the random numbers that deal the stickers to their places. The extra 0.1
    /// second puts the game safely past the end of the fade.
    /// </summary>
    private static async Task<AppHarness> PlayingAsync(int seed = 3)
    {
        var h = await OpenAsync("sticker", seed);
        h.Enter();
        h.Advance(StickerManager.FADE_TIME + 0.1);
        return h;
    }

    /// <summary>
    /// In the coordinates the pointer uses, and read anew before a drag because the sticker bobs;
    /// `BeginOf` is in local coordinates, to be compared with `LocalPosition`.
    /// </summary>
    private static Vector2 StickerAt(AppHarness h, int i) => Manager(h).Stickers[i].DesignPosition;

    private static Vector2 BeginOf(StickerManager m, int i)
    {
        var p = m.Stickers[i].GetBehaviour<Sticker>()!.beginPos;
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 BoxAt(AppHarness h, int i) => Manager(h).Boxs[i].DesignPosition;

    [Fact]
    public async Task Opening_PutsThePackageIntoTheScreen_FadesInFromNothing_ThenNarrates()
    {
        await using var h = await OpenAsync("sticker");
        h.Enter();
        // Attached after the screen has opened, so it hears what starts from here on; the
        // narration comes with the end of the fade.
        var played = Listen(h);
        var m = Manager(h);
        Assert.Equal(["곰", "토끼", "고양이", "병아리"], m.Boxs.Select(b => b.Find<Text>("Text")!.Value));
        var table = h.Util.asset_obj_dict_list[0];
        // The package numbers its pictures from 1, so index 2 goes with "3.png". Sticker and
        // balloon must share the very same sprite.
        Assert.Same(((Cubby.Platform.Packages.PictureAsset)table["3.png"]).Sprite, m.Stickers[2].Find<Picture>("Image")!.Sprite);
        Assert.Same(((Cubby.Platform.Packages.PictureAsset)table["3.png"]).Sprite, m.Ballons[2].Find<Picture>("Image")!.Sprite);
        Assert.Equal(["1", "2", "3", "4"], m.EffectSounds_AudioClip.Take(4).Select(c => c!.Name));
        Assert.All(m.Ballons, b => Assert.False(b.ActiveSelf));
        // A few steps into the fade the title is almost clear, but no longer exactly 0.
        Assert.True(m.Title.Color.A < 20);
        Assert.DoesNotContain("narr_sticker", played);

        h.Advance(StickerManager.FADE_TIME);
        Assert.Equal(255, m.Title.Color.A);
        Assert.All(m.Characters, c => Assert.Equal(255, c.Color.A));
        // The crosses are left out of the fade-in; they show after a wrong drop.
        Assert.All(m.WrongX, x => Assert.Equal(0, x.Color.A));
        Assert.Contains("narr_sticker", played);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task Places_EachOfTheFourIsDealtOnce_AndTheStickersBobThere(int seed)
    {
        await using var h = await PlayingAsync(seed);
        h.Enter();
        var m = Manager(h);
        var begins = m.Stickers.Select(s => new Vector2(s.GetBehaviour<Sticker>()!.beginPos.X, s.GetBehaviour<Sticker>()!.beginPos.Y)).ToList();
        // Both lists are sorted by x, so the order of dealing does not matter but a place used
        // twice or left out does.
        Assert.Equal(m.StickerPos.OrderBy(p => p.X), begins.OrderBy(p => p.X));
        var heights = new List<float>();
        for (var f = 0; f < 70; f++) { h.Step(); heights.Add(m.Stickers[0].LocalPosition.Y - begins[0].Y); }
        // The bobbing spans 5 units from top to bottom. Frames may miss the exact turning points,
        // hence the lower bound of 4.5; the extra 0.01 allows for rounding.
        Assert.InRange(heights.Max() - heights.Min(), 4.5f, 5.01f);
    }

    [Fact]
    public async Task Title_StaysThroughATouchDuringTheFade_ThenTheFirstTouchFadesItInHalfASecond()
    {
        await using var h = await OpenAsync("sticker");
        h.Enter();
        var m = Manager(h);
        h.Advance(1);
        // This touch comes 1 second into the fade and must not be remembered: at 2.1 seconds the
        // title is still fully opaque.
        h.Driver.TapAt(new Vector2(640, 330));
        h.Advance(1.1);
        Assert.Equal(255, m.Title.Color.A);
        h.Driver.TapAt(new Vector2(640, 330));
        h.Advance(0.4);
        // Partly faded 0.4 seconds after the second touch, and gone at 0.55.
        Assert.InRange((int)m.Title.Color.A, 1, 254);
        h.Advance(0.15);
        Assert.Equal(0, m.Title.Color.A);
    }

    [Fact]
    public async Task FullRightRun_BalloonsAndHappyFriends_CompleteAt2s_FadeFrom3s_ThenTheEraseGame()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        for (var i = 0; i < 4; i++)
        {
            // Emptied each round, so the list below holds the sounds of one drag in order: picking
            // up, the friend, the success sound and the number clip.
            played.Clear();
            Drag(h, StickerAt(h, i), BoxAt(h, i));
            Assert.False(m.Stickers[i].ActiveSelf);
            Assert.True(m.Ballons[i].ActiveSelf);
            Assert.Equal("3", m.Characters[i].State.GetCurrent(0)!.Animation.Name);
            Assert.True(m.Characters[i].State.GetCurrent(0)!.Loop);
            Assert.Equal(i + 1, m.RightAnswerCnt);
            Assert.Equal(["game1_balloon_drag", "pair" + (i + 1), "success", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], played);
            Assert.NotNull(h.Find("sticker/Panel/RightParticle"));
        }
        // Friends made happy earlier must stay so while the later stickers are placed.
        Assert.All(m.Characters, c => Assert.Equal("3", c.State.GetCurrent(0)!.Animation.Name));

        // The waits add up from the last drop: nothing at 1.9 seconds, "complete" by 2.1, still
        // opaque at 2.9, half faded at 3.9, and the erase game by 5.1.
        h.Advance(1.9);
        Assert.DoesNotContain("complete", played);
        h.Advance(0.2);
        Assert.Contains("complete", played);
        h.Advance(0.8);
        Assert.Equal(255, ((Picture)m.Ballons[0]).Color.A);
        h.Advance(1);
        Assert.InRange((int)((Picture)m.Ballons[0]).Color.A, 60, 200);
        Assert.InRange((int)m.Characters[0].Color.A, 60, 200);
        Assert.Equal("sticker", h.Game.ScreenName);
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "erase", 1.2));
        // The back key's list outlives the screen, so the left game must have taken its own entry
        // out.
        Assert.DoesNotContain(BackKeyManager.getInstance()._actionList, a => a.Target is SetStickerManager);
    }

    [Fact]
    public async Task WrongDropThenRight_TheOtherFriendSulksForASecond_TheCrossFlashes_TheStickerGoesHome()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        var played = Listen(h);
        Drag(h, StickerAt(h, 0), BoxAt(h, 1));
        Assert.True(m.Stickers[0].ActiveSelf);
        // The sticker may already be bobbing again, so it is allowed to be up to `MOVE_FORCE` away
        // from its place.
        Assert.InRange(Vector2.Distance(BeginOf(m, 0), m.Stickers[0].LocalPosition), 0, Sticker.MOVE_FORCE);
        Assert.Equal("2", m.Characters[1].State.GetCurrent(0)!.Animation.Name);
        Assert.Equal(["game1_balloon_drag", "sad_pair2", "game1_no"], played);
        Assert.Equal(0, m.RightAnswerCnt);

        h.Advance(0.5);
        // Halfway through its second the cross is near full strength, and just over the wrong box.
        Assert.True(m.WrongX[1].Color.A > 240);
        Assert.Equal(0, m.WrongX[0].Color.A);
        // 1.02 seconds after the drop both the cross and the sulking are over.
        h.Advance(0.52);
        Assert.Equal(0, m.WrongX[1].Color.A);
        Assert.Equal("1", m.Characters[1].State.GetCurrent(0)!.Animation.Name);
        // Back at its place, bobbing again.
        Assert.True(m.Stickers[0].IsTweening());

        Drag(h, StickerAt(h, 0), BoxAt(h, 0));
        Assert.False(m.Stickers[0].ActiveSelf);
        Assert.Equal(1, m.RightAnswerCnt);
        // The right drop must not stir the friend who sulked before.
        Assert.Equal("1", m.Characters[1].State.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public async Task DropOverEmptyGround_OnlyReturnsTheSticker_NoSoundNoCross()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        var played = Listen(h);
        Drag(h, StickerAt(h, 2), new Vector2(640, 330));
        // Home again as after a wrong drop, but with no box touched there is no answer to judge:
        // just the pick-up sound, no cross, and every friend still in animation "1".
        Assert.InRange(Vector2.Distance(BeginOf(m, 2), m.Stickers[2].LocalPosition), 0, Sticker.MOVE_FORCE);
        Assert.Equal(["game1_balloon_drag"], played);
        h.Advance(0.5);
        Assert.All(m.WrongX, x => Assert.Equal(0, x.Color.A));
        Assert.All(m.Characters, c => Assert.Equal("1", c.State.GetCurrent(0)!.Animation.Name));
    }

    [Fact]
    public async Task DropTouchingItsOwnBoxAndAnother_CountsAsRight()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        // Over box 1 first, then into the gap between boxes 1 and 0, touching both.
        var gap = (BoxAt(h, 0) + BoxAt(h, 1)) / 2;
        h.Driver.Drag(StickerAt(h, 0), BoxAt(h, 1), release: false);
        h.Driver.Drag(BoxAt(h, 1), gap, release: false);
        var sticker = m.Stickers[0].GetBehaviour<Sticker>()!;
        // `cols` keeps the boxes in the order they were touched, so the sticker's own box comes
        // second here. Judging by the first entry alone would call this drop wrong.
        Assert.Equal([m.Boxs[1], m.Boxs[0]], sticker.cols);
        h.Driver.PointerUp(gap);
        h.Step();
        Assert.False(m.Stickers[0].ActiveSelf);
        Assert.Equal("1", m.Characters[1].State.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public async Task OverItsOwnBox_ThePulseRuns_OffItAgain_PulseAndBobbingStopUntilTheDrop()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        var s = m.Stickers[3];
        h.Driver.Drag(StickerAt(h, 3), BoxAt(h, 3), release: false);
        // One second shrinks the sticker to 0.8 of its size and the next brings it back to 1, so a
        // full pulse takes two seconds.
        h.Advance(1);
        Assert.InRange(s.Scale.X, 0.79f, 0.81f);
        h.Advance(1);
        Assert.InRange(s.Scale.X, 0.99f, 1.001f);
        h.Driver.Drag(BoxAt(h, 3), new Vector2(640, 300), release: false);
        // Leaving the box sets the scale back to exactly 1, so a pulse cut short cannot leave the
        // sticker small.
        Assert.Equal(1, s.Scale.X);
        Assert.False(s.IsTweening());
        h.Driver.PointerUp(new Vector2(640, 300));
        // The drop over empty ground sends the sticker home, where a tween runs on it again.
        h.Step();
        Assert.True(s.IsTweening());
    }
}
