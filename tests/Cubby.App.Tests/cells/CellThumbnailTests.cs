/*
 * Drives real cells through the CellFixture and checks when a thumbnail is requested, where its
 * file is kept and what the cell shows. Each test places a cell, steps or settles the game, then
 * compares the request count in f.Pictures with the cell's texture and placeholder. Scrolling is
 * imitated by moving f.Content, because the cell's position plus the content's offset decides
 * whether it is near the visible band.
 */
using System.Numerics;

namespace Cubby.App.Tests.Cells;

public class CellThumbnailTests
{
    const string ThumbPath = "/Cubby/Resources/Thumb/";
    /// <summary>
    /// Plain text, not a real picture. Tests that serve it still expect a texture, while the HTML
    /// body in the decoding test must give none.
    /// </summary>
    static readonly byte[] Png = "PNG-bytes"u8.ToArray();

    [Fact]
    public void Thumbnail_LoadsOnlyOnceTheCellComesNearTheVisibleBand()
    {
        using var f = new CellFixture();
        f.Pictures.Files[ThumbPath + "t.png"] = Png;
        // With the content at 0 the cell top is at t = -551, one unit below the band's lower edge
        // of -550, so five steps must pass without a request.
        var cell = f.Place(CellFixture.Video1(), position: new Vector2(45, -551));
        f.H.Step(5);

        Assert.False(cell._isThumb);
        Assert.Equal(0, f.Pictures.Count);

        f.Content.AnchoredPosition = new Vector2(0, 2); // scrolled two units up: t = -549
        f.Settle(cell);

        Assert.True(cell._isThumb);
        Assert.Equal(1, f.Pictures.Count);
        Assert.True(File.Exists(Path.Combine(f.DataPath, "Thumb", "t.png")));
        Assert.NotNull(cell.thumbImage.Texture);
        // The texture is shared through the dictionary under folder and file name, so the cell
        // must hold that same object and not a second decoded one.
        Assert.Same(f.Util._textureDict["Thumb/t.png"], cell.thumbImage.Texture);
        Assert.Equal(163f, cell.thumbImage.Height);

        // Scrolling away and back keeps the picture without asking again.
        f.Content.AnchoredPosition = new Vector2(0, 3000);
        f.H.Step(3);
        f.Content.AnchoredPosition = new Vector2(0, 2);
        f.H.Step(3);
        Assert.Equal(1, f.Pictures.Count);
    }

