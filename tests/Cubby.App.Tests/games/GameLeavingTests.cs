using Cubby.App.Tests.Harness;
using Cubby.Platform.Elements;
using static Cubby.App.Tests.Games.GameFixture;

namespace Cubby.App.Tests.Games;

/// <summary>Leaving each game in the middle of a play, and what a left game leaves behind.</summary>
public class GameLeavingTests
{
    /// <summary>Half a play: one sticker put away, a part of the layer wiped, one bubble popped.</summary>
    private static void PlayHalf(AppHarness h)
    {
        var game = h.Get(h.Game.ScreenName + "/Panel/game");
        h.Advance(GameManager.FADE_TIME + 0.1);
        if (game.GetBehaviour<StickerManager>() is { } sticker)
        {
            Drag(h, sticker.Stickers[0].DesignPosition, sticker.Boxs[0].DesignPosition);
            Assert.Equal(1, sticker.RightAnswerCnt);
        }
        else if (game.GetBehaviour<EraseManager>() is { } erase)
        {
            EraseGameTests.WipeRows(h, erase, 2);
            Assert.Equal(10, erase.AnswerCnt);
        }
        else
        {
            var bubble = game.GetBehaviour<BubbleManager>()!;
            h.Advance(2.2);
            for (var tap = 0; tap < 3; tap++) h.Driver.TapAt(bubble.Bubbles[0].Node.DesignPosition);
            Assert.Equal(1, bubble.RightCnt);
        }
    }

    [Theory]
    [InlineData("sticker", false)]
    [InlineData("sticker", true)]
    [InlineData("erase", false)]
    [InlineData("erase", true)]
    [InlineData("bubble", false)]
    [InlineData("bubble", true)]
    public async Task MidGame_HomeButtonOrBackKey_AsksFirst_NoGoesOn_YesReturnsToTheMainScreen(string screen, bool backKey)
    {
        await using var h = await OpenAsync(screen);
        h.Enter();
        PlayHalf(h);
        void ask()
        {
            if (backKey) h.PressBack();
            else h.Tap(screen + "/Panel/homebtn/btn");
            h.Step();
        }
        ask();
        Assert.Equal(SetGameManager.EXIT_MESSAGE, h.Get<Text>(screen + "/Panel/Alert/Bg/msg").Value);
        h.Tap(screen + "/Panel/Alert/Bg/right_btn");                    // "아니오"
        h.Step();
        Assert.Null(h.Find(screen + "/Panel/Alert"));
        h.Advance(0.5);
        Assert.Equal(screen, h.Game.ScreenName);

        ask();
        h.Tap(screen + "/Panel/Alert/Bg/left_btn");                     // "네"
        Assert.True(h.RunUntil(() => h.Game.ScreenName == "MainScene", 3));
        Assert.DoesNotContain(BackKeyManager.getInstance()._actionList, a => a.Target is SetGameManager);
        // The left game's friend timers and fades went with it: nothing switches the screen back later.
        h.Advance(6);
        Assert.Equal("MainScene", h.Game.ScreenName);
    }

    [Fact]
    public async Task CycleAfterCycle_ALeftGameLeavesNoTextureBehind()
    {
        await using var h = await OpenAsync("sticker");
        h.Enter();
        h.Driver.DrawFrames = true;
        // Pictures the cache keeps for a later screen are not leaks: keep none, so every live texture is in use.
        Cubby.Platform.Drawing.TextureCache.For(h.Driver.Renderer).KeepUnused = 0;
        var live = new List<int>();
        for (var round = 0; round < 3; round++)
        {
            foreach (var next in new[] { "erase", "bubble", "sticker" })
            {
                PlayThrough(h);
                Assert.True(h.RunUntil(() => h.Game.ScreenName == next, 8), next);
            }
            h.Step(2);
            live.Add(h.Driver.Renderer.LiveTextures);
        }
        Assert.True(live[1] == live[2], string.Join(",", live));
        Assert.InRange(live[1], 0, live[0]);
    }
}
