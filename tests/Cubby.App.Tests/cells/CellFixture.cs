using System.Net;
using System.Numerics;
using Cubby.App.Cells;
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

    private readonly TestEnvironment _env = new();

    public HeadlessGame H { get; } = new();
    public PictureServer Pictures { get; } = new();
    public List<(string Message, string Left, string Right, Action<int>? Answer)> Messages { get; } = [];
    public Node Viewport = null!, Content = null!, Video = null!;

    public CellFixture()
    {
        _env.Env.server = new ServerClient(_env.Env.settings, Pictures);
        FilePath.createFolder();
        CellLinks.messageShown += OnMessage;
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
        });
        H.LoadScreen("List");
    }

    public Util Util => _env.Util;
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

    private void OnMessage(string message, string left, string right, Action<int>? answer) =>
        Messages.Add((message, left, right, answer));

    public void Dispose()
    {
        CellLinks.messageShown -= OnMessage;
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
