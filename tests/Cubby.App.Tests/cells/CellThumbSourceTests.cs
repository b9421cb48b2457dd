/*
 * Checks how CellThumbSource.For turns a record into a local path, an address, a texture kind and
 * a height, or into null. The folder and host are made-up arguments, so no file or server is
 * needed.
 */
using Cubby.App.Cells;

namespace Cubby.App.Tests.Cells;

public class CellThumbSourceTests
{
    [Fact]
    public void For_Video_UsesThumbFolderAndServerAddress()
    {
        var info = new VideoInfo { thumb = "a1.jpg" };
        var src = CellThumbSource.For(info, "/data", "http://host/Cubby/Resources/Thumb/");
        Assert.NotNull(src);
        Assert.Equal(Path.Combine("/data", "Thumb", "a1.jpg"), src.LocalPath);
        Assert.Equal("http://host/Cubby/Resources/Thumb/a1.jpg", src.Address);
        Assert.Equal(Util.TextureType.Thumb, src.Kind);
        Assert.Equal(163f, src.Height);
    }

    [Fact]
    public void For_Game_UsesGameFolderAndItsOwnAddress()
    {
        // Both name fields are filled to show that a game uses thumb_name and thumb_url and
        // ignores thumb and the shared address.
        var info = new VideoInfo { is_game = true, thumb = "ignored.jpg", thumb_name = "g.png", thumb_url = "http://cdn/games/" };
        var src = CellThumbSource.For(info, "/data", "http://host/Cubby/Resources/Thumb/");
        Assert.NotNull(src);
        Assert.Equal(Path.Combine("/data", "Game", "g.png"), src.LocalPath);
        Assert.Equal("http://cdn/games/g.png", src.Address);
        Assert.Equal(Util.TextureType.GAME, src.Kind);
        Assert.Equal(203f, src.Height);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("..")]
    [InlineData("../prefs.db")]
    [InlineData("sub/a.jpg")]
    [InlineData("..\\a.jpg")]
    [InlineData("/etc/passwd")]
    public void For_NameThatIsNotAPlainFile_GivesNoSource(string? name)
    {
        // The name is joined to a folder, so "../prefs.db" would lead out of Thumb to
        // /data/prefs.db, and an absolute name would replace the folder entirely. Both name fields
        // must refuse it.
        Assert.Null(CellThumbSource.For(new VideoInfo { thumb = name! }, "/data", "http://h/"));
        Assert.Null(CellThumbSource.For(new VideoInfo { is_game = true, thumb_name = name!, thumb_url = "http://h/" }, "/data", "http://h/"));
    }
}
