/*
 * Checks the main screen's video list against a scripted server: where the cells lie, how tall the
 * panel grows, how cells are reused, and what starting a video hands to the player. ListOf brings
 * the screen up, opens the first category with a chosen number of videos and waits for the list,
 * so most tests begin on a filled grid. From there they tap through the scene or call playVideo
 * directly, then read the result from the shared Util, whose videoInfoList stays empty while
 * nothing has been handed over.
 */
using System.Numerics;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class VideoGridTests
{
    /// <summary>
    /// The reply is set before Start and before the tap, because the list request takes whatever
    /// the server holds at that moment. The caller owns the returned fixture and disposes it.
    /// </summary>
    private static MainScreenFixture ListOf(int count)
    {
        var f = new MainScreenFixture();
        SetVideos(f.Server, 1, SecondSeq(1, 2), -1, count);
        f.Start();
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        return f;
    }

    private static float ContentHeight(MainScreenFixture f) => f.Scene.video_view_obj.Find("Viewport/Content")!.Height;

    /// <summary>
    /// The counts cover an empty list, a part row, several rows and a list far longer than the
    /// view.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(500)]
    public void List_PlacesCellsInThreeColumns_AndSizesThePanel(int count)
    {
        using var f = ListOf(count);
        var size = CellManager.getInstance().cellSize;
        Assert.Equal(count, f.Scene._videoGrid!.records.Count);
        // At the top of a long list only the first rows hold cells.
        Assert.Equal(Math.Min(count, 12), f.Cells.Count);
        for (int i = 0; i < f.Cells.Count; i++)
        {
            Assert.Same(f.Scene._videoInfoList[i], f.Cells[i].getVideoInfo());
            // Three columns with a margin of 45 at each side; the width left over is split into
            // two gaps. Index 4 gives column 1 (4 % 3) and row 1 (4 / 3), one cell height plus 20
            // below the top.
            var expected = new Vector2(45 + (size.X + (1010 - 3 * size.X - 90) / 2) * (i % 3), -(size.Y + 20) * (i / 3));
            Assert.Equal(expected, f.Cells[i].AnchoredPosition);
            Assert.Same(f.Scene.video_view_obj.Find("Viewport/Content/Video"), f.Cells[i].Parent);
        }
        // Rounds up: 7 videos make 3 rows and 0 make none. The height never drops below 520, so
        // the empty list, which would come to 5, still fills the panel.
        int rows = (count + 2) / 3;
        Assert.Equal(Math.Max(520, (rows - 1) * 20 + size.Y * rows + 25), ContentHeight(f), 2);
        Assert.Equal("시즌1", f.Scene.video_view_obj.Find<Cubby.Platform.Elements.Text>("Top/Text")!.Value);
    }

    [Fact]
    public void List_LargerThanAnyOtherReplyMayBe_StillLoads()
    {
        using var f = new MainScreenFixture();
        // The list grows with the catalogue; the limit on the other replies must not cap it.
        f.Env.settings.MaxReplyBytes = 16 * 1024;
        // The client is built anew once the limit is lowered and before Start, so the requests of
        // this test go through one made under the small limit.
        f.Env.server = new ServerClient(f.Env.settings, f.Server);
        SetVideos(f.Server, 1, SecondSeq(1, 2), -1, 500);
        f.Start();
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        Assert.Equal(500, f.Scene._videoGrid!.records.Count);
        Assert.Equal(12, f.Cells.Count);
    }

    [Fact]
    public void Rebuild_GivesEveryCellBackToThePool()
    {
        using var f = ListOf(12);
        var old = f.Cells.ToList();
        f.Tap(MainScreenFixture.Column + "entry2");
        f.WaitForList(1, SecondSeq(1, 3), ThirdSeq(1, 1));
        Assert.Equal(4, f.Cells.Count);
        // The new list may take some of the old cells again, so only those it does not hold must
        // be inactive.
        Assert.All(old.Where(c => !f.Cells.Contains(c)), c => Assert.False(c.ActiveSelf));
        Assert.Equal("노래 > 동요", f.Scene.video_view_obj.Find<Cubby.Platform.Elements.Text>("Top/Text")!.Value);
    }

    [Fact]
    public void TapOnCell_HandsListToPlayer_WritesItsSlotAndResetsTheOthers()
    {
        using var f = ListOf(30);
        var content = f.Scene.video_view_obj.Find("Viewport/Content")!;
        // Scrolled a little first, so that the saved offset can be told from a plain zero.
        content.AnchoredPosition = new Vector2(0, 230);
        f.Driver.Step();
        // Every slot gets values that differ from the reset ones; otherwise slots 1 to 5 could
        // pass without being touched.
        foreach (var slot in f.Util.viewStatusList) { slot.view_offset = 9; slot.category_offset = 9; slot.category_third = 1; }
        // Copied before the tap, since the tap leaves this screen.
        var ids = f.Scene._videoInfoList.Select(v => v.id).ToList();

        f.TapCell(f.Cells[4]);
        f.Driver.Step(2);

        Assert.Equal(ids, f.Util.videoInfoList.Select(v => v.id));
        Assert.Equal(4, f.Util.video_idx_in_player);
        Assert.Equal(content.AnchoredPosition.Y, f.Util.viewStatusList[0].view_offset);
        Assert.True(f.Util.viewStatusList[0].view_offset > 0);
        for (int i = 1; i < 6; i++)
        {
            var s = f.Util.viewStatusList[i];
            Assert.Equal((0, -1, 0f, 0f), (s.category_second, s.category_third, s.view_offset, s.category_offset));
        }
        Assert.Equal("VideoScene", f.Driver.Game.ScreenName);
    }

    [Fact]
    public void Play_InEditMode_OrWhileDownloading_DoesNotStart()
    {
        using var f = ListOf(3);
        var info = f.Scene._videoInfoList[1];
        f.Scene._isEditMode = true;
        f.Scene.playVideo(info, 1, null, Cell.Cell_Type.VIDEO);
        Assert.Empty(f.Util.videoInfoList);

        // Edit mode is switched off again so that the running download is the only thing left to
        // refuse the video.
        f.Scene._isEditMode = false;
        CellManager.getInstance().downVideoCnt = 1;
        f.Scene.playVideo(info, 1, null, Cell.Cell_Type.VIDEO);
        Assert.Empty(f.Util.videoInfoList);
        Assert.Equal("다운로드 중에는 불가능 합니다.", f.AlertMessage());
    }

    /// <summary>
    /// Offline, LISTED is the one state of the three that is refused; NOT plays just as DOWNLOADED
    /// does.
    /// </summary>
    [Theory]
    [InlineData(Util.VIDEO_DOWN_TYPE.LISTED, false)]
    [InlineData(Util.VIDEO_DOWN_TYPE.DOWNLOADED, true)]
    [InlineData(Util.VIDEO_DOWN_TYPE.NOT, true)]
    public void Play_Offline_RefusesOnlyAListedVideoWithoutItsFile(Util.VIDEO_DOWN_TYPE state, bool plays)
    {
        using var f = ListOf(3);
        var info = f.Scene._videoInfoList[0];
        f.Util._downTypeDict[info.id] = state;
        // The network goes away only after ListOf has loaded the list, which needs the server.
        f.Env.isNetworkReachable = () => false;
        f.Scene.playVideo(info, 0, null, Cell.Cell_Type.VIDEO);
        Assert.Equal(plays, f.Util.videoInfoList.Count > 0);
        Assert.Equal(plays ? null : "인터넷 연결이 필요합니다.", f.AlertMessage());
    }
}
