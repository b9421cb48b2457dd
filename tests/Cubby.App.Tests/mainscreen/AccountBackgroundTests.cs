/*
 * Builds the main scene's layout in a headless game of the given window size, without drawing, and
 * checks where the account view's picture ends up. The panel and the view are switched on first,
 * then the picture gets a texture and one step runs before its bounds are read. Positions are
 * compared with the canvas size, not with the window's pixels.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The account view's background picture against windows of every shape.</summary>
public class AccountBackgroundTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void Picture_ReachesTheWindowsSidesAndBottom_AndKeepsItsShape(float w, float h)
    {
        var game = new HeadlessGame(w, h, draw: false);
        var root = game.Root.Add(new Node("MainScene"));
        root.Stretch();
        MainSceneLayout.Build(root);
        root.Find("panel")!.SetActive(true);
        root.Find("panel/views/account_view")!.SetActive(true);
        var picture = (RawPicture)root.Find("panel/views/account_view/Picture")!;
        // Four bytes per pixel; at 1600 by 600 the ratio is about 2.67, so a differently shaped
        // area must show only a part.
        picture.Texture = game.Renderer.CreateTexture(1600, 600, new byte[1600 * 600 * 4]);
        game.Step();

        var canvas = game.Game.CanvasSize;
        var bounds = picture.DesignBounds;
        Assert.Equal(0, bounds.X, 1);
        Assert.Equal(canvas.X, bounds.X + bounds.Width, 1);
        Assert.Equal(canvas.Y, bounds.Y + bounds.Height, 1);
        // The part of the picture shown has the drawn area's shape: cropped, not stretched.
        var source = picture.SourceRect!.Value;
        Assert.Equal(bounds.Width / bounds.Height, source.Width / source.Height, 2);
        Assert.True(source.Width <= 1600 && source.Height <= 600);
    }
}
