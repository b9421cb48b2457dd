/*
 * Follows downloads started by tapping a Cell, with a local server that can cut, stall or garble
 * its answers. A test taps a cell in edit mode, answers the dialog, waits for the download task to
 * end, and then compares what must agree: the file on disk, the video's state in Util, the cell's
 * buttons, the count of running downloads and the last message. Serving the same path again
 * replaces the earlier answer, which is how a test chooses its failure. The last tests tap a game
 * cell, which fetches the missing packages of all listed games.
 */
using static Cubby.App.Cells.Cell;

namespace Cubby.App.Tests.Cells;

/// <summary>A cell's download from its tap to its file, against a loopback file server that also fails on purpose.</summary>
public sealed class CellDownloadTests : IDisposable
{
    private const string Key = "bori";
    private readonly CellFixture _f = new();
    private readonly FaultFileServer _server = new();
    private readonly byte[] _body = FaultFileServer.Bytes(200_000);

    /// <summary>
    /// xUnit builds a new instance for each test, so data folder, server and user start afresh. The
    /// whole file is the default answer; tests that need a failure serve the same path again.
    /// </summary>
    public CellDownloadTests()
    {
        _f.UseNetwork(_server.Base);
        _f.Util.userInfo = new UserInfo { id = "kid", kind = UserInfoKind.Old };
        _server.Serve("/video/default/" + Key, FaultMode.Whole, _body);
    }

