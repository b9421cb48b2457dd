using System.Collections;
using Cubby.Platform;
using Cubby.Platform.Tasks;

namespace Cubby.App.Cells;

/// <summary>Downloads of a cell: its video for offline viewing, or the packages of the games.</summary>
public partial class Cell
{
    public const string NOT_YET_MESSAGE = "아직 준비 중입니다.";
    public const string FAILED_MESSAGE = "영상을 받지 못했어요.\n잠시 후 다시 눌러 주세요.";
    public const string BROKEN_MESSAGE = "다운로드가 끊겼어요.\n다시 누르면 이어서 받아요.";
    public const string NO_ROOM_MESSAGE = "저장 공간이 부족해요.\n공간을 비운 뒤 다시 받아 주세요.";
    public const string WRITE_FAILED_MESSAGE = "영상을 저장하지 못했어요.\n저장 공간을 확인해 주세요.";
    public const string TOO_LARGE_MESSAGE = "영상이 너무 커서 받을 수 없어요.";
    public const string NAME_TOO_LONG_MESSAGE = "영상 이름이 너무 길어서\n저장할 수 없어요.";
    public const string GAME_FAILED_MESSAGE = "놀이 자료를 다 받지 못했어요.\n잠시 후 다시 눌러 주세요.";

    /// <summary>Seconds of game time without a byte after which a transfer is given up.</summary>
    public const double STALL_SECONDS = 30;

    private FileTransfer? _transfer;

    // Whether the running download put its video on the download list (a cancel takes it off again).
    private bool _listedByThisDownload;

    /// <summary>A download of this cell runs: the cell owns it, so a list must not take the cell back yet.</summary>
    public bool isBusy => IsTaskRunning(DOWN_VIDEO_TASK) || IsTaskRunning(DOWN_GAME_TASK);

    /// <summary>Raised when a video file arrives or is deleted, so that a view can show the room taken.</summary>
    public static event Action? onDownFilesChanged
    {
        add => CubbyContext.Current.downFilesChanged += value;
        remove => CubbyContext.Current.downFilesChanged -= value;
    }

    private static void downFilesChanged() => CubbyContext.Current.downFilesChanged?.Invoke();

    /// <summary>The download of the cell's video: checks, asks, then <see cref="down_video"/>.</summary>
    public void downVideo()
    {
        var info = _videoInfo;
        if (info == null) return;
        var util = Util.getInstance();
        if (!util.isNetworkConnet())
        {
            showAlert(AlertType.NETWORK_ONLY);
            return;
        }
        if (util.userInfo == null) return;
        if (_down_type == Util.VIDEO_DOWN_TYPE.LISTED)
        {
            down_video();
            return;
        }
        if (!util.isTodayShowDown)
        {
            markListed();
            down_video();
            return;
        }
        var dialog = CellLinks.showDownAlert(this, info.title);
        if (dialog == null) return;
        dialog.alertEvent += answer =>
        {
            if (answer != 0 || IsDestroyed || _videoInfo != info) return;
            markListed();
            down_video();
        };
    }

    private void markListed()
    {
        if (_videoInfo == null) return;
        _down_type = Util.VIDEO_DOWN_TYPE.LISTED;
        CellLinks.setDownType(_videoInfo.id, Util.VIDEO_DOWN_TYPE.LISTED);
    }

    public void down_video()
    {
        if (_cell_type == Cell_Type.RECOMMEND) Event_SAME?.Invoke(false);
        StartTask(down_video_coroutine(), DOWN_VIDEO_TASK);
    }

