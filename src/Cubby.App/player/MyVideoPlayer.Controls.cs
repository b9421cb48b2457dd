/*
 * Switches the player's control layer through _isControl: setControlObj flips it and runs
 * showControls or hideControls, except while casting, when each call shows. Showing starts two
 * half-second loops, one for the time label and one for the bars, and hiding stops both. The
 * auto-hide countdown is a delayed call on controlObj that ends in setControlObj again. The lock
 * button's own hiding waits on that same object, so clearing its tweens drops either wait. Screen
 * presses are noted in onScreenPress and acted on in LateUpdate after release.
 */
using System.Collections;
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;
using Cubby.Platform.Video;

namespace Cubby.App.Player;

/// <summary>The control layer: showing and hiding, the auto-hide, the lock, the buttons and the time bar.</summary>
public partial class MyVideoPlayer
{
    public const string TIME_TASK = "setTime";
    public const string SLIDER_TASK = "setSliderHandleCoroutine";
    public const float AUTO_HIDE_SECONDS = 3f;

    public void setControlObj()
    {
        if (isCasting)
        {
            _isControl = true;
            StartTask(setTime(), TIME_TASK);
        }
        else
        {
            _isControl = !_isControl;
        }

        if (_isControl)
            showControls();
        else
            hideControls();
    }

    private void showControls()
    {
        playerObj.ClearTweens();
        float target = 1;
        if (!_isLock)
        {
            target = CONTROL_SCALE;
            controlObj.Find("lock_visible")?.SetActive(true);
        }
        // Half the scale distance still to cover, so a change caught midway takes proportionally
        // less time: 0.2 left gives 0.1, and nothing left gives 0.
        double d = Math.Abs(target - playerObj.Scale.X) * 0.5;
        playerObj.ScaleTo(target, d).OnComplete(() =>
        {
            setControlObjAutoHide(false);
            controlObj.SetActive(true);
            controlSupportObj.SetActive(false);
            lockBtn.SetActive(true);
            StopTask(TIME_TASK);
            StartTask(setTime(), TIME_TASK);
            slider.value = shownPosition;
            gage.value = slider.value;
            setSliderHandle(true);
        });
        controlSupportBtn.SizeTo(controlBtn.Size, d);
    }

    private void hideControls()
    {
        setControlObjAutoHide(true);
        controlObj.SetActive(false);
        controlSupportObj.SetActive(true);
        // A locked player keeps its lock button here, as that is the way to unlock; a delayed call
        // hides it later.
        if (!_isLock) lockBtn.SetActive(false);
        StopTask(TIME_TASK);
        StopTask(SLIDER_TASK);
        playerObj.ClearTweens();
        double d = Math.Abs(1 - playerObj.Scale.X) * 0.5;
        playerObj.ScaleTo(1, d);
        controlSupportBtn.SizeTo(controlBtn.Size / CONTROL_SCALE, d);
    }

    /// <summary>
    /// True only cancels the countdown; false cancels and restarts it, so each call grants the full
    /// delay again. Hidden controls and a paused video get no countdown, which keeps the controls
    /// up during a pause. Casting returns before anything is cleared.
    /// </summary>
    public void setControlObjAutoHide(bool isStop)
    {
        if (isCasting) return;
        controlObj.ClearTweens();
        if (isStop || !_isControl || _isPaused) return;
        controlObj.DelayedCall(AUTO_HIDE_SECONDS, () =>
        {
            controlObj.ClearTweens();
            if (_isLock)
            {
                controlObj.SetActive(false);
                lockBtn.SetActive(false);
                controlSupportObj.SetActive(true);
            }
            if (_isControl) setControlObj();
        });
    }

    /// <summary>
    /// True copies the position into both bars at once. With false they keep the caller's values
    /// until the loop's first write, because the loop waits before writing.
    /// </summary>
    public void setSliderHandle(bool isFirstEnabled)
    {
        if (isFirstEnabled)
        {
            if (!isCasting) slider.value = player.Position;
            gage.value = slider.value;
        }
        StopTask(SLIDER_TASK);
        StartTask(setSliderHandleCoroutine(), SLIDER_TASK);
    }