    public void Dispose()
    {
        // The app's side goes first, while the server its transfers talk to is still standing.
        _f.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The videos share one key and so one address on the server; only the id tells them apart, and
    /// it also names the file.
    /// </summary>
    private static VideoInfo Video(string id = "101") => new() { id = id, title = "바다 친구들", video_key = Key, category_first = 1, episode = 3 };

    private string FileOf(VideoInfo info) => Path.Combine(_f.DataPath, "Video", info.id + ".mp4");

    private Cell InEditMode(VideoInfo info, Cell_Type list = Cell_Type.VIDEO)
    {
        var cell = _f.Place(info, list);
        cell.setEditStatus(true);
        return cell;
    }

    /// <summary>
    /// Waits until the task no longer runs, whether it succeeded or failed, so the caller has to
    /// check which. A download that never began passes as well.
    /// </summary>
    private void WaitForEnd(Cell cell) =>
        Assert.True(_f.RunUntil(() => !cell.IsTaskRunning(DOWN_VIDEO_TASK)), "the download never ended");

    [Fact]
    public void Download_ConfirmedInTheDialog_StoresTheFileAndDimsTheCell_WhileNotNowChangesNothing()
    {
        var info = Video();
        var cell = InEditMode(info);

        _f.Tap(cell);
        var dialog = _f.DownDialog;
        Assert.NotNull(dialog);
        Assert.Equal("'바다 친구들'을\n다운로드 하시겠습니까?", dialog.msgText.Value);
        Assert.True(dialog.msgSubText.ActiveSelf);
        // Answer 1 is "not now" and leaves no trace: no listing and no request. Answer 0, further
        // down, confirms.
        _f.AnswerDown(1);
        _f.H.Step();
        Assert.Null(_f.DownDialog);
        Assert.Equal(Util.VIDEO_DOWN_TYPE.NOT, _f.Util.getDownVideoType(info.id));
        Assert.Empty(_server.Requests);

        _f.Tap(cell);
        _f.AnswerDown(0);
        // The answer sounds at once (a slow download outlasts the sound).
        Assert.Equal("Sound/btn_3", _f.Effects().Last());
        // Listed when confirmed; on loopback the file may already be there a frame later.
        Assert.NotEqual(Util.VIDEO_DOWN_TYPE.NOT, _f.Util.getDownVideoType(info.id));
        Assert.Equal(["101"], _f.Util.getDownVideoList(0).Select(v => v.id));
        WaitForEnd(cell);

        Assert.Equal(_body, File.ReadAllBytes(FileOf(info)));
        Assert.Equal(Util.VIDEO_DOWN_TYPE.DOWNLOADED, _f.Util.getDownVideoType(info.id));
        // After success the cell is dimmed, and both the bar and the cancel button are gone.
        Assert.Equal((FunctionType.BLIND, true, false, false), (cell._functionType, cell.blindObj.ActiveSelf, cell.slider.ActiveSelf, cell.down_btn_cancel.ActiveSelf));
        Assert.Equal(0, _f.Manager.downVideoCnt);

        _f.Tap(cell);
        Assert.Equal("이미 다운로드 받은 영상입니다.", _f.Messages.Last().Message);
    }

    [Fact]
    public void NotToday_TickedAndConfirmed_SkipsTheDialogForTheRestOfTheDay()
    {
        var first = InEditMode(Video("101"));
        _f.Tap(first);
        _f.AnswerDown(0, notToday: true);
        WaitForEnd(first);
        // The choice is stored as the day of the month.
        Assert.Equal(_f.Util.env.now().Day, _f.Util.prefs.GetInt("today_show_day", 0));
        Assert.False(_f.Util.isTodayShowDown);

        var second = InEditMode(Video("102"));
        // Moved aside so that the two cells do not lie on top of each other and the tap meets the
        // second one.
        second.setPosition(new(400, 0));
        _f.Tap(second);
        Assert.Null(_f.DownDialog);
        WaitForEnd(second);
        Assert.True(File.Exists(FileOf(second.getVideoInfo()!)));
    }

    /// <summary>
    /// A body that stops halfway has its own message; an error status and a web page in place of
    /// the video share the other one.
    /// </summary>
    public static TheoryData<FaultMode, string> Failures => new()
    {
        { FaultMode.CutHalf, BROKEN_MESSAGE },
        { FaultMode.Status500, FAILED_MESSAGE },
        { FaultMode.Html, FAILED_MESSAGE },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedTransfer_PutsTheCellBackToDown_KeepsItListed_AndSaysSo(FaultMode mode, string message)
    {
        _server.Serve("/video/default/" + Key, mode, _body);
        var info = Video();
        var cell = InEditMode(info, Cell_Type.RECOMMEND);
        var same = new List<bool>();
        // Collects each value the cell announces. Over a failed download that is false once and
        // then true once.
        cell.Event_SAME += same.Add;

        _f.Tap(cell);
        _f.AnswerDown(0);
        WaitForEnd(cell);

        Assert.False(File.Exists(FileOf(info)));
        // Confirming put the video on the list, and a failure leaves it there, so it can be tried
        // again; only a cancel may take it off.
        Assert.Equal(Util.VIDEO_DOWN_TYPE.LISTED, _f.Util.getDownVideoType(info.id));
        Assert.Equal((FunctionType.DOWN, true, false, false), (cell._functionType, cell.down_btn_re.ActiveSelf, cell.slider.ActiveSelf, cell.down_btn_cancel.ActiveSelf));
        Assert.Equal(0, _f.Manager.downVideoCnt);
        Assert.Equal([false, true], same);
        Assert.Equal(message, _f.Messages.Last().Message);
    }

    [Fact]
    public void StalledTransfer_EndsAfterThirtySecondsWithoutData_AndTheNextTapResumes()
    {
        _server.Serve("/video/default/" + Key, FaultMode.StallHalf, _body);
        var info = Video();
        var cell = InEditMode(info);
        _f.Tap(cell);
        _f.AnswerDown(0);
        Assert.True(_f.RunUntil(() => _server.BodyStarted.Task.IsCompleted));
        // The server stops after half the body, so the bar can pass 0.3 without the file being
        // complete.
        Assert.True(_f.RunUntil(() => cell.slider.value > 0.3f), "the bar did not follow the bytes");
        float shown = cell.slider.value;

        // One second short of the limit the task must still run, with the bar unmoved. The 1.5
        // seconds that follow go half a second past the limit.
        _f.H.Advance(STALL_SECONDS - 1);
        Assert.True(cell.IsTaskRunning(DOWN_VIDEO_TASK));
        Assert.Equal(shown, cell.slider.value);
        _f.H.Advance(1.5);
        WaitForEnd(cell);
        Assert.Equal(BROKEN_MESSAGE, _f.Messages.Last().Message);
        // The half received stays on disk as a part, which is what the next tap continues from.
        Assert.True(FileTransfer.hasPart(FileOf(info)));

        _server.Serve("/video/default/" + Key, FaultMode.Whole, _body);
        _f.Answer(0);
        _f.Tap(cell);
        // The video is already listed, so the tap starts the transfer without asking again.
        Assert.Null(_f.DownDialog);
        WaitForEnd(cell);
        Assert.Equal(_body, File.ReadAllBytes(FileOf(info)));
        // The range in the request shows that the transfer went on from the part; the comparison
        // above shows that both pieces join into the right file.
        Assert.StartsWith("bytes=", _server.Requests[^1].range);
    }

    [Fact]
    public void Cancel_ClosesTheConnection_WritesNothing_AndTakesTheVideoOffTheList()
    {
        // Small pieces of a large body, about 2,930 of 1,024 bytes, keep the transfer going long
        // enough to be cancelled.
        _server.TrickleBytes = 1024;
        _server.Serve("/video/default/" + Key, FaultMode.Trickle, FaultFileServer.Bytes(3_000_000));
        var info = Video();
        var cell = InEditMode(info);
        _f.Tap(cell);
        _f.AnswerDown(0);
        Assert.True(_f.RunUntil(() => _server.BodyStarted.Task.IsCompleted));
        _f.H.Step();
        Assert.Equal((FunctionType.CANCEL, 1), (cell._functionType, _f.Manager.downVideoCnt));
        Assert.Equal([info.id], _f.Util.getDownVideoList(0).Select(v => v.id));

        _f.Tap(cell);

        Assert.Equal((FunctionType.DOWN, 0), (cell._functionType, _f.Manager.downVideoCnt));
        // The cell and the count are back at once, but the server notices a closed connection only
        // later, so this is awaited.
        Assert.True(_f.RunUntil(() => _server.ClientWentAway), "the transfer went on after the cancel");
        Assert.False(File.Exists(FileOf(info)));
        // Unlike a stall, a cancel also removes the part, so the next download starts from
        // nothing.
        Assert.False(FileTransfer.hasPart(FileOf(info)));
        // Never asked for, as far as the downloads view is concerned.
        Assert.Equal(Util.VIDEO_DOWN_TYPE.NOT, _f.Util.getDownVideoType(info.id));
        Assert.Empty(_f.Util.getDownVideoList(0));

        _server.Serve("/video/default/" + Key, FaultMode.Whole, _body);
        _f.Tap(cell);
        _f.AnswerDown(0);
        WaitForEnd(cell);
        Assert.True(File.Exists(FileOf(info)));
    }

    [Fact]
    public void Cancel_OfAVideoListedBefore_KeepsItListed()
    {
        _server.TrickleBytes = 1024;
        _server.Serve("/video/default/" + Key, FaultMode.Trickle, FaultFileServer.Bytes(3_000_000));
        var info = Video();
        // Sets up both records of an earlier request, the list and the state. The tap then starts
        // without a dialog, and the cancel has to return to this state, not to NOT.
        _f.Util.setDownVideoList([info]);
        _f.Util.setDownType(info.id, Util.VIDEO_DOWN_TYPE.LISTED);
        var cell = InEditMode(info);
        _f.Tap(cell);
        Assert.True(_f.RunUntil(() => _server.BodyStarted.Task.IsCompleted));
        _f.H.Step();
        _f.Tap(cell);
        Assert.Equal(FunctionType.DOWN, cell._functionType);
        Assert.Equal(Util.VIDEO_DOWN_TYPE.LISTED, _f.Util.getDownVideoType(info.id));
        Assert.Equal([info.id], _f.Util.getDownVideoList(0).Select(v => v.id));
    }

    [Fact]
    public void NoRoom_IsRefusedBeforeAnythingIsWritten()
    {
        // 1,000 bytes of room against a body of 200,000. The hook is static, so it is reset in the
        // finally block; otherwise later tests would run on the same full disk.
        CellLinks.freeSpace = _ => 1000;
        try
        {
            var info = Video();
            var cell = InEditMode(info);
            _f.Tap(cell);
            _f.AnswerDown(0);
            WaitForEnd(cell);
            Assert.Equal(NO_ROOM_MESSAGE, _f.Messages.Last().Message);
            Assert.Empty(Directory.GetFiles(Path.Combine(_f.DataPath, "Video")));
            Assert.Equal(FunctionType.DOWN, cell._functionType);
        }
        finally
        {
            CellLinks.freeSpace = null;
        }
    }

    /// <summary>
    /// The first limit is half of the 200,000 byte body, with no floor. The second allows a file of
    /// any size but asks for more free room than a disk has.
    /// </summary>
    public static TheoryData<string, long, long, string> SettingLimits => new()
    {
        { "a video over the largest file", 100_000, 0, TOO_LARGE_MESSAGE },
        { "a disk at its floor of free room", long.MaxValue, long.MaxValue / 2, NO_ROOM_MESSAGE },
    };

    [Theory]
    [MemberData(nameof(SettingLimits))]
    public void Download_HeldToTheSettingsLimits_EndsWithItsMessageAndNoFile(string what, long maxBytes, long floor, string message)
    {
        // The text only labels the case in the test's name.
        _ = what;
        var settings = Util.getInstance().env.settings;
        settings.MaxDownloadBytes = maxBytes;
        settings.MinFreeDiskBytes = floor;
        var info = Video();
        var cell = InEditMode(info);
        _f.Tap(cell);
        _f.AnswerDown(0);
        WaitForEnd(cell);

        Assert.Equal(message, _f.Messages.Last().Message);
        Assert.Empty(Directory.GetFiles(Path.Combine(_f.DataPath, "Video")));
        Assert.Equal(FunctionType.DOWN, cell._functionType);
    }

    [Fact]
    public void VideoIdTooLongForAFileName_SaysSoAndSendsNothing()
    {
        // 251 digits and ".mp4" make 255 characters, the longest file name common file systems
        // take, which leaves no room for the ending of a part file.
        var info = Video(new string('7', 251));
        var cell = InEditMode(info);
        _f.Tap(cell);
        _f.AnswerDown(0);
        WaitForEnd(cell);

        Assert.Equal(NAME_TOO_LONG_MESSAGE, _f.Messages.Last().Message);
        // The message must name the real cause and not blame storage space, which the user would
        // then clear for nothing.
        Assert.DoesNotContain("저장 공간", _f.Messages.Last().Message);
        Assert.Empty(_server.Requests);
        Assert.Equal((FunctionType.DOWN, 0), (cell._functionType, _f.Manager.downVideoCnt));
    }

    /// <summary>
    /// The address is a folder and ends in a slash; with the asset name added, game 1 is fetched
    /// from /Cubby/Resources/game/sticker.zip.
    /// </summary>
    private VideoInfo Game(int no, string name) => new()
    {
        id = no.ToString(System.Globalization.CultureInfo.InvariantCulture), no = no, is_game = true, title = name,
        asset_name = name + ".zip", asset_url = _server.Base + "/Cubby/Resources/game/",
    };

    [Fact]
    public void GamePackages_FetchesOnlyTheMissingOnes_WithABarThatNeverMovesBack()
    {
        var games = new[] { Game(1, "sticker"), Game(2, "erase"), Game(3, "bubble") };
        _f.Util.game_info_list = [.. games];
        // This package is already in place, so only the other two may be requested, in list order.
        File.WriteAllBytes(Path.Combine(_f.DataPath, "Game", "sticker.zip"), FileTransferTests.Zip());
        foreach (var name in new[] { "erase", "bubble" })
            _server.Serve("/Cubby/Resources/game/" + name + ".zip", FaultMode.Whole, FileTransferTests.Zip());
        var cell = _f.Place(games[0]);
        var bar = new List<float>();

        _f.Tap(cell);
        Assert.True(cell.IsTaskRunning(DOWN_GAME_TASK));
        // The whole set counts as one running download, however many packages it fetches.
        Assert.Equal((FunctionType.CANCEL, 1), (cell._functionType, _f.Manager.downVideoCnt));
        Assert.True(_f.RunUntil(() =>
        {
            // Keeps a value only when it differs from the one before, so the list shows how the
            // bar moved and not how many frames passed.
            if (bar.Count == 0 || bar[^1] != cell.slider.value) bar.Add(cell.slider.value);
            return !cell.IsTaskRunning(DOWN_GAME_TASK);
        }));

        Assert.Equal(["/Cubby/Resources/game/erase.zip", "/Cubby/Resources/game/bubble.zip"], _server.Requests.Select(r => r.path));
        // Two packages are missing, so each is worth half the bar: 0.5 when the first is in, 1 at
        // the end.
        Assert.Contains(0.5f, bar);
        Assert.Equal(1f, bar[^1]);
        // Equal to its own sorted copy, so the bar never went down.
        Assert.Equal(bar.Order(), bar);
        Assert.True(is_down_game());
        Assert.Equal((FunctionType.PLAY, 0, false), (cell._functionType, _f.Manager.downVideoCnt, cell.slider.ActiveSelf));
        Assert.Empty(_f.Messages);
    }

    [Fact]
    public void GamePackage_ThatIsNoZip_IsDiscardedAndCountedAsFailed_TheOthersStillLand()
    {
        var games = new[] { Game(1, "sticker"), Game(2, "erase") };
        _f.Util.game_info_list = [.. games];
        // The transfer itself succeeds, but these 5,000 bytes are no zip, so the package is turned
        // down by its content.
        _server.Serve("/Cubby/Resources/game/sticker.zip", FaultMode.Whole, FaultFileServer.Bytes(5000));
        _server.Serve("/Cubby/Resources/game/erase.zip", FaultMode.Whole, FileTransferTests.Zip());
        var cell = _f.Place(games[0]);

        _f.Tap(cell);
        Assert.True(_f.RunUntil(() => !cell.IsTaskRunning(DOWN_GAME_TASK)));

        Assert.False(File.Exists(Path.Combine(_f.DataPath, "Game", "sticker.zip")));
        Assert.True(File.Exists(Path.Combine(_f.DataPath, "Game", "erase.zip")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_f.DataPath, "Game"), "*.part"));
        Assert.Equal(GAME_FAILED_MESSAGE, _f.Messages.Last().Message);
        // The cell can be tapped again, yet is_down_game stays false while one package is missing.
        Assert.Equal(FunctionType.PLAY, cell._functionType);
        Assert.False(is_down_game());
    }

    [Fact]
    public void GamePackages_OnADiskAtItsFloor_SayTheRoomIsShort()
    {
        _f.Util.game_info_list = [Game(1, "sticker")];
        // A chunked answer carries no length in advance, so the shortage has to be found without
        // knowing the package's size.
        _server.Serve("/Cubby/Resources/game/sticker.zip", FaultMode.Chunked, FileTransferTests.Zip());
        Util.getInstance().env.settings.MinFreeDiskBytes = long.MaxValue / 2;
        var cell = _f.Place(_f.Util.game_info_list[0]);

        _f.Tap(cell);
        Assert.True(_f.RunUntil(() => !cell.IsTaskRunning(DOWN_GAME_TASK)));

        Assert.Equal(NO_ROOM_MESSAGE, _f.Messages.Last().Message);
        Assert.Empty(Directory.GetFiles(Path.Combine(_f.DataPath, "Game")));
    }
}
