using Cubby.Platform.Input;

namespace Cubby.App.Tests.Player;

/// <summary>A player that shows nothing new draws nothing: the window sleeps on its last picture.</summary>
public sealed class StillPlayerTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("space with the layer shown")]
    [InlineData("space with the layer hidden")]
    [InlineData("the play button")]
    public void Paused_WithTheLayerShown_DrawsNoFrameWhileNothingChanges(string how)
    {
        _f.Open([PlayerFixture.Info("a")]);
        if (how != "space with the layer hidden") _f.ShowControls();
        if (how == "the play button") _f.Tap("controlObj/lock_visible/playBtn/btn");
        else _f.App.PressKey(Key.Space);
        _f.App.Advance(1);
        Assert.True(_f.Player.controlObj.ActiveSelf);
        Assert.Equal(Cubby.Platform.Video.VideoState.Paused, _f.Video.State);

        var (updates, drawn) = _f.App.RunAsWindow(5);

        Assert.Equal(0, drawn);
        // The seek bar's half-second look at the position is all that wakes the loop: ten looks in 5 s, and
        // one or two more where the run's edges fall between them (a drawn frame each would be 300).
        Assert.InRange(updates, 0, 13);
    }
}
