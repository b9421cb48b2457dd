/*
 * Checks the list of downloaded videos and the state shown for each one, along with the file paths
 * and the stored category tree behind them. Each test creates a TestEnvironment, which supplies a
 * Util and a data folder, and fills the list through Util before reading it back. The state of a
 * video follows from three things: the network, the login and whether its file exists.
 */
namespace Cubby.App.Tests.Core;

public class DownloadListTests
{
    private static VideoInfo V(string id, int first) => new() { id = id, category_first = first };

    [Fact]
    public void GetDownVideoList_FiltersByCategoryAndDropsRepeatedIds()
    {
        using var t = new TestEnvironment();
        t.Util.setDownVideoList([V("a", 1), V("b", 2), V("b", 2), V("c", 2), V("a", 1)]);
        Assert.Equal(["b", "c"], t.Util.getDownVideoList(2).Select(v => v.id));
        // Category 0 selects the whole list. In both calls repeated ids collapse to their first
        // appearance, so five entries become a, b, c.
        Assert.Equal(["a", "b", "c"], t.Util.getDownVideoList(0).Select(v => v.id));
    }

    [Fact]
    public void AddDownVideoList_AlreadyListed_LeavesOneEntry()
    {
        using var t = new TestEnvironment();
        t.Util.setDownVideoList([V("a", 1)]);
        t.Util.addDownVideoList(V("a", 1));
        t.Util.addDownVideoList(V("b", 1));
        Assert.Equal(["a", "b"], t.Util.getDownVideoList(0).Select(v => v.id));
    }

    /// <summary>
    /// Online without a login, both videos are NOT, file or no file. In the other three cases the
    /// file decides: DOWNLOADED when it exists, LISTED when it does not.
    /// </summary>
    [Theory]
    [InlineData(true, false, Util.VIDEO_DOWN_TYPE.NOT, Util.VIDEO_DOWN_TYPE.NOT)]
    [InlineData(true, true, Util.VIDEO_DOWN_TYPE.DOWNLOADED, Util.VIDEO_DOWN_TYPE.LISTED)]
    [InlineData(false, false, Util.VIDEO_DOWN_TYPE.DOWNLOADED, Util.VIDEO_DOWN_TYPE.LISTED)]
    [InlineData(false, true, Util.VIDEO_DOWN_TYPE.DOWNLOADED, Util.VIDEO_DOWN_TYPE.LISTED)]
    public void SetDownTypeList_FollowsNetworkAndLogin(bool online, bool loggedIn, Util.VIDEO_DOWN_TYPE withFile, Util.VIDEO_DOWN_TYPE withoutFile)
    {
        using var t = new TestEnvironment(online);
        var util = t.Util;
        FilePath.createFolder();
        util.setDownVideoList([V("here", 1), V("gone", 1)]);
        // One of the two listed videos gets a file, so a single run covers both outcomes.
        File.WriteAllText(FilePath.getVideoPath(V("here", 1)), "x");
        // This id is not in the list, so its old state must vanish: setDownTypeList has to rebuild
        // the states and not merely add to them.
        util.setDownType("stale", Util.VIDEO_DOWN_TYPE.DOWNLOADED);
        util.userInfo = loggedIn ? new UserInfo { id = "kid" } : null;

        util.setDownTypeList();

        Assert.Equal((withFile, withoutFile), (util.getDownVideoType("here"), util.getDownVideoType("gone")));
        Assert.Equal(Util.VIDEO_DOWN_TYPE.NOT, util.getDownVideoType("stale"));
    }

    [Fact]
    public void GetVideoPath_IsDataFolderVideoIdMp4_AndStaysInside()
    {
        using var t = new TestEnvironment();
        Assert.Equal(t.DataPath + "/Video/v12.mp4", FilePath.getVideoPath(new VideoInfo { id = "v12" }));
        // The last segment of the id is all that is kept, so "../../etc/passwd" gives passwd.mp4
        // inside the Video folder.
        Assert.Equal(t.DataPath + "/Video/passwd.mp4", FilePath.getVideoPath(new VideoInfo { id = "../../etc/passwd" }));
    }

    [Fact]
    public void CategoryTree_StoredAndReadBack_WithChildren()
    {
        using var t = new TestEnvironment();
        // Before anything is stored the result is an empty list and not null.
        Assert.Empty(t.Util.getCategoryInfoListInPrefs());
        t.Util.setCategoryInfoListInPrefs([new CategoryInfo { seq = 1, name = "a", childList = [new CategoryInfo { seq = 5, no = 1 }] }]);
        Assert.Equal(5, Assert.Single(Assert.Single(t.Util.getCategoryInfoListInPrefs()).childList).seq);
    }
}
