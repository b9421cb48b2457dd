using System.Globalization;

namespace Cubby.App.MainScreen;

/// <summary>
/// The videos saved on this machine and the room they take: "영상 12개 · 340.5MB". Its count is the one
/// every badge of the downloads column shows, so label and badges always agree.
/// </summary>
public static class DownRoom
{
    /// <summary>The listed videos whose file is here, and their bytes together.</summary>
    public static (int count, long bytes) measure(IEnumerable<VideoInfo> listed)
    {
        int count = 0;
        long bytes = 0;
        foreach (var info in listed)
        {
            var file = new FileInfo(FilePath.getVideoPath(info));
            if (!file.Exists) continue;
            count++;
            bytes += file.Length;
        }
        return (count, bytes);
    }

    public static string label(int count, long bytes) =>
        string.Format(CultureInfo.InvariantCulture, "영상 {0}개 · {1}", count, size(bytes));

    /// <summary>The count of the downloads entry for top category <paramref name="first_category"/> (0: all).</summary>
    public static int count(Util util, int first_category) => measure(util.getDownVideoList(first_category)).count;

    /// <summary>
    /// Whole kilobytes under a megabyte (at least "1KB" for any file), then megabytes and gigabytes with one
    /// decimal, so that deleting a small video shows in the figure.
    /// </summary>
    public static string size(long bytes)
    {
        const double kb = 1024, mb = kb * 1024, gb = mb * 1024;
        if (bytes <= 0) return "0MB";
        if (bytes < mb) return string.Format(CultureInfo.InvariantCulture, "{0}KB", Math.Clamp((long)Math.Round(bytes / kb), 1, 1023));
        // 1023.96 MB would round to "1024.0MB": such a size is a gigabyte already.
        if (Math.Round(bytes / mb, 1) < 1024) return string.Format(CultureInfo.InvariantCulture, "{0:0.0}MB", bytes / mb);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0}GB", bytes / gb);
    }
}
