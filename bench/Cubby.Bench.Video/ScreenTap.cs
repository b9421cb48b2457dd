using System.Diagnostics;
using System.Numerics;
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
    /// <summary>Runs the app and prints "@NAME ms ms ..." for each clip (the first tap of each warms up).</summary>
    public static int Run(IReadOnlyList<(string Name, string File)> clips, int taps) =>
        AppHand.RunApp("screentap", [], game => new Script(game).Run(clips, taps));

    private sealed class Script(Game game) : AppHand(game)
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
                foreach (var entry in Entries(tab))
                {
                    OpenList(tab, entry);
                    if (On(() => MainScene.current?._videoCellList.Any(c => c.ActiveInHierarchy) ?? false)) return (tab, entry);
                }
            throw new InvalidOperationException("no list with video tiles");
        }

        // The tiles' pictures and the list's slide settle.
        private void OpenList(string tab, string entry) => OpenList(tab, entry, 800);
    }
}
