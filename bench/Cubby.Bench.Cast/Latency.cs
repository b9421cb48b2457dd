using System.Diagnostics;
using Cubby.ContentKit;
using Cubby.Desktop.Cast;
using Cubby.Desktop.Cast.Discovery;
using Cubby.Testing.Cast;
using Cubby.Platform;
using Cubby.Platform.Testing;
using Cubby.Server;

namespace Cubby.Bench.Cast;

/// <summary>
/// The headless app against the real content server, frames paced at 60 Hz on the wall clock, casting to a
/// stand-in receiver that the search answers at once: the time from a tap on the cast button until the
/// device is connected, and from a tap on a video tile (while connected) until the device receives LOAD.
/// </summary>
internal static class Latency
{
    private const string CastButton = "MainScene/panel/views/recommend_view/Viewport/Content/ChromeCast";
    private const int Rounds = 20;

    public static async Task RunAsync()
    {
        // Eight hex digits of a fresh GUID give each run its own folder for server and app data,
        // so the app starts with no state left by an earlier run.
        var folder = Path.Combine(Path.GetTempPath(), "cubby-cast-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var catalogue = await SampleCatalogue.EnsureSharedTestCatalogueAsync();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(folder, "server"), CatalogueDirectory = catalogue, Port = 0,
        });
        await using var tv = await StandInReceiver.StartAsync();
        var clock = Stopwatch.StartNew();
        // Written by the TV's handler and read by the stepping code, possibly on different
        // threads, hence the Interlocked calls. A later message of the same type overwrites the
        // stamp.
        long launchAt = 0, loadAt = 0;
        tv.Received += (_, payload) =>
        {
            var type = (string?)payload["type"];
            if (type == "LAUNCH") Interlocked.Exchange(ref launchAt, clock.ElapsedTicks);
            if (type == "LOAD") Interlocked.Exchange(ref loadAt, clock.ElapsedTicks);
        };
        await using var cast = new CastController(new CastControllerOptions { Discovery = new FixedCastDiscovery([tv.Device]) });
        var driver = new HeadlessGame(1280, 720, draw: false);
        // Declared last, so disposed first: the app stops before the cast controller, the TV and
        // the server it talks to.
        using var app = CubbyApp.Start(new CubbyAppOptions
        {
            game = driver.Game,
            settings = new AppSettings { Server = server.BaseAddress.ToString().TrimEnd('/'), DataFolder = Path.Combine(folder, "app") },
            isNetworkReachable = () => true,
            launch = _ => { },
            casting = cast,
        });
        Util.getInstance().prefs.SetInt("agree", 1);
        try
        {
            // The road to the home page, in game time as fast as the replies come.
            for (var i = 0; i < 60 * 60 && !HomeReady(); i++)
            {
                // Waiting for the server's replies before each step keeps the step limit a bound
                // on app progress, not on reply speed.
                app.env.server.WaitIdle(TimeSpan.FromSeconds(10));
                driver.Step();
            }
            if (!HomeReady()) throw new InvalidOperationException("the home page never came");
            closePopups(driver);

            // Read before the tap is issued, so the app's own handling of the tap counts.
            var tap = clock.ElapsedTicks;
            driver.Tap(CastButton);
            Paced(driver, () => Util.getInstance()._Chromecaststate == Util.CHROMECASTSTATE.CONNECTED, 10);
            var connected = clock.ElapsedTicks;
            Console.WriteLine($"tap on the cast button -> device asked to start its player: {Ms(launchAt - tap):0.0} ms, connected state in the app: {Ms(connected - tap):0.0} ms");

            var times = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // Looked up anew each round, since replaceMainScene below ends the previous round
                // and an old tile would belong to the earlier scene.
                var tile = MainScene.current!.recommend_view_obj.Find("Viewport/Content/RecommendPage/Best")!
                    .Descendants<Cubby.App.Cells.Cell>().First();
                // Zero means "no LOAD yet" to the wait below. The reset must come before the tap,
                // or the last round's stamp would end the wait at once.
                Interlocked.Exchange(ref loadAt, 0);
                tap = clock.ElapsedTicks;
                driver.TapAt(HeadlessGame.CenterOf(tile));
                if (!Paced(driver, () => Interlocked.Read(ref loadAt) != 0, 5))
                    throw new InvalidOperationException("no LOAD after the tap; screen " + driver.Game.Screen?.Name + ", tile at " + HeadlessGame.CenterOf(tile)
                        + ", top panel " + MainScene.current?.topPanel.ChildCount + ", alerts " + MainScene.current?.alert_panel.ChildCount);
                // The stamp is taken on arrival at the TV, so the result is not rounded up to the
                // frame in which Paced notices it.
                times.Add(Ms(Interlocked.Read(ref loadAt) - tap));
                // Back to the menu for the next round.
                Util.getInstance().replaceMainScene();
                for (var i = 0; i < 60 * 30 && !HomeReady(); i++)
                {
                    app.env.server.WaitIdle(TimeSpan.FromSeconds(10));
                    driver.Step();
                }
            }
            times.Sort();
            // With 20 sorted rounds the median is index 10, the eleventh smallest, and p95 is
            // index 19 - 1 = 18, the second largest.
            Console.WriteLine($"tap on a video tile while connected -> LOAD at the device, {Rounds} rounds: median {times[Rounds / 2]:0.0} ms, p95 {times[(int)(Rounds * 0.95) - 1]:0.0} ms, max {times[^1]:0.0} ms (limit 200 ms)");
        }
        finally
        {
            Game.Current = driver.Game;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// A scene alone is not enough: the logo must be gone and the shelf must hold at least one
    /// cell, as the bench taps the first one. A missing shelf gives null, which the comparison with
    /// true turns into false.
    /// </summary>
    private static bool HomeReady() =>
        MainScene.current is { } s && s.activeViewType == MainScene.ViewType.RECOMMEND && s._recommendInfo != null
        && s.Node.Find("logoPanel/logo") == null
        && s.recommend_view_obj.Find("Viewport/Content/RecommendPage/Best")?.Descendants<Cubby.App.Cells.Cell>().Any() == true;

    // Event popups of a first start lie over the home page; the bench taps past them.
    private static void closePopups(HeadlessGame driver)
    {
        for (var i = 0; i < 10; i++)
        {
            var top = MainScene.current!.topPanel;
            if (top.ChildCount == 0) return;
            // Iterates over a copy because Destroy can change the child list. The step after it
            // lets the app react, and the next pass catches a popup that opens in its place.
            foreach (var child in top.Children.ToList()) child.Destroy();
            driver.Step();
        }
    }

    // Frames at 60 Hz of wall time, as the window runs them.
    private static bool Paced(HeadlessGame driver, Func<bool> done, double seconds)
    {
        // Returns true once done() holds and false when the time runs out; both are checked
        // between frames only. Due times advance by a fixed 1/60 s, so lateness is caught up:
        // after a 40 ms first frame, the frames due at 16.7 and 33.3 ms run without sleeping.
        var watch = Stopwatch.StartNew();
        var next = 0.0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            next += 1 / 60.0;
            driver.Step(1, 1 / 60.0);
        }
        return true;
    }

    /// <summary>
    /// Takes Stopwatch ticks, whose length depends on Frequency, not TimeSpan ticks. At 10,000,000
    /// ticks a second, 25,000 ticks are 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
