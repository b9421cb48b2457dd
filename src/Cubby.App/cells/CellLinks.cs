using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

/// <summary>What the cell asks of the rest of the app, in one place.</summary>
internal static class CellLinks
{
    public static Util.VIDEO_DOWN_TYPE downType(string id) =>
        Util.getInstance()._downTypeDict.TryGetValue(id, out var t) ? t : Util.VIDEO_DOWN_TYPE.NOT;

    public static void setDownType(string id, Util.VIDEO_DOWN_TYPE type) => Util.getInstance()._downTypeDict[id] = type;

    public static string videoTitle(VideoInfo info, Text line) => info.title;

    public static ITexture? texture(string name, Util.TextureType kind) => null;

    /// <summary>Where the data folder is; a test points it at a folder of its own.</summary>
    internal static string? dataPathOverride;

    public static string dataPath() => dataPathOverride ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cubby-data");

    public static void cellLog(Cell.Cell_Type type, VideoInfo info, CategoryInfo? first, string label, string name)
    {
    }

    public static void playEffect(string path)
    {
    }

    /// <summary>Raised for every message a cell shows (message, left, right, answer handler).</summary>
    internal static event Action<string, string, string, Action<int>?>? messageShown;

    public static void showMessage(Cell cell, string message, string left, string right, Action<int>? answer)
    {
        Log.Info($"cell alert: {message}");
        messageShown?.Invoke(message, left, right, answer);
    }

    public static string videoPath(VideoInfo info) => System.IO.Path.Combine(dataPath(), "Video", info.id + ".mp4");
}
