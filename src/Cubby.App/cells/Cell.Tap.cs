/*
 * Turns a tap on the tile into the action its current state calls for. onClickCell drops taps on
 * an unfilled cell and quick repeats, hands game entries to onClickGame and otherwise switches on
 * _functionType, which setEditStatus and the download coroutines keep current. A cancel stops the
 * download's named task, so the clean-up the coroutine would have done at its end has to happen
 * here.
 */
namespace Cubby.App.Cells;

public partial class Cell
{
    public const string DOWN_VIDEO_TASK = "down_video_coroutine";
    public const string DOWN_GAME_TASK = "down_game_coroutine";

    // A second tap this soon after the first is the same gesture: it must not start a second action.
    private const double RepeatTapSeconds = 0.4;
    /// <summary>
    /// Negative infinity lets the first tap through at any clock value; initCell restores it for a
    /// reused cell.
    /// </summary>
    private double _lastTapTime = double.NegativeInfinity;

    /// <summary>The tap handler: what it does is the cell's function type.</summary>
    private void onClickCell()
    {
        var info = _videoInfo;
        if (info == null || !_isSet) return;
        var now = Game?.Time.UnscaledTime ?? 0;
        if (now - _lastTapTime < RepeatTapSeconds) return;
        // Only accepted taps move this mark: of taps at 0, 0.3 and 0.5 s, the second is dropped
        // and the third acts.
        _lastTapTime = now;

        if (info.is_game)
        {
            onClickGame(info);
            return;
        }

        playEffect(_functionType == FunctionType.CANCEL ? "Sound/btn_2" : "Sound/btn_3");
        switch (_functionType)
        {
            case FunctionType.PLAY:
                sendCellLog("재생");
                Event_Play?.Invoke(info);
                break;
            case FunctionType.DOWN:
                downVideo();
                break;
            case FunctionType.DELETE:
                sendCellLog("삭제팝업생성");
                showAlert(AlertType.DELETE);
                break;
            case FunctionType.CANCEL:
                sendCellLog("다운로드취소");
                if (_cell_type == Cell_Type.RECOMMEND) Event_SAME?.Invoke(true);
                _functionType = FunctionType.DOWN;
                down_btn_cancel.SetActive(false);
                down_btn_re.SetActive(true);
                // Stopped before the abort, so that the coroutine cannot resume, see a failed
                // transfer and show a failure message.
                StopTask(DOWN_VIDEO_TASK);
                abortTransfer();
                slider.SetActive(false);
                countOut();
                unlistCancelled();
                break;
            case FunctionType.BLIND:
                if (_cell_type is Cell_Type.VIDEO or Cell_Type.FREE) showAlert(AlertType.ALREADY_DOWN);
                else if (_cell_type == Cell_Type.DOWN) showAlert(AlertType.ALREADY_DELETE);
                break;
        }
    }

    private void onClickGame(VideoInfo info)
    {
        if (_isEdit) return;
        if (_functionType == FunctionType.CANCEL)
        {
            playEffect("Sound/btn_2");
            sendCellLog("다운로드취소", "게임");
            // A later tap goes through openOrFetchGames again, and the fetch skips packages
            // already on the device.
            _functionType = FunctionType.PLAY;
            down_btn_cancel.SetActive(false);
            StopTask(DOWN_GAME_TASK);
            abortTransfer();
            slider.SetActive(false);
            countOut();
            return;
        }
        playEffect("Sound/btn_3");
        openOrFetchGames(info);
    }

    private static void playEffect(string path) => CellLinks.playEffect(path);

    private void sendCellLog(string label, string name = "")
    {
        if (_videoInfo == null) return;
        CellLinks.cellLog(_cell_type, _videoInfo, _first_category, label, name);
    }
}
