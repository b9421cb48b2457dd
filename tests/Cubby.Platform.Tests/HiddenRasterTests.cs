using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.Platform.Tests;

/// <summary>
/// A hidden text or shape (a pooled cell, a closed tab) holds no picture of its own: it goes to the raster
/// cache's unused ones, which keep the recent few and drop the rest.
/// </summary>
public class HiddenRasterTests
{
    public static TheoryData<string> Kinds => ["text", "shape"];

    private static Node Make(string kind) => kind == "text"
        ? new Text("t", "안녕하세요") { SizeDelta = new(300, 50) }
        : new Shape("s") { SizeDelta = new(300, 50), CornerRadius = 12 };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Hide_WithNothingKeptUnused_ReleasesThePicture(string kind)
    {
        var h = new HeadlessGame();
        TextureCache.For(h.Renderer).KeepUnused = 0;
        var parent = h.Root.Add(new Node("parent"));
        parent.Add(Make(kind));
        h.Step(2);
        Assert.Equal(1, h.Renderer.LiveTextures);

        // Hidden through its parent, as a pooled cell's labels are.
        parent.SetActive(false);
        h.Step();
        Assert.Equal(0, h.Renderer.LiveTextures);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ShowAgain_SoonAfterHiding_DrawsTheKeptPictureWithoutPaintingAgain(string kind)
    {
        var h = new HeadlessGame();
        var node = h.Root.Add(Make(kind));
        h.Step(2);
        var created = h.Renderer.TexturesCreated;

        node.SetActive(false);
        h.Step();
        node.SetActive(true);
        h.Step(2);
        Assert.Equal(created, h.Renderer.TexturesCreated);
        Assert.Equal(1, h.Renderer.LiveTextures);
        Assert.Equal(0, TextureCache.For(h.Renderer).UnusedBytes);
    }
}
