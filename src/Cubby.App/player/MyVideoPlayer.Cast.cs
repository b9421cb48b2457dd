using Cubby.Platform.Video;

namespace Cubby.App;

/// <summary>
/// (cast) Giving the video back to this machine when the device goes away: the local component, which
/// opened the video but never played it, plays on from the device's last position.
/// </summary>
public partial class MyVideoPlayer
{
    // This video's first frame was raised by hand for the device; the component's own one is then no new start.
    private bool _remoteFirstFrame;
    private bool _wasCasting;
    private long _handBackAt = -1;

    private void bindCast()
    {
        _wasCasting = isCasting;
        util.onCastStateChanged += onCastState;
    }

    private void releaseCast() => util.onCastStateChanged -= onCastState;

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
