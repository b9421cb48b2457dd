using System.Net;
using System.Numerics;
using Cubby.Platform.Audio;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Cells;

/// <summary>
/// A headless game with one list screen ("List/Viewport/Content/Video"), a fresh app context and
/// a picture server that counts its requests.
/// </summary>
internal sealed class CellFixture : IDisposable
{
    public const string ThumbHost = "http://thumbs.test/";

    // The game first: the environment belongs to its app.
    public HeadlessGame H { get; } = new();

    private readonly TestEnvironment _env = new();
    public PictureServer Pictures { get; } = new();
    public Node Viewport = null!, Content = null!, Video = null!, TopPanel = null!;

    public CellFixture()
    {
        _env.Env.server = new ServerClient(_env.Env.settings, Pictures);
        FilePath.createFolder();
        MainScreenTemplates.Register(H.Game);
        H.Game.Screens.Register("List", screen =>
        {
            Viewport = screen.Add(new Node("Viewport"));
            Viewport.AnchorAt(0, 1);
            Viewport.SizeDelta = new Vector2(1010, 520);
            Content = Viewport.Add(new Node("Content"));
            Content.AnchorAt(0, 1);
            Content.SizeDelta = new Vector2(1010, 4000);
            Video = Content.Add(new Node("Video"));
            Video.AnchorAt(0, 1);
            Video.SizeDelta = new Vector2(1010, 4000);
            TopPanel = screen.Add(new Node("topPanel"));
            TopPanel.Stretch();
        });
        H.LoadScreen("List");
        Manager.topPanel = TopPanel;
    }

    /// <summary>The alerts open on the top layer, oldest first: message and button labels ("" for a missing right one).</summary>
    public List<(string Message, string Left, string Right)> Messages => TopPanel.Children
        .Where(n => !n.IsDestroyed && n.GetBehaviour<MyAlert>() != null)
        .Select(n =>
        {
            var two = n.GetBehaviour<MyAlert>()!._btnCnt == 2;
            var bg = n.Find("Bg")!;
            return (UiKit.labelOf(bg.Find("msg")!),
                UiKit.labelOf(bg.Find(two ? "left_btn" : "one_btn")!),
                two ? UiKit.labelOf(bg.Find("right_btn")!) : "");
        })
        .ToList();

    /// <summary>Taps a button of the newest alert: 0 the left (or only) one, 1 the right one.</summary>
    public void Answer(int index)
    {
        var alert = TopPanel.Children.Last(n => n.GetBehaviour<MyAlert>() != null);
        var two = alert.GetBehaviour<MyAlert>()!._btnCnt == 2;
        H.Advance(0.4); // let the dialog finish growing in
        H.TapAt(HeadlessGame.CenterOf(alert.Find("Bg/" + (index == 1 ? "right_btn" : two ? "left_btn" : "one_btn"))!));
    }

    public Util Util => _env.Util;

    public bool Online { get => _env.Online; set => _env.Online = value; }

    /// <summary>Real HTTP over loopback instead of the picture table (downloads from a file server).</summary>
    public void UseNetwork(string videoHost)
    {
        _env.Env.server.Dispose();
        _env.Env.server = new ServerClient(_env.Env.settings);
        MyUrl.setBase(videoHost, videoHost);
    }

    /// <summary>The download question on the top layer, if one is open.</summary>
    public DownAlert? DownDialog => TopPanel.Children.Where(n => !n.IsDestroyed).Select(n => n.GetBehaviour<DownAlert>()).LastOrDefault(d => d != null);

    /// <summary>Answers the download question: 0 download, 1 not now; ticks "오늘 하루 보지 않기" first when asked.</summary>
    public void AnswerDown(int index, bool notToday = false)
    {
        var dialog = DownDialog ?? throw new InvalidOperationException("no download question");
        H.Advance(0.4);
        if (notToday) H.TapAt(HeadlessGame.CenterOf(dialog.Node.Find("Bg/toggle")!));
        H.Step();
        H.TapAt(HeadlessGame.CenterOf(dialog.Node.Find(index == 0 ? "Bg/left_btn" : "Bg/right_btn")!));
    }

    /// <summary>Runs frames (with a little real time for the network) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            Thread.Sleep(2);
            H.Step();
        }
        return condition();
    }
    public string DataPath => _env.DataPath;
    public CellManager Manager => CellManager.getInstance();

    /// <summary>A cell from the pool, placed in the list at <paramref name="position"/>.</summary>
    public Cell Place(VideoInfo info, Cell.Cell_Type type = Cell.Cell_Type.VIDEO, float scale = 1, Vector2? position = null, bool scrolls = true)
    {
        var cell = Manager.GetCell();
        cell.setCell(Video, info, type, scrolls ? Content : null, scale, null);
        cell.setPosition(position ?? new Vector2(45, 0));
        return cell;
    }

    /// <summary>Taps the cell as a separate gesture (well after any earlier tap).</summary>
    public void Tap(Cell cell)
    {
        H.Advance(0.5);
        H.TapAt(HeadlessGame.CenterOf(cell.button));
    }

    /// <summary>The clips of the effects playing now, oldest first.</summary>
    public List<string> Effects() => SoundManager.getInstance()._audioObjList
        .Select(o => o.GetBehaviour<AudioSource>()?.Clip?.Name ?? "").ToList();

    /// <summary>Runs frames until the cells' thumbnail tasks are over (their requests finish on other threads).</summary>
    public void Settle(params Cell[] cells)
    {
        H.Step();
        for (int i = 0; i < 400 && cells.Any(c => c.IsTaskRunning(Cell.THUMB_TASK)); i++)
        {
            Thread.Sleep(5);
            H.Step();
        }
        Assert.DoesNotContain(cells, c => c.IsTaskRunning(Cell.THUMB_TASK));
    }

    public static VideoInfo Video1(string? id = null, string thumb = "t.png") => new()
    {
        id = id ?? Guid.NewGuid().ToString("N"),
        title = "바다 친구들",
        episode = 3,
        thumb = thumb,
    };

    public static VideoInfo Game1(string thumb = "g.png") => new()
    {
        id = "1",
        title = "스티커 놀이",
        is_game = true,
        thumb_name = thumb,
        thumb_url = ThumbHost + "games/",
    };

    public void Dispose()
    {
        _env.Dispose();
    }
}

/// <summary>Answers picture requests from a table of paths; everything else is 404. Counts every request.</summary>
internal sealed class PictureServer : HttpMessageHandler
{
    public Dictionary<string, byte[]> Files { get; } = [];
    public List<string> Requests { get; } = [];
    public int Count { get { lock (Requests) return Requests.Count; } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        await Task.Yield();
        lock (Requests) Requests.Add(request.RequestUri!.ToString());
        byte[]? body;
        lock (Files) Files.TryGetValue(request.RequestUri.AbsolutePath, out body);
        return body == null
            ? new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("<html>missing</html>") }
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
    }
}