    private IEnumerator down_video_coroutine()
    {
        var info = _videoInfo!;
        sendCellLog("다운로드");
        var transfer = CellLinks.startVideoTransfer(info);
        if (transfer.failure == DownloadFailure.NOT_SENT)
        {
            Log.Info("down_video error " + transfer.request.error);
            yield break;
        }
        if (transfer.failure == DownloadFailure.NAME_TOO_LONG)
        {
            // Refused before anything was sent: the cell stays as it is, the child hears why.
            Log.Info("down_video error " + transfer.request.error);
            showMessage(failureMessage(transfer.failure), CONFIRM_LABEL, "", null);
            yield break;
        }
        _transfer = transfer;
        _listedByThisDownload = !Util.getInstance().getDownVideoList(0).Exists(v => v.id == info.id);
        CellLinks.addDownVideoList(info);
        countIn();
        slider.value = 0;
        slider.SetActive(true);
        showCancelGlyph(false);
        down_btn_cancel.SetActive(true);
        down_btn_re.SetActive(false);
        _functionType = FunctionType.CANCEL;

        yield return watch(transfer, 0.01, p => slider.value = Math.Max(slider.value, p));
        _transfer = null;

        if (transfer.failure != DownloadFailure.NONE)
        {
            Log.Info($"down_video failed {info.id}: {transfer.request.error}");
            backToDown();
            showMessage(failureMessage(transfer.failure), CONFIRM_LABEL, "", null);
            yield break;
        }

        slider.value = 1;
        down_btn_cancel.SetActive(false);
        slider.SetActive(false);
        if (_cell_type == Cell_Type.DOWN)
        {
            blindObj.SetActive(false);
            _functionType = FunctionType.PLAY;
        }
        else
        {
            blindObj.SetActive(true);
            _functionType = FunctionType.BLIND;
        }
        _down_type = Util.VIDEO_DOWN_TYPE.DOWNLOADED;
        CellLinks.setDownType(info.id, Util.VIDEO_DOWN_TYPE.DOWNLOADED);
        countOut();
        DownReport.report(info);
        downFilesChanged();
    }

    /// <summary>Polls a transfer until it is over, giving it up when no byte came for <see cref="STALL_SECONDS"/>.</summary>
    private IEnumerator watch(FileTransfer transfer, double every, Action<float> progress)
    {
        long lastBytes = -1;
        double lastChange = now();
        while (!transfer.isDone)
        {
            progress(transfer.request.downloadProgress);
            long bytes = transfer.request.downloadedBytes;
            if (bytes != lastBytes)
            {
                lastBytes = bytes;
                lastChange = now();
            }
            else if (now() - lastChange >= STALL_SECONDS)
            {
                transfer.abortStalled();
            }
            yield return Wait.Seconds(every);
        }
    }

    private double now() => Game?.Time.UnscaledTime ?? 0;

    // A download that did not finish: the cell offers it again, the video stays on the list.
    private void backToDown()
    {
        if (_cell_type == Cell_Type.RECOMMEND) Event_SAME?.Invoke(true);
        _functionType = FunctionType.DOWN;
        down_btn_cancel.SetActive(false);
        down_btn_re.SetActive(true);
        slider.SetActive(false);
        countOut();
    }

    public static string failureMessage(DownloadFailure failure) => failure switch
    {
        DownloadFailure.BROKEN => BROKEN_MESSAGE,
        DownloadFailure.NO_ROOM => NO_ROOM_MESSAGE,
        DownloadFailure.WRITE_FAILED => WRITE_FAILED_MESSAGE,
        DownloadFailure.TOO_LARGE => TOO_LARGE_MESSAGE,
        DownloadFailure.NAME_TOO_LONG => NAME_TOO_LONG_MESSAGE,
        _ => FAILED_MESSAGE,
    };

    /// <summary>Every game package is on the device.</summary>
    public static bool is_down_game() => Util.getInstance().game_info_list.All(g => File.Exists(CellLinks.gamePath(g)));

    /// <summary>Opens the games when every package is on the device, else fetches the missing ones.</summary>
    private void openOrFetchGames(VideoInfo info) => openGames(info);

    /// <summary>Fetches the missing game packages, the tile showing how far; the game opens once all are here.</summary>
    private void fetchGames()
    {
        if (!Util.getInstance().isNetworkConnet())
        {
            showAlert(AlertType.NETWORK_ONLY);
            return;
        }
        StartTask(down_game_coroutine(), DOWN_GAME_TASK);
    }

