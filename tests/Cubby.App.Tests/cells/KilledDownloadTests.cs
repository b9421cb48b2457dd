/*
 * Starts this test assembly as a second process, lets it begin a real download, kills it midway
 * and then opens the app on the same data folder. RunChild is the child's half: it drives the app
 * to the download, waits for a partial file and prints its path, which tells the parent that the
 * kill will land mid-body. The parent checks the disk before and after the kill, then starts
 * offline and logged out, so what it sees can come only from what the dead process left in the
 * folder.
 */
using System.Diagnostics;

namespace Cubby.App.Tests.Cells;

/// <summary>A download whose process is killed with SIGKILL halfway: nothing at the file's place, the video only listed.</summary>
public sealed class KilledDownloadTests
{
    [Fact]
    public async Task KilledMidDownload_LeavesNoFile_AndTheNextStartShowsTheVideoListed()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubby-killed-" + Guid.NewGuid().ToString("N")[..8]);
        using var videos = new FaultFileServer();
        // The reply stops halfway, which holds the download open until the kill.
        videos.Serve("*", FaultMode.StallHalf, FaultFileServer.Bytes(2_000_000));
        try
        {
            var self = typeof(KilledDownloadTests).Assembly.Location;
            using (var child = Process.Start(new ProcessStartInfo("dotnet", [self, "download-child", data, videos.Base])
                   {
                       RedirectStandardOutput = true,
                       UseShellExecute = false,
                   })!)
            try
            {
                string? line;
                // A null line means the child's output closed, for example because RunChild
                // returned 2 or 3 before it got to the report. Other output is skipped.
                do line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
                while (line != null && !line.StartsWith("downloading ", StringComparison.Ordinal));
                Assert.NotNull(line);
                var file = line["downloading ".Length..];
                Assert.True(File.Exists(file + FileTransfer.PartSuffix), "no partial body while the download ran");
                Assert.False(File.Exists(file));

                child.Kill();   // SIGKILL: no handler, no finally
                await child.WaitForExitAsync();
                Assert.False(File.Exists(file));
            }
            finally
            {
                // If a check fails before the kill, the child would sleep forever and go on using
                // the data folder that is deleted below.
                if (!child.HasExited) child.Kill();
            }

            await using var h = await DownloadRoadTests.StartAsync(data, online: false, loggedIn: false);
            h.Enter();
            var cell = Assert.Single(MainScene.current!._videoCellList);
            var info = cell.getVideoInfo()!;
            Assert.False(File.Exists(FilePath.getVideoPath(info)));
            Assert.Equal(Util.VIDEO_DOWN_TYPE.LISTED, h.Util.getDownVideoType(info.id));
            // The cell has to offer the download again, covered and with its button showing.
            Assert.Equal((Cell.FunctionType.DOWN, true, true), (cell._functionType, cell.blindObj.ActiveSelf, cell.down_btn_re.ActiveSelf));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The child: logs in, starts a download from a list and reports the file's path; then waits to be killed.</summary>
    internal static int RunChild(string data, string videoHost)
    {
        var h = DownloadRoadTests.StartAsync(data, online: true, settings: s =>
        {
            s.VideoHost = videoHost;
            s.RequestTimeoutSeconds = 2;
        }).GetAwaiter().GetResult();
        var cell = DownloadRoadTests.OpenListInEditMode(h)[0];
        DownloadRoadTests.TapCell(h, cell);
        // The exit codes tell the two failed waits apart: 2 when the download prompt never
        // appeared, 3 when no partial file turned up within 30 seconds.
        if (!h.RunUntil(() => h.Find("MainScene/topPanel/Alert_Down") != null)) return 2;
        h.Advance(0.5);
        h.Tap("MainScene/topPanel/Alert_Down/Bg/left_btn");
        var watch = Stopwatch.StartNew();
        while (!FileTransfer.hasPart(FilePath.getVideoPath(cell.getVideoInfo()!)))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) return 3;
            Thread.Sleep(10);
        }
        Console.WriteLine("downloading " + FilePath.getVideoPath(cell.getVideoInfo()!));
        // The parent waits for this line on a pipe, so it must not linger in a buffer while the
        // process sleeps.
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
