
/*
 * Checks what CellThumbSource.For makes of a catalogue entry: a local path, a kind and a download
 * address, or null when the picture name is not a plain file name. The tests build entries by hand
 * and compare only the returned values.
 */
namespace Cubby.App.Tests.Cells;

public class CellThumbSourceTests
{
    [Fact]
    public void For_AVideoAndAGameOfOneName_KeepTwoPicturesInsideTheDataFolder_FromTheirOwnServers()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubby-data");
        var video = CellThumbSource.For(new VideoInfo { thumb = "a1.jpg" }, data, "http://host/Cubby/Resources/Thumb/");
        // The different thumb value is a decoy: if games were read through thumb instead of
        // thumb_name, the file name and address checks below would see other.jpg.
        var game = CellThumbSource.For(new VideoInfo { is_game = true, thumb = "other.jpg", thumb_name = "a1.jpg", thumb_url = "http://cdn/games/" },
            data, "http://host/Cubby/Resources/Thumb/");

        Assert.NotNull(video);
        Assert.NotNull(game);
        // One name, two pictures: neither overwrites the other on disk or in the picture cache.
        Assert.NotEqual(video.LocalPath, game.LocalPath);
        Assert.NotEqual(video.Kind, game.Kind);
        foreach (var source in new[] { video, game })
        {
            Assert.Equal("a1.jpg", Path.GetFileName(source.LocalPath));
            Assert.False(Path.GetRelativePath(data, source.LocalPath).StartsWith("..", StringComparison.Ordinal), source.LocalPath);
        }
        // A game's picture comes from the game's own address, by its own name, not the video thumb server's.
        Assert.Equal(new Uri("http://host/Cubby/Resources/Thumb/a1.jpg"), new Uri(video.Address));
        Assert.Equal(new Uri("http://cdn/games/a1.jpg"), new Uri(game.Address));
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
        Assert.Null(CellThumbSource.For(new VideoInfo { thumb = name! }, "/data", "http://h/"));
        // Videos are named by thumb and games by thumb_name, so both routes get the same bad name.
        // The addresses are well formed, which leaves the name as the reason for null.
        Assert.Null(CellThumbSource.For(new VideoInfo { is_game = true, thumb_name = name!, thumb_url = "http://h/" }, "/data", "http://h/"));
    }
}