    private IEnumerator down_game_coroutine()
    {
        sendCellLog("다운로드", "놀이");
        slider.SetActive(true);
        showCancelGlyph(false);
        down_btn_cancel.SetActive(true);
        down_btn_re.SetActive(false);
        _functionType = FunctionType.CANCEL;

        var games = Util.getInstance().game_info_list.ToList();
        int cnt = games.Count(g => !File.Exists(CellLinks.gamePath(g)));
        countIn();
        slider.value = 0;
        int done = 0, failed = 0;
        bool noRoom = false;
        foreach (var game in games)
        {
            if (File.Exists(CellLinks.gamePath(game))) continue;
            var transfer = CellLinks.startGameTransfer(game);
            if (transfer.failure == DownloadFailure.NOT_SENT)
            {
                Log.Info("down_game error " + transfer.request.error);
                continue;
            }
            if (transfer.failure == DownloadFailure.NAME_TOO_LONG)
            {
                Log.Info("down_game error " + transfer.request.error);
                failed++;
                continue;
            }
            _transfer = transfer;
            int before = done + failed;
            // The bar never moves back, across packages too.
            yield return watch(transfer, 0.05, p =>
            {
                float overall = (before + p) / cnt;
                if (overall > slider.value) slider.value = overall;
            });
            _transfer = null;
            if (transfer.failure != DownloadFailure.NONE)
            {
                failed++;
                noRoom |= transfer.failure == DownloadFailure.NO_ROOM;
                Log.Info($"down_game failed {game.asset_name}: {transfer.request.error}");
            }
            else
            {
                done++;
            }
            float reached = (float)(done + failed) / cnt;
            if (reached > slider.value) slider.value = reached;
            yield return Wait.Seconds(0.1);
        }

        down_btn_cancel.SetActive(false);
        slider.SetActive(false);
        _functionType = FunctionType.PLAY;
        countOut();
        // A full disk is said as such: another try would meet it again.
        if (failed > 0) showMessage(noRoom ? NO_ROOM_MESSAGE : GAME_FAILED_MESSAGE, CONFIRM_LABEL, "", null);
        // The tap asked for the game: it opens as soon as it can, without a second tap.
        else if (is_down_game(-1)) load_game();
    }

    /// <summary>
    /// A download cancelled by the child: a video this download listed leaves the list and its partial file
    /// goes, as if it had never been asked for; one listed before (downloaded once, then deleted) stays listed.
    /// </summary>
    private void unlistCancelled()
    {
        var info = _videoInfo;
        if (info == null || !_listedByThisDownload) return;
        _listedByThisDownload = false;
        var util = Util.getInstance();
        util.setDownVideoList(util.getDownVideoList(0).FindAll(v => v.id != info.id));
        _down_type = Util.VIDEO_DOWN_TYPE.NOT;
        CellLinks.setDownType(info.id, Util.VIDEO_DOWN_TYPE.NOT);
        FileTransfer.discardPart(CellLinks.videoPath(info));
        downFilesChanged();
    }

    /// <summary>Closes the connection of a running transfer (cancel, or the cell leaving its list).</summary>
    private void abortTransfer()
    {
        var transfer = _transfer;
        _transfer = null;
        transfer?.abort();
    }

    // The manager that counts this cell's running download, so that it is counted off exactly once.
    private CellManager? _countedBy;

    private void countIn()
    {
        var manager = CellManager.getInstance();
        manager.downVideoCnt++;
        _countedBy = manager;
    }

    private void countOut()
    {
        var manager = _countedBy ?? CellManager.getInstance();
        _countedBy = null;
        manager.downloadEnded();
    }

    private void releaseCount()
    {
        var manager = _countedBy;
        _countedBy = null;
        manager?.downloadEnded();
    }

    // A cell taken away mid-download (its screen replaced) must not hold the main screen's guards shut.
    protected override void OnDeactivated()
    {
        abortTransfer();
        releaseCount();
        base.OnDeactivated();
    }

    protected override void OnDestroyed()
    {
        abortTransfer();
        releaseCount();
        base.OnDestroyed();
    }
}
