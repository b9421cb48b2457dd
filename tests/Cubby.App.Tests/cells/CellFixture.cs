using System.Numerics;
using Cubby.App.Cells;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Cells;

/// <summary>Cell tests share the app context and the data folder override, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CellCollection
{
    public const string Name = "cells";
}

/// <summary>A headless game with one list screen ("List/Viewport/Content/Video") and the cell pool.</summary>
internal sealed class CellFixture : IDisposable
{
    public HeadlessGame H { get; } = new();
    public string DataPath { get; } = Directory.CreateTempSubdirectory("cells-").FullName;
    public List<(string Message, string Left, string Right, Action<int>? Answer)> Messages { get; } = [];
    public Node Viewport = null!, Content = null!, Video = null!;

    public CellFixture()
    {
        CellLinks.dataPathOverride = DataPath;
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

    public CellManager Manager => CellManager.getInstance();

    /// <summary>A cell from the pool, placed in the list at <paramref name="position"/>.</summary>
    public Cell Place(VideoInfo info, Cell.Cell_Type type = Cell.Cell_Type.VIDEO, float scale = 1, Vector2? position = null, bool scrolls = true)
    {
        var cell = Manager.GetCell();
        cell.setCell(Video, info, type, scrolls ? Content : null, scale, null);
        cell.setPosition(position ?? new Vector2(45, 0));
        return cell;
    }

    public void Tap(Cell cell)
    {
        H.Step();
        H.TapAt(HeadlessGame.CenterOf(cell.button));
        H.Advance(0.5);
    }

    public static VideoInfo Video1(string? id = null) => new()
    {
        id = id ?? Guid.NewGuid().ToString("N"),
        title = "바다 친구들",
        episode = 3,
        thumb = "t.png",
    };

    private void OnMessage(string message, string left, string right, Action<int>? answer) =>
        Messages.Add((message, left, right, answer));

    public void Dispose()
    {
        CellLinks.messageShown -= OnMessage;
        CellLinks.dataPathOverride = null;
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
