using Cubby.Platform.Video;

namespace Cubby.App.Player;

/// <summary>
/// (cast) Giving the video back to this machine when the device goes away: the local component, which
/// opened the video but never played it, plays on from the device's last position.
/// </summary>
public partial class MyVideoPlayer
{
    /// <summary>What the player says when the TV could not play the video; it plays here next.</summary>
    public const string CAST_FAILED = "TV에서 이 영상을 틀 수 없었어요.\n여기에서 이어서 볼게요.";

    // This video's first frame was raised by hand for the device; the component's own one is then no new start.
    private bool _remoteFirstFrame;
    private bool _wasCasting;
    private long _handBackAt = -1;

    private void bindCast()
    {
        _wasCasting = isCasting;
        util.onCastStateChanged += onCastState;
        util.onCastFailed += onCastFailed;
    }

    private void releaseCast()
    {
        util.onCastStateChanged -= onCastState;
        util.onCastFailed -= onCastFailed;
    }

    // The state's change to "not connected" comes next and brings the video back here.
    private void onCastFailed(string refusal) => PlayerLinks.showNotice(panel, CAST_FAILED);

    /// <summary>The position the controls show: the device's while casting, else the local component's.</summary>
    private float shownPosition => isCasting ? util._ChromeCastPlayTime : player.Position;

    private void resetCastFrame()
    {
        _remoteFirstFrame = false;
        _handBackAt = -1;
    }

    private void onComponentFirstFrame()
    {
        if (!_remoteFirstFrame) OnFirstFrame();
        _remoteFirstFrame = false;
        if (_handBackAt < 0) return;
        // A seek sent before the picture came may have been too early for the component; this one is not.
        player.Seek(_handBackAt);
        _handBackAt = -1;
    }

    private void onCastState(Util.CHROMECASTSTATE state)
    {
        var casting = state == Util.CHROMECASTSTATE.CONNECTED;
        if (_wasCasting && !casting) handBack();
        _wasCasting = casting;
    }

    private void handBack()
    {
        var at = Math.Max(0, util._ChromeCastPlayTime);
        ChromeCastImage.SetActive(false);
        _isChromeCastMaxValue = false;
        _isSeek = false;
        _handBackAt = at;
        if (player.State is VideoState.Ready or VideoState.Playing or VideoState.Paused)
        {
            if (!_isPaused) player.Play();
            player.Seek(at);
        }
        slider.value = at;
        gage.value = at;
        setSliderHandle(false);
        setControlObjAutoHide(false);
    }
}