    [Fact]
    public void Thumbnail_CellFarAboveTheViewport_DoesNotLoad()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(), position: new Vector2(45, -1000));
        // Here t = -1000 + 1000 + height + 31 = height + 31, one unit past height + 30, the last
        // position above the viewport that still counts as near.
        f.Content.AnchoredPosition = new Vector2(0, 1000 + CellTemplate.CellSize.Y + 31);
        f.H.Step(5);

        Assert.False(cell._isThumb);
        Assert.Equal(0, f.Pictures.Count);
    }

    [Fact]
    public void Thumbnail_FailedRequest_IsNotRetriedUntilTheCellIsPlacedAgain()
    {
        using var f = new CellFixture();
        // No bytes are registered under this name, so the request is made and fails.
        var info = CellFixture.Video1(thumb: "missing.png");
        var cell = f.Place(info);
        f.Settle(cell);

        Assert.Equal(1, f.Pictures.Count);
        Assert.Null(cell.thumbImage.Texture);
        Assert.True(cell.thumbPlaceholder.ActiveSelf);
        // The error page is not kept as a picture.
        Assert.False(File.Exists(Path.Combine(f.DataPath, "Thumb", "missing.png")));

        f.Content.AnchoredPosition = new Vector2(0, 3000);
        f.H.Step(3);
        f.Content.AnchoredPosition = Vector2.Zero;
        f.H.Step(3);
        // The cell left the band and came back, yet the count stays at 1: nearness alone does not
        // start a second attempt.
        Assert.Equal(1, f.Pictures.Count);

        f.Manager.removeCell(cell);
        // The same VideoInfo is placed again, so the second request shows that the failure is
        // remembered with the placement and not with the entry.
        var again = f.Place(info);
        f.Settle(again);
        Assert.Equal(2, f.Pictures.Count);
    }

    [Fact]
    public void Thumbnail_AlreadyOnDisk_IsShownWithoutARequest()
    {
        using var f = new CellFixture();
        // The file has to be there before the cell is placed, since the cell looks for its picture
        // while it settles.
        File.WriteAllBytes(Path.Combine(f.DataPath, "Thumb", "t.png"), Png);
        var cell = f.Place(CellFixture.Video1());
        f.Settle(cell);

        Assert.Equal(0, f.Pictures.Count);
        Assert.NotNull(cell.thumbImage.Texture);
        Assert.False(cell.thumbPlaceholder.ActiveSelf);
    }

    [Fact]
    public void Thumbnail_FileThatDoesNotDecode_LeavesThePlaceholder()
    {
        using var f = new CellFixture();
        // The request itself succeeds here, which makes decoding the step that fails.
        f.Pictures.Files[ThumbPath + "t.png"] = "<html>not a picture</html>"u8.ToArray();
        var cell = f.Place(CellFixture.Video1());
        f.Settle(cell);

        Assert.Equal(1, f.Pictures.Count);
        Assert.Null(cell.thumbImage.Texture);
        Assert.True(cell.thumbPlaceholder.ActiveSelf);
        Assert.True(cell.ActiveInHierarchy);
    }

    [Fact]
    public void Thumbnail_PictureGivenByTheList_ReplacesThePlaceholderAndKeepsItsAspect()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(), Cell.Cell_Type.RECOMMEND);
        cell._isThumb = true; // a banner tile: it does not load its own
        cell.setBackgroundVisible(false);
        cell.thumbImage.Texture = f.H.Renderer.CreateTexture(580, 163 * 2, new byte[580 * 326 * 4]);
        cell.thumbImage.Size = new Vector2(290, 204);
        f.H.Step(2);

        Assert.False(cell.thumbPlaceholder.ActiveSelf);
        // 580 x 326 shown in 290 x 204: the full height, a centred part of the width.
        var crop = cell.thumbImage.SourceRect!.Value;
        Assert.Equal(326, crop.Height);
        // 326 * 290 / 204 is about 463.4 source pixels of width, which leaves (580 - 463.4) / 2,
        // about 58.3, cut from each side.
        Assert.Equal(326 * 290f / 204f, crop.Width, 1);
        Assert.Equal((580 - crop.Width) / 2, crop.X, 1);
        Assert.Equal(0, f.Pictures.Count);
    }

    [Fact]
    public void Thumbnail_GameEntry_ComesFromItsOwnAddressIntoGameFolder()
    {
        using var f = new CellFixture();
        f.Pictures.Files["/games/g.png"] = Png;
        var cell = f.Place(CellFixture.Game1());
        f.Settle(cell);

        Assert.Equal([CellFixture.ThumbHost + "games/g.png"], f.Pictures.Requests);
        Assert.True(File.Exists(Path.Combine(f.DataPath, "Game", "g.png")));
        Assert.Same(f.Util._textureDict["Game/g.png"], cell.thumbImage.Texture);
        Assert.Equal(203f, cell.thumbImage.Height);
    }

    [Fact]
    public void Thumbnail_WithoutScrollingContent_LoadsAtOnceWherever()
    {
        using var f = new CellFixture();
        f.Pictures.Files[ThumbPath + "t.png"] = Png;
        // At -5000 the cell would be far below the band. Without scrolling content that comparison
        // must not hold the picture back.
        var cell = f.Place(CellFixture.Video1(), position: new Vector2(0, -5000), scrolls: false);
        f.Settle(cell);

        Assert.Equal(1, f.Pictures.Count);
        Assert.NotNull(cell.thumbImage.Texture);
    }

    [Fact]
    public void Thumbnail_LargeTile_KeepsItsProportion()
    {
        using var f = new CellFixture();
        File.WriteAllBytes(Path.Combine(f.DataPath, "Thumb", "t.png"), Png);
        var cell = f.Place(CellFixture.Video1(), Cell.Cell_Type.RECOMMEND, scale: 1.5f);
        f.Settle(cell);

        // Both sides grow by the same factor of 1.5, so the picture is not stretched.
        Assert.Equal(CellTemplate.ThumbSize * 1.5f, cell.thumbImage.Size);
    }

    [Fact]
    public void Thumbnail_NameThatLeavesItsFolder_IsNeverRequested()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(thumb: "../prefs.db"));
        f.Settle(cell);

        // CellThumbSource.For gives null for such a name, so the cell has no address to ask and
        // stays without a texture.
        Assert.Equal(0, f.Pictures.Count);
        Assert.Null(cell.thumbImage.Texture);
    }
}
