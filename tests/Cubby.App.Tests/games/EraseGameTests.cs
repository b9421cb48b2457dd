/*
 * Wipes the erase game's three stages with simulated strokes and checks which areas count, what is
 * shown and when the next stage or game comes. PlayingAsync opens the game and waits out the fade;
 * WipeRows then draws one stroke over areas that Area looks up in the current stage. A stage has
 * 20 areas in four rows of five and is complete at the sixteenth. The timing checks run from that
 * moment, so the frames a stroke spends after it count towards the next deadline.
 */
using System.Numerics;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Packages;
using Cubby.Platform.Testing;
using static Cubby.App.Tests.Games.GameFixture;

namespace Cubby.App.Tests.Games;

/// <summary>The erase game wiped with the finger on the manual clock, with the test catalogue's erase package.</summary>
public class EraseGameTests
{
    private static EraseManager Manager(AppHarness h) => h.Get("erase/Panel/game").GetBehaviour<EraseManager>()!;

    private static async Task<AppHarness> PlayingAsync()
    {
        var h = await OpenAsync("erase");
        h.Enter();
        // Slightly longer than the fade, so that wiping starts on a fully shown stage. The calling
        // test disposes the harness.
        h.Advance(EraseManager.FADE_TIME + 0.1);
        return h;
    }

    /// <summary>The middle of touch area (column, row) of the current stage.</summary>
    private static Vector2 Area(EraseManager m, int column, int row) =>
        HeadlessGame.CenterOf(m.Scribble[m.CurrentGameCnt].GetChild(row * EraseManager.AREA_COLUMNS + column));

    /// <summary>One held stroke along rows of areas, left to right, then right to left, and so on.</summary>
    internal static void WipeRows(AppHarness h, EraseManager m, int rows, int lastRowAreas = EraseManager.AREA_COLUMNS, bool release = true)
    {
        // The points are gathered before the finger goes down, because completing a stage during
        // the stroke hides the scribble they are read from.
        var points = new List<Vector2>();
        for (var r = 0; r < rows; r++)
        {
            var count = r == rows - 1 ? lastRowAreas : EraseManager.AREA_COLUMNS;
            // Odd rows run backwards, so the finger steps down to a neighbouring area and does not
            // cut back across the picture. A shortened odd row therefore starts at the right: one
            // area in row 3 is column 4.
            var row = Enumerable.Range(0, count).Select(c => Area(m, r % 2 == 0 ? c : EraseManager.AREA_COLUMNS - 1 - c, r));
            // AddRange runs the query at once, while r still holds this row; run after the loop,
            // it would see the final value of r.
            points.AddRange(row);
        }
        h.Driver.PointerDown(points[0]);
        h.Step();
        // Every move gets its own frame, so the game sees each point and not just the last one.
        foreach (var p in points.Skip(1))
        {
            h.Driver.PointerMove(p);
            h.Step();
        }
        // The finger stays down here, and the caller must lift it.
        if (!release) return;
        h.Driver.PointerUp(points[^1]);
        h.Step();
    }

