using System.Diagnostics;
using System.Numerics;
using Cubby.App;
using Cubby.App.MainScreen;
using Cubby.Desktop;
using Cubby.Platform;
using Cubby.Platform.Testing;

namespace Cubby.Bench.Video;

/// <summary>
/// Tap to first frame as a user sees it: the real app in its window, a click on a video tile sent through
/// the X server (XTest), and the time until the clip's magenta middle shows on the X screen (read back with
/// XGetImage). The tile's video is put where its download lives, so the clip of the size asked plays.
/// </summary>
internal static class ScreenTap
{
    private const string Bar = "MainScene/panel/main_category/";
    private const string Column = "MainScene/panel/sub_category/Viewport/Content/";
    private const string HomeQuestionYes = "VideoScene/VideoPlayer/Panel/AlertPanel/Alert/Bg/left_btn";

    /// <summary>Runs the app and prints "@NAME ms ms ..." for each clip (the first tap of each warms up).</summary>
    public static int Run(IReadOnlyList<(string Name, string File)> clips, int taps)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-screentap-{Environment.ProcessId}");
        try
        {
            // The terms were agreed on an earlier start, so the main screen comes up on its own.
            using (var prefs = PreferencesStore.Open(data)) prefs.SetInt("agree", 1);
            string[] appArgs = ["--data-dir", data];
            var options = DesktopOptions.Parse(appArgs, out var error) ?? throw new ArgumentException(error);
            using var stop = new CancellationTokenSource();
            var failed = false;
            var script = new Thread(() =>
            {
                try
                {
                    var deadline = DateTime.UtcNow.AddSeconds(60);
                    while (MainScene.current?.Game == null && DateTime.UtcNow < deadline) Thread.Sleep(50);
                    var game = MainScene.current?.Game ?? throw new TimeoutException("the app did not start");
                    new Script(game).Run(clips, taps);
                }
                catch (Exception ex)
                {
                    failed = true;
                    Console.Error.WriteLine("bench: " + ex);
                }
                finally
                {
                    stop.Cancel();
                }
            }) { IsBackground = true, Name = "bench script" };
            script.Start();
            var (code, _) = AppSession.Run(options, appArgs, stop.Token);
            return failed ? 1 : code;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class Script(Game game)
    {
        // Inside the clip's magenta square (its lower half: the picture is drawn a little stretched
        // downwards today), clear of the player's middle button.
        private static readonly Vector2 Probe = new(640 - 70, 360 + 25);

        private static bool Magenta(byte r, byte g, byte b) => r > 200 && g < 80 && b > 200;

        public void Run(IReadOnlyList<(string Name, string File)> clips, int taps)
        {
            using var screen = new XScreen();
            AtHome(90);
            CloseEventPopups();
            var (tab, entry) = FindList();
            var window = On(() => Raylib_cs.Raylib.GetWindowPosition());
            foreach (var (name, file) in clips)
            {
                var times = new List<double>();
                for (var i = 0; i <= taps; i++)
                {
                    OpenList(tab, entry);
                    // The tile's video "downloaded" as this clip: the player opens the file.
                    var point = On(() =>
                    {
                        var cell = MainScene.current!._videoCellList.First(c => c.ActiveInHierarchy);
                        File.Copy(file, FilePath.getVideoPath(cell.getVideoInfo()!), overwrite: true);
                        return HeadlessGame.CenterOf(cell.button);
                    });
                    var (px, py) = ((int)(window.X + Probe.X), (int)(window.Y + Probe.Y));
                    if (screen.Share(px, py, 6, 6, Magenta) > 0.5) throw new InvalidOperationException("the main screen shows the clip's colour already");
                    var asked = Stopwatch.GetTimestamp();
                    screen.Click((int)(window.X + point.X), (int)(window.Y + point.Y));
                    var shown = false;
                    while (Stopwatch.GetElapsedTime(asked).TotalSeconds < 10)
                    {
                        if (screen.Share(px, py, 6, 6, Magenta) > 0.5)
                        {
                            shown = true;
                            break;
                        }
                    }
                    var ms = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
                    if (!shown) Console.Error.WriteLine($"bench: {name}: no picture within 10 s of the click");
                    else if (i > 0) times.Add(ms);
                    // The clip plays a little, as a child watches the start, then home.
                    Thread.Sleep(1500);
                    GoHome();
                }
                Console.WriteLine($"@{name} " + string.Join(' ', times.Select(t => t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));
            }
        }

        // The first list of the video tabs that shows cells.
        private (string Tab, string Entry) FindList()
        {
            foreach (var tab in MainScene.MainButtonNames.Take(3))
            {
                Tap(Bar + tab);
                WaitIdle(20);
                var count = On(() => game.Find(Column.TrimEnd('/'))?.ChildCount ?? 0);
                for (var i = 0; i < count; i++)
                {
                    OpenList(tab, "entry" + i);
                    if (On(() => MainScene.current?._videoCellList.Any(c => c.ActiveInHierarchy) ?? false)) return (tab, "entry" + i);
                }
            }
            throw new InvalidOperationException("no list with video tiles");
        }

        private void OpenList(string tab, string entry)
        {
            if (MainScene.current == null) AtHome(30);
            Tap(Bar + tab);
            WaitIdle(20);
            Tap(Column + entry);
            WaitIdle(20);
            // The tiles' pictures and the list's slide settle.
            Thread.Sleep(800);
        }

        private void GoHome()
        {
            Key(Cubby.Platform.Input.Key.Escape);
            if (WaitUntil(() => game.Find(HomeQuestionYes) != null, 10)) Tap(HomeQuestionYes);
            AtHome(30);
        }

        private void AtHome(double seconds)
        {
            if (!WaitUntil(() => MainScene.current is { } s && game.ScreenName == MainScene.ScreenName
                                 && game.Find("MainScene/logoPanel/logo") == null && Idle(s), seconds))
                throw new TimeoutException("the main screen did not come up");
        }

        private static bool Idle(MainScene s) => !s.Node.IsTaskRunning("get_video") && !s.Node.IsTaskRunning("get_recommend");

        private void WaitIdle(double seconds) => WaitUntil(() => MainScene.current is not { } s || Idle(s), seconds);

        private void CloseEventPopups()
        {
            for (var i = 0; i < 10 && On(() => game.Find("MainScene/topPanel/EventPopup") != null); i++)
            {
                Tap("MainScene/topPanel/EventPopup/Bg/close");
                Thread.Sleep(600);
            }
        }

        // Taps between frames, as the window's input does; only the measured click goes through X.
        private void Tap(string path)
        {
            var point = On(() => game.Find(path) is { } node ? HeadlessGame.CenterOf(node) : (Vector2?)null);
            if (point is not { } p) return;
            On(() => game.Input.PointerDown(0, p));
            Thread.Sleep(80);
            On(() => game.Input.PointerUp(0, p));
            Thread.Sleep(250);
        }

        private void Key(Cubby.Platform.Input.Key key)
        {
            On(() => game.Input.KeyDown(key));
            Thread.Sleep(80);
            On(() => game.Input.KeyUp(key));
            Thread.Sleep(250);
        }

        private bool WaitUntil(Func<bool> condition, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                if (On(condition)) return true;
                Thread.Sleep(100);
            }
            return false;
        }

        private void On(Action action) => On(() =>
        {
            action();
            return true;
        });

        /// <summary>Runs on the main thread before the next frame and waits for the answer.</summary>
        private T On<T>(Func<T> read)
        {
            var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            game.MainThread.Enqueue(() =>
            {
                try
                {
                    answer.SetResult(read());
                }
                catch (Exception ex)
                {
                    answer.SetException(ex);
                }
            });
            game.RequestFrame();
            if (!answer.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the main thread did not answer");
            return answer.Task.Result;
        }
    }
}
