using System.Diagnostics;
using Cubby.Platform.Testing;

namespace Cubby.Bench.Download;

/// <summary>
/// The headless app (update and draw with the null renderer) at 60 frames a second: frame times while
/// the main screen stands still, then while one of its cells downloads the big video at a paced 50 MB/s.
/// </summary>
internal static class Frames
{
    private const double Frame = 1.0 / 60;

    public static async Task<IEnumerable<string>> RunAsync(string address, string key, string data)
    {
        // 50 MB/s: the 200 MB file takes four seconds, some 240 frames.
        await using var paced = await PacedProxy.StartAsync(address, 50 * 1048576.0);
        var driver = new HeadlessGame(1280, 720, draw: true);
        var settings = new AppSettings { Server = address, VideoHost = paced.Address, DataFolder = data, KeyStore = "file" };
        using var app = CubbyApp.Start(new CubbyAppOptions { game = driver.Game, settings = settings, isNetworkReachable = () => true });
        Util.getInstance().prefs.SetInt("agree", 1);
        for (int i = 0; i < 60 * 30 && (MainScene.current == null || MainScene.current.logoPanel.ActiveSelf); i++)
        {
            app.env.server.WaitIdle(TimeSpan.FromSeconds(10));
            driver.Step();
        }
        var scene = MainScene.current ?? throw new InvalidOperationException("no main screen");
        driver.Step(120);

        var still = Paced(driver, 300, () => false);

        var util = Util.getInstance();
        util.userInfo = new UserInfo { id = "bench", kind = UserInfoKind.Old };
        util.isTodayShowDown = false;
        // The home page is on screen: the cell joins its shelf's content.
        var content = scene.recommend_view_obj.Find("Viewport/Content")!;
        var cell = CellManager.getInstance().GetCell();
        cell.setCell(content, new VideoInfo { id = "bench1", title = "큰 영상", video_key = key, category_first = 1 },
            Cell.Cell_Type.VIDEO, content, 1, null);
        cell.setEditStatus(true);
        cell.downVideo();
        var downloading = Paced(driver, int.MaxValue, () => !cell.IsTaskRunning(Cell.DOWN_VIDEO_TASK));
        if (!File.Exists(FilePath.getVideoPath(cell.getVideoInfo()!))) throw new InvalidOperationException("the cell's download failed");

        return [Line("frames still", still), Line("frames downloading", downloading)];
    }

    // Steps at 60 a second until done (or the count), timing each frame's work.
    private static List<double> Paced(HeadlessGame driver, int most, Func<bool> done)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed.TotalSeconds;
        while (times.Count < most && !done())
        {
            var start = clock.Elapsed.TotalSeconds;
            driver.Step();
            times.Add((clock.Elapsed.TotalSeconds - start) * 1000);
            next += Frame;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return times;
    }

    private static string Line(string name, List<double> ms)
    {
        var sorted = ms.Order().ToList();
        double at(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        return $"{name}: {ms.Count} frames, median {at(0.5):F3} ms, p99 {at(0.99):F3} ms, max {sorted[^1]:F3} ms, over 16.7 ms: {ms.Count(t => t > 16.7)}";
    }
}