    [Fact]
    public async Task Opening_StagesTakeTheirPictures_OnlyTheFirstShows_AreasStayInvisible_ThenNarration()
    {
        await using var h = await OpenAsync("erase");
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        var table = h.Util.asset_obj_dict_list[1];
        Assert.Equal(EraseManager.AREA_COLUMNS * EraseManager.AREA_ROWS, m.TotalAnswerCnt);
        for (var i = 0; i < 3; i++)
        {
            // Pictures are named stage_layer with stages counted from 1: "1_1.png" is the clean
            // picture of stage 0 and "1_2.png" the layer to wipe off. The clean picture is used
            // again for the finished view.
            Assert.Same(((PictureAsset)table[$"{i + 1}_1.png"]).Texture, m.Target[i].Texture);
            Assert.Same(((PictureAsset)table[$"{i + 1}_2.png"]).Texture, m.Scribble[i].GetBehaviour<Painter>()!.sourceTex);
            Assert.Same(((PictureAsset)table[$"{i + 1}_1.png"]).Sprite, m.TotalImage[i].Sprite);
            Assert.Equal(i == 0, m.Mirrors[i].ActiveSelf);
        }
        Assert.Same(m.Scribble[0].GetBehaviour<Painter>(), m.ep.painterCanvas);
        // The painter's material must hold the same texture as the stage's target, or wiping would
        // work with another stage's picture.
        Assert.Same(m.Target[0].Texture, m.ep.painterCanvas.canvasMat!.GetTexture("_MaskTex"));
        Assert.Equal(["1", "2", "3"], m.EffectSounds_AudioClip.Take(3).Select(c => c!.Name));
        h.Advance(EraseManager.FADE_TIME + 0.05);
        Assert.Equal(255, m.Target[0].Color.A);
        Assert.Equal(255, m.Scribble[0].Color.A);
        Assert.All(m.Scribble[0].Children, c => Assert.Equal(0, ((Cubby.Platform.Elements.Picture)c).Color.A));
        Assert.Equal(["narr_erase"], played);
    }

