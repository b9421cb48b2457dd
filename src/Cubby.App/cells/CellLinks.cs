using Cubby.Platform;
using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

/// <summary>What the cell asks of the rest of the app, in one place.</summary>
internal static class CellLinks
{
    public static Util.VIDEO_DOWN_TYPE downType(string id) => Util.getInstance().getDownVideoType(id);

    public static void setDownType(string id, Util.VIDEO_DOWN_TYPE type) => Util.getInstance().setDownType(id, type);

    public static string videoTitle(VideoInfo info) => Util.getInstance().getVideoTitle(info);

    public static ITexture? texture(string name, Util.TextureType kind) => Util.getInstance().getTexture(name, kind);

    public static string dataPath() => Util.getInstance().dataPath;

    /// <summary>Fetches a file into the data folder; only a complete, successful reply is written.</summary>
    public static WebRequest download(string address, string localPath) => Util.getInstance().server.Download(address, localPath);

    /// <summary>Fetches a picture into the data folder, whole within one deadline; only a complete, successful reply is written.</summary>
    public static WebRequest downloadPicture(string address, string localPath) => Util.getInstance().server.DownloadPicture(address, localPath);

    public static void cellLog(Cell.Cell_Type type, VideoInfo info, CategoryInfo? first, string label, string name) =>
        Util.getInstance().SetFireBaseCellLog(type, info, first, label, name);

    public static void playEffect(string path) => SoundManager.getInstance().playEffect(path, 0, false, 1, 0);

    /// <summary>Shows the app's alert dialog on the main screen's top layer (or over the cell's screen without one).</summary>
    public static MyAlert? showMessage(Cell cell, string message, string left, string right, Action<int>? answer)
    {
        var parent = CellManager.getInstance().topPanel;
        if (parent == null || parent.IsDestroyed) parent = cell.Game?.Screen;
        if (parent == null) return null;
        var alert = MyAlert.create(parent);
        if (alert == null)
        {
            Log.Info($"no alert dialog for: {message}");
            return null;
        }
        alert.setAlert(message, left, right);
        if (answer != null) alert.alertEvent += answer;
        return alert;
    }

    public static string videoPath(VideoInfo info) => FilePath.getVideoPath(info);

    /// <summary>Where a game's package lives: data folder + "/Game/" + its asset name.</summary>
    public static string gamePath(VideoInfo game) => FilePath.getPath("Game", game.asset_name);

    public static void addDownVideoList(VideoInfo info) => Util.getInstance().addDownVideoList(info);

    /// <summary>Free room where a file goes; null asks the disk (tests put a full disk here).</summary>
    internal static Func<string, long>? freeSpace
    {
        get => CubbyContext.Current.freeSpace;
        set => CubbyContext.Current.freeSpace = value;
    }

    /// <summary>The video from the video host into its place in "Video/", continuing a broken earlier try.</summary>
    public static FileTransfer startVideoTransfer(VideoInfo info) =>
        FileTransfer.start(Util.getInstance().server, MyUrl.getVideoUrl(info.video_key), videoPath(info), options(resume: true, check: null));

    /// <summary>A game package into "Game/"; it must open as a ZIP before it takes its place.</summary>
    public static FileTransfer startGameTransfer(VideoInfo game) =>
        FileTransfer.start(Util.getInstance().server, game.asset_url + game.asset_name, gamePath(game), options(resume: false, GamePackage.isReadable));

    // Every transfer is held to the largest file and leaves the disk its floor of free room.
    private static FileTransferOptions options(bool resume, Func<string, bool>? check)
    {
        var settings = Util.getInstance().env.settings;
        return new FileTransferOptions
        {
            resume = resume, check = check, stallSeconds = Cell.STALL_SECONDS, freeSpace = freeSpace,
            maxBytes = settings.MaxDownloadBytes, reserveBytes = settings.MinFreeDiskBytes,
        };
    }

    /// <summary>The download question on the main screen's top layer (or over the cell's screen without one).</summary>
    public static DownAlert? showDownAlert(Cell cell, string title)
    {
        var parent = CellManager.getInstance().topPanel;
        if (parent == null || parent.IsDestroyed) parent = cell.Game?.Screen;
        if (parent == null) return null;
        var dialog = DownAlert.create(parent);
        dialog.setInfo(title);
        return dialog;
    }
}
