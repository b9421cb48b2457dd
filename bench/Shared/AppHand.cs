using System.Numerics;
using Cubby.App;
using Cubby.App.MainScreen;
using Cubby.Desktop;
using Cubby.Platform;
using Cubby.Platform.Testing;

namespace Cubby.Bench;

/// <summary>
/// Uses the running app as a child would, from a thread of its own: every call on the app runs on the
/// main thread between frames, and taps and keys go in as the window's input does.
/// </summary>
/// <param name="say">Told of a tap that found nothing to tap; null to let it pass quietly.</param>
internal abstract class AppHand(Game game, Action<string>? say = null)
{
    protected const string Bar = "MainScene/panel/main_category/";
    protected const string Column = "MainScene/panel/sub_category/Viewport/Content/";
    private const string HomeQuestionYes = "VideoScene/VideoPlayer/Panel/AlertPanel/Alert/Bg/left_btn";

    protected Game Game { get; } = game;

    protected void Say(string line) => say?.Invoke(line);

    /// <summary>
    /// Runs the real app in its window on a data folder of its own (named after <paramref name="bench"/>, removed
    /// after), with <paramref name="script"/> on a thread of its own once the app's game is up; the app stops when
    /// the script ends. The app's exit code, or 1 when the script failed.
    /// </summary>
    public static int RunApp(string bench, IEnumerable<string> switches, Action<Game> script)
    {
        var data = Path.Combine(Path.GetTempPath(), $"cubby-bench-{bench}-{Environment.ProcessId}");
        try
        {
            // The terms were agreed on an earlier start, so the main screen comes up on its own.
            using (var prefs = PreferencesStore.Open(data)) prefs.SetInt("agree", 1);
            string[] appArgs = ["--data-dir", data, .. switches];
            var options = DesktopOptions.Parse(appArgs, out var error) ?? throw new ArgumentException(error);
            using var stop = new CancellationTokenSource();
            var failed = false;
            Game? shown = null;
            var thread = new Thread(() =>
            {
                try
                {
                    // The app's game runs on the main thread, which hands it over once its main screen is up.
                    var deadline = DateTime.UtcNow.AddSeconds(60);
                    while (Volatile.Read(ref shown) == null && DateTime.UtcNow < deadline) Thread.Sleep(50);
                    script(Volatile.Read(ref shown) ?? throw new TimeoutException("the app did not start"));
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
            thread.Start();
            var (code, _) = AppSession.Run(options, appArgs, stop.Token,
                app => new MainScreenWatch(app, game => Volatile.Write(ref shown, game)));
            return failed ? 1 : code;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    // On the main thread, between frames: the running game is the app's, and so is its main screen.
    private sealed class MainScreenWatch(Cubby.Desktop.Window.IWindowApp inner, Action<Game> found) : Cubby.Desktop.Window.WindowAppDecorator(inner)
    {
        private Action<Game>? _found = found;

        public override void Update()
        {
            Inner.Update();
            if (_found != null && MainScene.current?.Game is { } game)
            {
                _found(game);
                _found = null;
            }
        }
    }

    /// <summary>The lists of a tab of the main screen's bar, by name, once the tab is open.</summary>
    protected List<string> Entries(string tab)
    {
        Tap(Bar + tab);
        WaitIdle(20);
        var count = On(() => Game.Find(Column.TrimEnd('/'))?.ChildCount ?? 0);
        return Enumerable.Range(0, count).Select(i => "entry" + i).ToList();
    }

    /// <summary>Opens a list of a tab and gives its tiles' pictures and its slide <paramref name="settleMs"/> to settle.</summary>
    protected void OpenList(string tab, string entry, int settleMs)
    {
        if (MainScene.current == null) AtHome(30);
        Tap(Bar + tab);
        WaitIdle(20);
        Tap(Column + entry);
        WaitIdle(20);
        Thread.Sleep(settleMs);
    }

    /// <summary>Leaves the player the way a child does: Escape, and yes to going home.</summary>
    protected void GoHome()
    {
        Key(Cubby.Platform.Input.Key.Escape);
        if (WaitUntil(() => Game.Find(HomeQuestionYes) != null, 10)) Tap(HomeQuestionYes);
        AtHome(30);
    }

    protected void AtHome(double seconds)
    {
        if (!WaitUntil(() => MainScene.current is { } s && Game.ScreenName == MainScene.ScreenName
                             && Game.Find("MainScene/logoPanel/logo") == null && Idle(s), seconds))
            throw new TimeoutException("the main screen did not come up");
    }

    private static bool Idle(MainScene s) => !s.Node.IsTaskRunning("get_video") && !s.Node.IsTaskRunning("get_recommend");

    protected void WaitIdle(double seconds) => WaitUntil(() => MainScene.current is not { } s || Idle(s), seconds);

    protected void CloseEventPopups()
    {
        for (var i = 0; i < 10 && On(() => Game.Find("MainScene/topPanel/EventPopup") != null); i++)
        {
            Tap("MainScene/topPanel/EventPopup/Bg/close");
            Thread.Sleep(600);
        }
    }

    protected void Tap(string path)
    {
        var point = On(() => Game.Find(path) is { } node ? HeadlessGame.CenterOf(node) : (Vector2?)null);
        if (point is { } p) TapAt(p);
        else Say($"nothing to tap at {path}");
    }

    // A finger's tap: down, a short hold, up.
    protected void TapAt(Vector2 point)
    {
        On(() => Game.Input.PointerDown(0, point));
        Thread.Sleep(80);
        On(() => Game.Input.PointerUp(0, point));
        Thread.Sleep(250);
    }

    protected void Key(Cubby.Platform.Input.Key key)
    {
        On(() => Game.Input.KeyDown(key));
        Thread.Sleep(80);
        On(() => Game.Input.KeyUp(key));
        Thread.Sleep(250);
    }

    protected bool WaitUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (On(condition)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    protected void On(Action action) => On(() =>
    {
        action();
        return true;
    });

    /// <summary>Runs on the main thread before the next frame and waits for the answer.</summary>
    protected T On<T>(Func<T> read)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Game.MainThread.Enqueue(() =>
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
        Game.RequestFrame();
        if (!answer.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the main thread did not answer");
        return answer.Task.Result;
    }
}
