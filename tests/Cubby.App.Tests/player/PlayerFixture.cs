using System.Diagnostics;
using System.Numerics;
using Cubby.App.Tests.Core;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Player;

/// <summary>
/// The video screen in a headless app: a fresh app context, a loopback server that answers the watch
/// reports and records them, scripted video components and a stand-in main screen.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    private const string Root = "VideoScene/VideoPlayer/Panel/";
    private readonly TestEnvironment _env;
    private readonly Queue<string> _showReplies = new();
    private int _nextSeq = 100;

    public PlayerFixture()
    {
        Server = new RawHttpServer(request =>
        {
            var path = request.RequestLine.Split(' ')[1];
            string body;
            if (path.EndsWith("/show_video.php", StringComparison.Ordinal))
                lock (_showReplies) body = _showReplies.Count > 0 ? _showReplies.Dequeue() : (_nextSeq++).ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (path.EndsWith("/finish_video.php", StringComparison.Ordinal))
                body = "ok";
            else
                return Task.FromResult<byte[]?>(RawHttpServer.Reply(404, ""));
            return Task.FromResult<byte[]?>(RawHttpServer.Reply(200, body));
        });
        App = new HeadlessGame(draw: false);
        // The environment belongs to this game's app.
        _env = new TestEnvironment();
        MyUrl.setBase(Server.Base);
        Backend = new ScriptedVideoBackend(() => App.Game.Time.Time);
        _env.Env.videoBackend = Backend;
        CubbyApp.RegisterScreens(App.Game);
        App.Game.Screens.Register("MainScene", _ => MainSceneLoads++);
    }

    public HeadlessGame App { get; }
    public RawHttpServer Server { get; }
    public ScriptedVideoBackend Backend { get; }
    public Util Util => _env.Util;
    public string DataPath => _env.DataPath;
    public int MainSceneLoads { get; private set; }

    public MyVideoPlayer Player => App.Game.Screen!.GetBehaviour<VideoScene>()!.player!;
    public ScriptedVideo Video => Backend.Last;

    public static VideoInfo Info(string id, int first = 1, int episode = 1, int second = 0, int third = -1) => new()
    {
        id = id, title = "제목 " + id, video_key = "key-" + id, episode = episode,
        category_first = first, category_second = second, category_third = third, thumb = id + ".png",
    };

    /// <summary>The server's next replies to the view report, in order (then numbers from 100).</summary>
    public void ReplyToShow(params string[] bodies)
    {
        lock (_showReplies) foreach (var b in bodies) _showReplies.Enqueue(b);
    }

    /// <summary>Hands the list over and opens the player, then waits for the first video to play.</summary>
    public void Open(List<VideoInfo> list, int index = 0, bool waitPlaying = true)
    {
        Util.videoInfoList = list;
        Util.video_idx_in_player = index;
        App.LoadScreen(VideoScene.SCENE_NAME);
        if (waitPlaying) WaitPlaying();
    }

    public void WaitPlaying() => Settle(() => Player._isPlaying, "the video never started");

    /// <summary>Runs frames without game time passing until the condition holds (requests take real time).</summary>
    public void Settle(Func<bool> done, string what = "condition", double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            App.Step(1, 0);
            Thread.Sleep(2);
        }
    }

    /// <summary>Lets a little real time pass while stepping frames with no game time (for "nothing happens").</summary>
    public void Idle(double seconds = 0.3)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            App.Step(1, 0);
            Thread.Sleep(2);
        }
    }

    public void Tap(string path) => App.Tap(Root + path);

    public Cubby.Platform.Scene.Node Node(string path) => App.Get(Root + path);

    /// <summary>A tap on the video away from every button.</summary>
    public void TapScreen() => App.TapAt(new Vector2(1100, 300));

    /// <summary>Shows the control layer if it is hidden and lets its grow finish.</summary>
    public void ShowControls()
    {
        if (!Player._isControl) TapScreen();
        App.Advance(0.3);
        Assert.True(Player.controlObj.ActiveSelf, "controls did not show");
    }

    public List<Dictionary<string, string>> Reports(string endpoint)
    {
        lock (Server.Requests)
        {
            return Server.Requests
                .Where(r => r.RequestLine.Contains("/" + endpoint + ".php", StringComparison.Ordinal))
                .Select(r => r.Body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                    .Select(kv => kv.Split('=', 2))
                    .ToDictionary(kv => Uri.UnescapeDataString(kv[0]), kv => Uri.UnescapeDataString(kv.Length > 1 ? kv[1].Replace('+', ' ') : "")))
                .ToList();
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        _env.Dispose();
    }
}
