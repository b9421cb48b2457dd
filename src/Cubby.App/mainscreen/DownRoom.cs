using System.Globalization;

namespace Cubby.App.MainScreen;

/// <summary>The room the downloaded videos take: "영상 12개 · 340MB".</summary>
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

    /// <summary>Whole megabytes up to a gigabyte, then gigabytes with one decimal; at least "1MB" for any file.</summary>
    public static string size(long bytes)
    {
        const double mb = 1024 * 1024;
        if (bytes <= 0) return "0MB";
        if (bytes < 1024 * mb) return string.Format(CultureInfo.InvariantCulture, "{0}MB", Math.Max(1, (long)Math.Round(bytes / mb)));
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0}GB", bytes / (1024 * mb));
    }
}
