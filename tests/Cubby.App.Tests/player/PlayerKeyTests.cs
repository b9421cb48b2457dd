/*
 * Sends key presses to the open player and checks the scripted video's state, its recorded seeks
 * and the time label. Open sets the video's length and waits for playback; Press then feeds the
 * input and runs one frame without game time. Focus movement and the lock are covered too, as both
 * decide whether a key reaches the video.
 */
using Cubby.Platform.Input;
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Player;

/// <summary>The player's keys: Space plays and pauses, left and right seek ten seconds within the video.</summary>
public sealed class PlayerKeyTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Repeats are further KeyDown calls with no KeyUp between them, all within one frame, so two
    /// repeats give three steps.
    /// </summary>
    private void Press(Key key, int repeats = 0)
    {
        var input = _f.App.Game.Input;
        input.KeyDown(key);
        for (var i = 0; i < repeats; i++) input.KeyDown(key);      // a held key's repeats
        input.KeyUp(key);
        _f.App.Step(1, 0);
    }

    private void Open(long durationMs = 60_000)
    {
        // The length must be set before the player opens, since the video is made and loaded
        // there.
        _f.Backend.DefaultDuration = durationMs;
        _f.Open([PlayerFixture.Info("a")]);
    }

    [Fact]
    public void Space_PausesAndResumes()
    {
        Open();
        Press(Key.Space);
        Assert.Equal(VideoState.Paused, _f.Video.State);
        Assert.True(_f.Player.controlObj.ActiveSelf || _f.Player._isControl, "a pause by key shows the controls");
        Press(Key.Space);
        Assert.Equal(VideoState.Playing, _f.Video.State);
    }

    [Theory]
    [InlineData(30_000, Key.Right, 0, 40_000)]
    [InlineData(30_000, Key.Left, 0, 20_000)]
    [InlineData(30_000, Key.Right, 2, 60_000)]       // held: three steps, the last one stopped at the end
    [InlineData(5_000, Key.Left, 0, 0)]              // not before the start
    [InlineData(55_000, Key.Right, 0, 60_000)]       // nor past the end
    public void Arrow_SeeksTenSecondsWithinTheVideo(long from, Key key, int repeats, long to)
    {
        Open();
        Press(Key.Space);                                           // paused, so the position stands still
        _f.Video.Seek(from);
        // Forgets the seek made by the test itself, so that the last entry can only come from the
        // key.
        _f.Video.Seeks.Clear();
        Press(key, repeats);
        Assert.Equal(to, _f.Video.Seeks[^1]);
        Assert.Equal(to, _f.Video.Position);
        Assert.Equal(MyVideoPlayer.getTimeStr((int)(to / 1000), false), _f.Player.curTimeText.Value);
    }

    [Fact]
    public void Arrows_SeekRatherThanMoveTheFocus_TabMovesIt()
    {
        Open();
        _f.ShowControls();
        var nav = _f.App.Game.Navigator;
        // Something must hold the focus first, or an arrow that moved it would go unnoticed.
        Press(Key.Tab);
        var first = nav.Focused;
        Assert.NotNull(first);
        Press(Key.Right);
        Assert.Same(first, nav.Focused);
        Assert.NotEmpty(_f.Video.Seeks);
        Press(Key.Tab);
        Assert.NotSame(first, nav.Focused);
    }

    [Fact]
    public void Locked_KeysDoNothing()
    {
        Open();
        _f.ShowControls();
        _f.Tap("lockBtn/btn");
        Assert.True(_f.Player._isLock);
        Press(Key.Space);
        Press(Key.Right);
        // The video was playing when it was locked, so a Space that got through would have paused
        // it.
        Assert.Equal(VideoState.Playing, _f.Video.State);
        Assert.Empty(_f.Video.Seeks);
    }
}