    [Fact]
    public async Task PartialWipe_FifteenOfTwentyAreas_CountsThemButTheStageGoesOn()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        WipeRows(h, m, 3, release: false);
        Assert.True(m.ep.painterCanvas.m_isDrawing);
        // Row 2 is even and ends at column 4, so the finger is lifted where it stopped and adds no
        // new area.
        h.Driver.PointerUp(Area(m, 4, 2));
        h.Step();
        Assert.False(m.ep.painterCanvas.m_isDrawing);
        Assert.Equal(15, m.AnswerCnt);
        // A counted area is switched off, which ties the counter to the number of inactive
        // children.
        Assert.Equal(15, m.Scribble[0].Children.Count(c => !c.ActiveSelf));
        Assert.False(m.TotalImage[0].ActiveSelf);
        Assert.True(m.Scribble[0].ActiveSelf);
        Assert.Contains("game2_clean", played);
        Assert.DoesNotContain("complete", played);
        // Longer than the 3 s after which a completed stage moves on, so a wrongly completed one
        // would show up in the next check.
        h.Advance(4);
        Assert.Equal(0, m.CurrentGameCnt);
    }

    [Fact]
    public async Task CompletedWipe_TheSixteenthArea_ShowsThePicture_Twinkles_Cheers_AndTheNextStageComesAt3s()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var played = Listen(h);
        var m = Manager(h);
        // Three full rows and one more area make 3 x 5 + 1 = 16, the smallest count that completes
        // the stage.
        WipeRows(h, m, 4, lastRowAreas: 1);
        Assert.Equal(16, m.AnswerCnt);
        Assert.True(m.TotalImage[0].ActiveSelf);
        Assert.False(m.Target[0].ActiveSelf);
        Assert.False(m.Scribble[0].ActiveSelf);
        Assert.True(m.BlingBling.Node.ActiveSelf);
        Assert.Equal("2", m.Character.State.GetCurrent(0)!.Animation.Name);
        // The wiping sound is left out because how often it plays depends on the stroke's length;
        // the other three must come in this order.
        Assert.Equal(["complete", "1", "haha_fenny"], played.Where(n => n != "game2_clean"));

        h.Advance(2.9);
        Assert.Equal(0, m.CurrentGameCnt);
        // 2.9 s was still too early; this brings the total to just over 3.05 s.
        h.Advance(0.15);
        Assert.Equal(1, m.CurrentGameCnt);
        Assert.False(m.Mirrors[0].ActiveSelf);
        Assert.True(m.Mirrors[1].ActiveSelf);
        Assert.Equal(0, m.AnswerCnt);
        // Painter and picture must change together with the stage, or the finger would go on
        // wiping the hidden one.
        Assert.Same(m.Scribble[1].GetBehaviour<Painter>(), m.ep.painterCanvas);
        Assert.Same(m.Target[1], m.ep.rawImg);
        Assert.Equal("1", m.Character.State.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public async Task Wiping_TheSameAreaTwiceCountsOnce_AndMovingWithoutPressingCountsNothing()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        // These moves cross the whole first row with no press before them, so nothing may count.
        h.Driver.PointerMove(Area(m, 0, 0));
        h.Step();
        h.Driver.PointerMove(Area(m, 4, 0));
        h.Step();
        Assert.Equal(0, m.AnswerCnt);
        h.Driver.PointerDown(Area(m, 0, 1));
        h.Step();
        h.Driver.PointerMove(Area(m, 0, 2));
        h.Step();
        // Goes back over an area already wiped. Three positions are visited in the held stroke,
        // but only two different areas, hence the 2 below.
        h.Driver.PointerMove(Area(m, 0, 1));
        h.Step();
        h.Driver.PointerUp(Area(m, 0, 1));
        h.Step();
        Assert.Equal(2, m.AnswerCnt);
    }

    [Fact]
    public async Task WipingSound_NeverOverlapsItself_AndComesAgainWhileTheFingerGoesOn()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        var cleans = 0;
        m.EffectSound.played += c =>
        {
            if (GameSounds.nameOf(c) != "game2_clean") return;
            cleans++;
            // Checked inside the handler, at the moment a sound starts: a second voice of the same
            // name would mean that two overlap.
            Assert.Single(m.EffectSound.Node.Children, v => v.Name == "game2_clean");
        };
        // A slow stroke: one area every 0.1 s, for 1.5 s.
        var points = Enumerable.Range(0, 15).Select(i => Area(m, i % 2 == 0 ? i / 3 % 5 : 4 - i / 3 % 5, i / 5)).ToList();
        // The points jump from side to side, row 0 giving columns 0, 4, 0, 3, 1. They stay within
        // three rows, at most 15 areas, so the stage cannot complete and cut the stroke short.
        h.Driver.PointerDown(points[0]);
        foreach (var p in points)
        {
            h.Driver.PointerMove(p);
            h.Advance(0.1);
        }
        h.Driver.PointerUp(points[^1]);
        h.Step();
        Assert.InRange(cleans, 2, 4);
    }

    [Fact]
    public async Task AllThreeStages_AfterTheLastTheFadeStarts2sAfterTheStageChange_ThenTheBubbleGame()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        for (var stage = 0; stage < 3; stage++)
        {
            Assert.Equal(stage, m.CurrentGameCnt);
            // Wipes all 20 areas although 16 are enough; the rest of the stroke must do no harm to
            // a stage already completed.
            WipeRows(h, m, 4);
            Assert.True(m.TotalImage[stage].ActiveSelf);
            h.Advance(EraseManager.NEXT_TIME + 0.05);
        }
        // The last stage stays; 2 s later the screen fades out over 2 s.
        Assert.Equal(2, m.CurrentGameCnt);
        Assert.Equal("2", m.Character.State.GetCurrent(0)!.Animation.Name);
        // Still under 2 s since the moment of the stage change, even with the few frames the
        // stroke took after completion, so the picture is fully opaque.
        h.Advance(1.7);
        Assert.Equal(255, m.TotalImage[2].Color.A);
        // Now about 1 s into the 2 s fade, where an even fade is near half alpha.
        h.Advance(1.2);
        Assert.InRange((int)m.TotalImage[2].Color.A, 60, 200);
        Assert.Equal("erase", h.Game.ScreenName);
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "bubble", 1.3));
    }

    [Fact]
    public async Task ExitQuestionOpen_ATouchOnItDoesNotWipe()
    {
        await using var h = await PlayingAsync();
        h.Enter();
        var m = Manager(h);
        h.Tap("erase/Panel/homebtn/btn");
        h.Step();
        Assert.NotNull(h.Find("erase/Panel/Alert"));
        // The same stroke would count five areas without the question, so zero shows that the
        // question keeps the touch from the game.
        WipeRows(h, m, 1);
        Assert.Equal(0, m.AnswerCnt);
        Assert.False(m.ep.painterCanvas.m_isDrawing);
    }
}
