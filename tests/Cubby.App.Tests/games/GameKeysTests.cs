using Cubby.Platform.Input;

namespace Cubby.App.Tests.Games;

/// <summary>The games are played with the pointer: the keys reach only the home button, and Escape still leaves.</summary>
public class GameKeysTests
{
    [Theory]
    [InlineData("sticker")]
    [InlineData("erase")]
    [InlineData("bubble")]
    public async Task Game_KeysReachOnlyTheHomeButton_EscapeAsksToLeave(string screen)
    {
        await using var h = await GameFixture.OpenAsync(screen);
        h.Enter();
        h.Advance(1);
        var nav = h.Game.Navigator;
        Assert.Equal([screen + "/Panel/homebtn/btn"], nav.Candidates().Select(c => c.Path.Replace("Canvas/", "")));
        h.Game.Input.KeyDown(Key.Tab);
        h.Game.Input.KeyUp(Key.Tab);
        h.Step();
        Assert.Equal("btn", nav.Focused?.Name);
        h.PressBack();
        h.Step(30);
        Assert.Contains(nav.Candidates(), c => c.Path.Contains("/Bg/", StringComparison.Ordinal));   // the question "메뉴로 나가시겠습니까?"
    }
}
