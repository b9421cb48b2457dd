/*
 * Taps cells and checks what happens for each function a cell can have: play, download, cancel,
 * delete or the notice on a dimmed cell. A test places a cell, brings it into a state through
 * setDownType, setEditStatus or its fields, taps it, and then reads events, alerts, sounds and
 * buttons. The download state is recorded before setEditStatus, because the function chosen in
 * edit mode depends on it. The fixture's Tap waits half a second first, so its taps count as
 * separate gestures.
 */
using static Cubby.App.Cells.Cell;
using Down = Cubby.App.Core.Util.VIDEO_DOWN_TYPE;

namespace Cubby.App.Tests.Cells;

public class CellTapTests
{
    [Fact]
    public void Tap_Play_RaisesThePlayEventWithTheRecord()
    {
        using var f = new CellFixture();
        var info = CellFixture.Video1();
        var cell = f.Place(info);
        var played = new List<VideoInfo>();
        cell.Event_Play += played.Add;

        f.Tap(cell);

        Assert.Equal([info], played);
        Assert.Empty(f.Messages);
        Assert.Equal(["Sound/btn_3"], f.Effects());
    }

    [Fact]
    public void Tap_Twice_QuicklyStartsOneAction()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1());
        int plays = 0;
        cell.Event_Play += _ => plays++;

        f.H.Step();
        var at = Cubby.Platform.Testing.HeadlessGame.CenterOf(cell.button);
        // Uses TapAt directly, because the fixture's Tap would wait 0.5 seconds before each tap
        // and the two would no longer be quick.
        f.H.TapAt(at);
        f.H.TapAt(at);
        Assert.Equal(1, plays);

        // After half a second a tap counts again, so the total goes from 1 to 2.
        f.H.Advance(0.5);
        f.H.TapAt(at);
        Assert.Equal(2, plays);
    }

    /// <summary>
    /// Offline with a user logged in, the tap explains itself with an alert; online without a user,
    /// it shows none. Both rows must leave the function at DOWN, with no question open and no
    /// download task running.
    /// </summary>
    [Theory]
    [InlineData(false, true, "인터넷 연결이 필요합니다.")]
    [InlineData(true, false, null)]
    public void Tap_Download_OfflineOrLoggedOut_StartsNothing(bool online, bool loggedIn, string? message)
    {
        using var f = new CellFixture();
        f.Online = online;
        if (loggedIn) f.Util.userInfo = new UserInfo { id = "kid" };
        var cell = f.Place(CellFixture.Video1());
        cell.setEditStatus(true);
        Assert.Equal(FunctionType.DOWN, cell._functionType);

        f.Tap(cell);

        Assert.Equal(message == null ? [] : [message], f.Messages.Select(m => m.Message));
        Assert.Null(f.DownDialog);
        Assert.False(cell.IsTaskRunning(Cell.DOWN_VIDEO_TASK));
        Assert.Equal(FunctionType.DOWN, cell._functionType);
    }

    /// <summary>
    /// What dims a cell depends on its list: LISTED in DOWN, DOWNLOADED in the others. VIDEO, FREE
    /// and DOWN explain the dimming when tapped, while RECOMMEND and SERCH stay silent, shown by a
    /// null message.
    /// </summary>
    [Theory]
    [InlineData(Cell_Type.VIDEO, Down.DOWNLOADED, "이미 다운로드 받은 영상입니다.")]
    [InlineData(Cell_Type.FREE, Down.DOWNLOADED, "이미 다운로드 받은 영상입니다.")]
    [InlineData(Cell_Type.DOWN, Down.LISTED, "이미 삭제 된 영상입니다.")]
    [InlineData(Cell_Type.RECOMMEND, Down.DOWNLOADED, null)]
    [InlineData(Cell_Type.SERCH, Down.DOWNLOADED, null)]
    public void Tap_Dimmed_InEditMode_ExplainsOnlyInItsLists(Cell_Type list, Down state, string? message)
    {
        using var f = new CellFixture();
        var info = CellFixture.Video1();
        f.Util.setDownType(info.id, state);
        var cell = f.Place(info, list);
        int plays = 0;
        cell.Event_Play += _ => plays++;
        cell.setEditStatus(true);

        Assert.True(cell.blindObj.ActiveSelf);
        Assert.Equal(FunctionType.BLIND, cell._functionType);
        f.Tap(cell);

        Assert.Equal(0, plays);
        if (message == null) Assert.Empty(f.Messages);
        else Assert.Equal(message, Assert.Single(f.Messages).Message);
    }

    /// <summary>
    /// Answer 0 is the left button and confirms: the file goes, the state drops to LISTED and the
    /// cell is dimmed. Answer 1 declines, so the file, the DOWNLOADED state and the DELETE function
    /// all stay.
    /// </summary>
    [Theory]
    [InlineData(0, false, Down.LISTED, FunctionType.BLIND)]
    [InlineData(1, true, Down.DOWNLOADED, FunctionType.DELETE)]
    public void DeleteQuestion_AnswerDecidesTheFile(int answer, bool fileStays, Down stateAfter, FunctionType functionAfter)
    {
        using var f = new CellFixture();
        var info = CellFixture.Video1();
        var file = FilePath.getVideoPath(info);
        // Only the file's existence is checked later, so any content will do.
        File.WriteAllText(file, "video");
        f.Util.setDownType(info.id, Down.DOWNLOADED);
        var cell = f.Place(info, Cell_Type.DOWN);
        cell.setEditStatus(true);
        Assert.True(cell.down_btn_cancel.ActiveSelf);

        f.Tap(cell);
        Assert.Equal(("정말로 삭제하시겠습니까?", "확 인", "아니오"), Assert.Single(f.Messages));
        f.Answer(answer);
        Assert.Empty(f.Messages);

        Assert.Equal(fileStays, File.Exists(file));
        Assert.Equal(stateAfter, f.Util.getDownVideoType(info.id));
        Assert.Equal(functionAfter, cell._functionType);
        // After the answer just one of the two shows: the dim layer for a deleted video, or the
        // delete button for a kept one.
        Assert.Equal(!fileStays, cell.blindObj.ActiveSelf);
        Assert.Equal(fileStays, cell.down_btn_cancel.ActiveSelf);
    }

    [Fact]
    public void DeletedVideo_StaysListedDimmed_AndOffersItsDownloadOutsideEditMode()
    {
        using var f = new CellFixture();
        var info = CellFixture.Video1();
        f.Util.setDownType(info.id, Down.DOWNLOADED);
        var cell = f.Place(info, Cell_Type.DOWN);
        cell.setEditStatus(true);
        cell.onDeleteAnswer(0); // the file was never there: deleting it is no error

        // The cell is still in edit mode and now dimmed, so this tap brings the notice and not a
        // second delete question.
        f.Tap(cell);
        Assert.Equal("이미 삭제 된 영상입니다.", Assert.Single(f.Messages).Message);
        // The notice has a single button, which Answer(0) presses; it must be gone before the look
        // is checked outside edit mode.
        f.Answer(0);
        Assert.Empty(f.Messages);

        // In the DOWN list, LISTED outside edit mode keeps the dim layer but shows the download
        // button, so the video can be fetched again.
        cell.setEditStatus(false);
        Assert.True(cell.blindObj.ActiveSelf);
        Assert.True(cell.down_btn_re.ActiveSelf);
        Assert.Equal(FunctionType.DOWN, cell._functionType);
    }

    /// <summary>
    /// Cancelling in RECOMMEND must also raise Event_SAME once with true; in VIDEO it must raise
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(Cell_Type.RECOMMEND, true)]
    [InlineData(Cell_Type.VIDEO, false)]
    public void Tap_Cancel_StopsTheDownloadAndCountsItOff(Cell_Type list, bool raisesSame)
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1(), list);
        var same = new List<bool>();
        cell.Event_SAME += same.Add;
        // What a running download leaves on the cell.
        f.Manager.downVideoCnt = 1;
        // No download task is started: the counter, function, button and slider are set by hand,
        // and the tap has to undo them all.
        cell._functionType = FunctionType.CANCEL;
        cell.down_btn_cancel.SetActive(true);
        cell.slider.SetActive(true);

        f.Tap(cell);

        Assert.Equal(0, f.Manager.downVideoCnt);
        Assert.Equal(FunctionType.DOWN, cell._functionType);
        Assert.True(cell.down_btn_re.ActiveSelf);
        Assert.False(cell.down_btn_cancel.ActiveSelf);
        Assert.False(cell.slider.ActiveSelf);
        Assert.Equal(raisesSame ? [true] : [], same);
        Assert.Equal("Sound/btn_2", f.Effects().Last());
    }

    [Fact]
    public void GameEntry_InEditMode_IsDimmedAndIgnoresTaps()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Game1());
        int plays = 0;
        cell.Event_Play += _ => plays++;
        cell.setEditStatus(true);

        f.Tap(cell);

        Assert.True(cell.blindObj.ActiveSelf);
        // The edit look of a game leaves the function unchanged, so it is still PLAY. The zero
        // plays therefore show that the tap is ignored for another reason than the function.
        Assert.Equal(FunctionType.PLAY, cell._functionType);
        Assert.Empty(f.Messages);
        Assert.Equal(0, plays);
    }

    [Fact]
    public void GameEntry_TapOnCancel_CountsOffAndReturnsToPlay()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Game1());
        f.Manager.downVideoCnt = 1;
        cell._functionType = FunctionType.CANCEL;
        cell.down_btn_cancel.SetActive(true);
        f.Tap(cell);
        Assert.Equal("Sound/btn_2", f.Effects().Last());
        Assert.Equal(0, f.Manager.downVideoCnt);
        // A cancelled game goes back to PLAY, where a cancelled video goes back to DOWN.
        Assert.Equal(FunctionType.PLAY, cell._functionType);
        Assert.False(cell.down_btn_cancel.ActiveSelf);
        Assert.Empty(f.Messages);
    }

    [Fact]
    public void ShowAlert_UnknownType_ShowsNothing()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1());
        // The value 9 must open nothing. The known type after it shows that alerts do work on this
        // cell, so a single message means that only the second call opened one.
        cell.showAlert((AlertType)9);
        cell.showAlert(AlertType.NETWORK_ONLY);
        Assert.Equal("인터넷 연결이 필요합니다.", Assert.Single(f.Messages).Message);
    }

    [Fact]
    public void SetEditStatus_KeepsARunningDownloadsCancelButton()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1());
        // The active cancel button is the only sign of a download set here. Switching edit mode on
        // and off must keep it, and must not leave the download button showing beside it.
        cell.down_btn_cancel.SetActive(true);

        cell.setEditStatus(true);
        Assert.True(cell.down_btn_cancel.ActiveSelf);
        cell.setEditStatus(false);
        Assert.True(cell.down_btn_cancel.ActiveSelf);
        Assert.False(cell.down_btn_re.ActiveSelf);
    }

    [Fact]
    public void Pointer_OverACell_LightsItUntilItLeaves()
    {
        using var f = new CellFixture();
        var cell = f.Place(CellFixture.Video1());
        f.H.Step();

        f.H.PointerMove(Cubby.Platform.Testing.HeadlessGame.CenterOf(cell.button));
        f.H.Step();
        Assert.True(cell.hoverObj.ActiveSelf);

        // Moves the pointer to a point off the cell; a frame runs after each move before the
        // highlight is read.
        f.H.PointerMove(new System.Numerics.Vector2(1200, 700));
        f.H.Step();
        Assert.False(cell.hoverObj.ActiveSelf);
    }
}
