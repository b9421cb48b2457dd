/*
 * Pins how Util.getTexture finds a picture by file name and kind. A file that decodes is kept in
 * _textureDict under "folder/name" and served from there afterwards, while a miss or an
 * undecodable file gives null and leaves no entry. The tests call FilePath.createFolder before
 * writing, because File.WriteAllText does not create missing directories. Short texts starting
 * with "P" count as decodable in this environment, "<html>" does not.
 */
namespace Cubby.App.Tests.Core;

public class PictureCacheTests
{
    [Fact]
    public void GetTexture_FileWrittenAfterAMiss_IsFoundNextCall()
    {
        using var t = new TestEnvironment();
        FilePath.createFolder();
        Assert.Null(t.Util.getTexture("a.png", Util.TextureType.Thumb));
        // If the miss were remembered, the second call would return null although the file exists
        // by then.
        Assert.Empty(t.Util._textureDict);
        File.WriteAllText(Path.Combine(t.DataPath, "Thumb", "a.png"), "P1");
        Assert.NotNull(t.Util.getTexture("a.png", Util.TextureType.Thumb));
        Assert.True(t.Util._textureDict.ContainsKey("Thumb/a.png"));
    }

    [Fact]
    public void GetTexture_FileReplacedAfterCaching_KeepsTheFirstPicture()
    {
        using var t = new TestEnvironment();
        FilePath.createFolder();
        var path = Path.Combine(t.DataPath, "SubRecommend", "b.png");
        File.WriteAllText(path, "P-old");
        var first = t.Util.getTexture("b.png", Util.TextureType.SUBRECOMMEND);
        // The new content also differs in length, so a cache that compared file sizes would be
        // caught too.
        File.WriteAllText(path, "P-new-and-longer");
        Assert.Same(first, t.Util.getTexture("b.png", Util.TextureType.SUBRECOMMEND));
    }

    [Fact]
    public void GetTexture_UndecodableFile_IsNoPictureAndNotCached()
    {
        using var t = new TestEnvironment();
        FilePath.createFolder();
        File.WriteAllText(Path.Combine(t.DataPath, "Event", "e.png"), "<html>");
        Assert.Null(t.Util.getTexture("e.png", Util.TextureType.Event));
        Assert.Empty(t.Util._textureDict);
    }

    [Theory]
    [InlineData(Util.TextureType.RECOMMEND, "Recommend")]
    [InlineData(Util.TextureType.THISWEEKFULLBANNER, "thisWeekFullBanner")]
    [InlineData(Util.TextureType.GAME, "Game")]
    [InlineData(Util.TextureType.MY, "My")]
    public void GetTexture_KindSelectsTheSubFolder(Util.TextureType type, string folder)
    {
        using var t = new TestEnvironment();
        FilePath.createFolder();
        File.WriteAllText(Path.Combine(t.DataPath, folder, "x.png"), "P");
        Assert.NotNull(t.Util.getTexture("x.png", type));
        // Assert.Single also proves that one lookup leaves exactly one entry; the key carries the
        // folder's spelling, not the enum member's.
        Assert.Equal(folder + "/x.png", Assert.Single(t.Util._textureDict.Keys));
    }

    [Fact]
    public void CreateFolder_MakesEverySubFolder()
    {
        using var t = new TestEnvironment();
        FilePath.createFolder();
        foreach (var name in FilePath.SubFolders) Assert.True(Directory.Exists(Path.Combine(t.DataPath, name)), name);
    }
}
