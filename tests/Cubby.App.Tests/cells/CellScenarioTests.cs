using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Cells;

/// <summary>Cells in the running app, with the real content server and its test catalogue.</summary>
public class CellScenarioTests
{
    private static List<Cell> PlacedCells(AppHarness h) =>
        h.Game.Root.Descendants<Cell>().Where(c => c._isSet && c.ActiveInHierarchy).ToList();

    [Fact]
    public async Task HomePage_TilesShowTheirThumbnailsFromTheServer()
    {
        await using var h = await AppHarness.StartAsync();
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current?._recommendInfo != null && PlacedCells(h).Count > 0, 40), "home page");
        // Sub-banner tiles show a picture of their own; the others load their thumbnail.
        var tiles = PlacedCells(h).Where(c => c.titleText.ActiveSelf).ToList();
        Assert.NotEmpty(tiles);

        Assert.True(h.RunUntil(() => tiles.All(c => c.thumbImage.Texture != null), 10), "thumbnails");
        foreach (var c in tiles)
        {
            var name = c._videoInfo!.thumb;
            Assert.True(File.Exists(Path.Combine(h.Util.dataPath, "Thumb", name)), name);
            Assert.Same(h.Util._textureDict["Thumb/" + name], c.thumbImage.Texture);
        }
    }
}
