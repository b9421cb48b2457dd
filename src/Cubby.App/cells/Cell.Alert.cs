namespace Cubby.App.Cells;

public partial class Cell
{
    public const string CONFIRM_LABEL = "확 인";
    public const string NO_LABEL = "아니오";

    /// <summary>The message of a cell alert, or null for a value that is not one.</summary>
    public static string? alertMessage(AlertType type) => type switch
    {
        AlertType.NETWORK_ONLY => "인터넷 연결이 필요합니다.",
        AlertType.ALREADY_DOWN => "이미 다운로드 받은 영상입니다.",
        AlertType.ALREADY_DELETE => "이미 삭제 된 영상입니다.",
        AlertType.DELETE => "정말로 삭제하시겠습니까?",
        _ => null,
    };

    /// <summary>Shows one of the cell's alerts on the main screen's top layer.</summary>
    public void showAlert(AlertType type)
    {
        var message = alertMessage(type);
        if (message == null) return;
        if (type == AlertType.DELETE) showMessage(message, CONFIRM_LABEL, NO_LABEL, onDeleteAnswer);
        else showMessage(message, CONFIRM_LABEL, "", null);
    }

    private void showMessage(string message, string left, string right, Action<int>? answer) =>
        CellLinks.showMessage(this, message, left, right, answer);

    /// <summary>Answer to the delete question: 0 deletes the file, 1 keeps it. Both are counted.</summary>
    internal void onDeleteAnswer(int answer)
    {
        sendCellLog("삭제실행");
        if (answer != 0 || _videoInfo == null) return;
        deleteVideoFile(_videoInfo);
        blindObj.SetActive(true);
        down_btn_cancel.SetActive(false);
        _functionType = FunctionType.BLIND;
        _down_type = Util.VIDEO_DOWN_TYPE.LISTED;
        CellLinks.setDownType(_videoInfo.id, Util.VIDEO_DOWN_TYPE.LISTED);
    }

    private static void deleteVideoFile(VideoInfo info)
    {
        var path = CellLinks.videoPath(info);
        try
        {
            File.Delete(path);
            FileTransfer.discardPart(path);
            downFilesChanged();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Info($"video not deleted: {path}: {ex.Message}");
        }
    }
}
