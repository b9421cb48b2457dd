using Cubby.Platform.Input;
using Cubby.Platform.Video;

namespace Cubby.App.Player;

/// <summary>The player's keys: Space plays and pauses, left and right seek, as on any video player.</summary>
public partial class MyVideoPlayer
{
    public const int KEY_SEEK_SECONDS = 10;

    // Left and right are the seek keys here, not the focus's (which moves with Tab and up and down).
    private void reserveKeys() => _game?.Navigator.Reserve(Node, Key.Left, Key.Right);

    // Not while locked or while the question is open.
    private bool keysWork => !_isLock && panel.ChildCount == 0 && player.State is VideoState.Playing or VideoState.Paused;

    private void handleKeys()
    {
        if (Node.Game is not { } game) return;
        var input = game.Input;
        if (input.WasKeyPressed(Key.Space) && keysWork)
        {
            onClickPlayBtn();
            // A pause from the keyboard shows its sign: the controls come up and stay.
            if (!_isPlaying && !_isControl) setControlObj();
        }
        // A held key repeats: each repeat is another step.
        var steps = input.TimesPressed(Key.Right) - input.TimesPressed(Key.Left);
        if (steps != 0 && keysWork && !isCasting) seekBy(steps * KEY_SEEK_SECONDS);
    }

    /// <summary>Moves the playing position by some seconds, kept within the video.</summary>
    public void seekBy(int seconds)
    {
        var duration = player.Duration;
        if (duration <= 0) return;
        var target = Math.Clamp(player.Position + seconds * 1000L, 0, duration);
        player.Seek(target);
        slider.value = target;
        gage.value = slider.value;
        curTimeText.Value = getTimeStr((int)(target / 1000), false);
        // The bar shows where it went, and hides again later.
        if (!_isControl) setControlObj();
        else setControlObjAutoHide(false);
    }
}
