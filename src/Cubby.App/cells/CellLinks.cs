using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

/// <summary>What the cell asks of the rest of the app, in one place.</summary>
internal static class CellLinks
{
    public static Util.VIDEO_DOWN_TYPE downType(string id) => Util.getInstance().getDownVideoType(id);

    public static void setDownType(string id, Util.VIDEO_DOWN_TYPE type) => Util.getInstance().setDownType(id, type);

    public static string videoTitle(VideoInfo info, Text line) => Util.getInstance().getVideoTitle(info);

    public static ITexture? texture(string name, Util.TextureType kind) => Util.getInstance().getTexture(name, kind);

    public static string dataPath() => Util.getInstance().dataPath;

    /// <summary>Fetches a file into the data folder; only a complete, successful reply is written.</summary>
    public static WebRequest download(string address, string localPath) => Util.getInstance().server.Download(address, localPath);

    public static void cellLog(Cell.Cell_Type type, VideoInfo info, CategoryInfo? first, string label, string name) =>
        Util.getInstance().SetFireBaseCellLog(type, info, first, label, name);

    public static void playEffect(string path) => SoundManager.getInstance().playEffect(path, 0, false, 1, 0);

    /// <summary>Raised for every message a cell shows (message, left, right, answer handler).</summary>
    internal static event Action<string, string, string, Action<int>?>? messageShown;

    public static void showMessage(Cell cell, string message, string left, string right, Action<int>? answer)
    {
        Log.Info($"cell alert: {message}");
        messageShown?.Invoke(message, left, right, answer);
    }

    public static string videoPath(VideoInfo info) => FilePath.getVideoPath(info);
}