    private IEnumerator setSliderHandleCoroutine()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5);
            slider.value = player.Position;
            gage.value = slider.value;
        }
    }

    /// <summary>
    /// Works in whole seconds: 65400 ms gives 65, and nothing is written until that text changes.
    /// During a seek (_isSeek) the label still advances but the bars are left alone.
    /// </summary>
    private IEnumerator setTime()
    {
        while (true)
        {
            string text = getTimeStr((int)(shownPosition / 1000), false);
            // While the bar is held the label shows the time under the finger.
            if (text != curTimeText.Value && !slider.isPreesed)
            {
                curTimeText.Value = text;
                if (!_isSeek)
                {
                    slider.value = shownPosition;
                    gage.value = slider.value;
                }
            }
            yield return Wait.Seconds(0.5);
        }
    }

    public void onClickPlayBtn()
    {
        _isPlaying = !_isPlaying;
        // Must be set before the branches: setControlObjAutoHide(false) starts no countdown while
        // _isPaused is true.
        _isPaused = !_isPlaying;
        if (!_isPlaying)
        {
            setControlObjAutoHide(true);
            setPlaySprite("play");
            if (isCasting)
                util.myObj.PauseChromeCastVideo();
            else
                player.Pause();
            StopTask(TIME_TASK);
        }
        else
        {
            setControlObjAutoHide(false);
            setPlaySprite("pause");
            if (isCasting)
                util.myObj.RePlayChromeCastVideo();
            else
                player.Play();
            StopTask(TIME_TASK);
            StartTask(setTime(), TIME_TASK);
        }
    }

    public void onClickLockBtn()
    {
        _isLock = !_isLock;
        setControlObjAutoHide(false);
        if (_isLock)
        {
            setLockSprite("on");
            controlObj.Find("lock_visible")?.SetActive(false);
            if (_isControl) setControlObj();
            // Scheduled last because the auto-hide calls above clear controlObj's tweens and would
            // drop this one too.
            controlObj.DelayedCall(AUTO_HIDE_SECONDS, () => lockBtn.SetActive(false));
        }
        else
        {
            setLockSprite("off");
            // Locking outside a cast left _isControl false, so this toggle brings the controls
            // back.
            setControlObj();
        }
    }

    /// <summary>Screen presses outside the buttons: the press is noted here, the release in the late update.</summary>
    public void onScreenPress()
    {
        if (util.isButtonPressed) return;
        _isBeginTouch = true;
    }

    private bool _quitReported;

    protected override void LateUpdate()
    {
        if (Node.Game is { QuitRequested: true }) onQuitting();
        if (!_isBeginTouch || util.isButtonPressed) return;
        if (Node.Game?.Input.IsPointerDown(0) ?? false) return;
        _isBeginTouch = false;
        if (_isLock)
        {
            setControlObjAutoHide(true);
            // Reads the button's state before the flip below, so the hide is scheduled only when
            // this tap is about to show it.
            if (!lockBtn.ActiveSelf) controlObj.DelayedCall(AUTO_HIDE_SECONDS, () => lockBtn.SetActive(false));
            lockBtn.SetActive(!lockBtn.ActiveSelf);
        }
        else if (!_isControl)
        {
            setControlObj();
        }
    }

    public void onClickHomeBtn()
    {
        if (player.State == VideoState.Playing) player.Pause();
        PlayerLinks.showQuestion(panel, "메뉴로 나가시겠습니까?", "네", "아니오", answer =>
        {
            // The answer can arrive after the player is gone.
            if (IsDestroyed) return;
            if (answer == 0)
                StartTask(finish_video(VideoEndType.GOHOME), "finish_video");
            else if (!isCasting)
                player.Play();
        });
    }

    private void setPlaySprite(string child) => takeChildSprite(playBtn, child);

    private void setLockSprite(string child) => takeChildSprite(lockBtn, child);

    /// <summary>
    /// A missing child, or one that is no Picture, leaves the current sprite in place.
    /// </summary>
    private static void takeChildSprite(Picture picture, string child)
    {
        if (picture.Find(child) is Picture source) picture.Sprite = source.Sprite;
    }

    /// <summary>The sprite name currently shown by the play button ("play" or "pause"), for tests and the look.</summary>
    public string playSpriteName => playBtn.Sprite?.Name ?? "";

    public string lockSpriteName => lockBtn.Sprite?.Name ?? "";
}
