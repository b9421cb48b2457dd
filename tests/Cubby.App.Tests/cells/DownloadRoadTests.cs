/*
 * Runs the whole app in a headless harness and follows downloads from the category list to the
 * downloads view, through deletion, reporting to the server and offline playback. StartAsync
 * brings the app to an idle main screen; the helpers then open a list in edit mode, tap cells and
 * confirm the download question. Tests read the result from the scene, the alerts, the files on
 * disk and the stored lists. Each test has its own data folder, and the app must be closed before
 * that folder is deleted or opened by a second start.
 */
using Cubby.App.Tests.Harness;
using Cubby.App.Tests.Player;
using Cubby.Platform.Elements;
using Cubby.Platform.Testing;
using Cubby.Platform.Video;

namespace Cubby.App.Tests.Cells;

/// <summary>
/// The road of a download on the real content server: a logged-in user downloads from a category list,
/// the server learns of it, and the next start without a connection opens the downloads view and plays
/// the file.
/// </summary>
public sealed class DownloadRoadTests
{
    public const string Account = "mom@example.com", Password = "꼬마 비밀번호";
    private const string Column = "MainScene/panel/sub_category/Viewport/Content/";
    private const string DownColumn = "MainScene/panel/sub_category_down/Viewport/Content/";
    private const string VideoEdit = "MainScene/panel/views/video_view/Top/Edit";
    private const string DownEdit = "MainScene/panel/views/down_view/Top/Edit";

    /// <summary>
    /// Looked up on each use, because a test may start the app twice and must not keep the first
    /// run's scene.
    /// </summary>
    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// Neither list request is running. Waits combine this with a view or cell check, since a view
    /// can be active while its list is still loading.
    /// </summary>
    private static bool Idle => !Scene.Node.IsTaskRunning("get_video") && !Scene.Node.IsTaskRunning("get_recommend");

    /// <summary>Starts the app on a data folder with a stored own-id login and waits for the first view.</summary>
    internal static async Task<AppHarness> StartAsync(string data, bool online, bool loggedIn = true, IVideoBackend? video = null,
        Action<AppSettings>? settings = null, Action<Util>? prepare = null)
    {
        // The beforeStart callback sets the stored values and runs prepare before the app comes
        // up, so lists and files made there are already present when the first view is built.
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            dataFolder = data,
            online = online,
            videoBackend = video,
            settings = settings,
            beforeStart = u =>
            {
                u.prefs.SetInt("agree", 1);
                prepare?.Invoke(u);
            },
        });
        h.Enter();
        if (loggedIn)
        {
            // A login needs a server to create the account on, so the offline starts in this class
            // pass loggedIn: false.
            await h.Server!.CreateAccountAsync(Account, Password);
            h.Util.prefs.SetInt("old_auto", 1);
            h.Util.setUserInfoInPrefs(h.Util.makeUserInfo(Account, UserInfoKind.Old, Password));
        }
        // This first wait is needed: the logo is also missing before the main scene exists, and
        // the next wait would then go on to Idle, which throws without a scene.
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Idle), "the main screen did not open");
        // Popups may follow one another, so each is closed and given a step before the next look.
        // The limit of ten keeps a popup that will not close from hanging the test.
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        if (loggedIn && online) Assert.Equal(Account, h.Util.userInfo?.id);
        return h;
    }

    /// <summary>"말랑곰 보리", season 1: a list of two videos, in download mode.</summary>
    internal static List<Cell> OpenListInEditMode(AppHarness h)
    {
        h.Tap(Column + "entry1");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Scene._videoCellList.Count == 2 && Idle));
        h.Tap(VideoEdit);
        h.Step();
        Assert.True(Scene._isEditMode);
        Assert.All(Scene._videoCellList, c => Assert.Equal(Cell.FunctionType.DOWN, c._functionType));
        // This is the list the scene itself holds, not a copy, so callers see the live cells
        // change state.
        return Scene._videoCellList;
    }

    internal static void TapCell(AppHarness h, Cell cell)
    {
        h.Advance(0.5);
        h.Driver.TapAt(HeadlessGame.CenterOf(cell.button));
    }

    /// <summary>Taps the cell, confirms the download question and waits for the transfer to end.</summary>
    internal static void Download(AppHarness h, Cell cell)
    {
        TapCell(h, cell);
        Assert.True(h.RunUntil(() => h.Find("MainScene/topPanel/Alert_Down") != null));
        h.Advance(0.4);
        h.Tap("MainScene/topPanel/Alert_Down/Bg/left_btn");
        // The wait ends when the cell's task stops and does not look at the outcome, so a caller
        // that depends on success must check the file or the cell's state.
        Assert.True(h.RunUntil(() => !cell.IsTaskRunning(Cell.DOWN_VIDEO_TASK)), "the download did not end");
    }

    /// <summary>
    /// Reads the text of the alert in front. It searches topPanel before alertPanel and each from
    /// its last child backwards, skipping destroyed alerts, so a newer message wins over an older
    /// one below it. The result is null when no alert is open or it has no Bg/msg text.
    /// </summary>
    private static string? AlertMessage(AppHarness h)
    {
        var panel = h.Get("MainScene/alertPanel");
        var top = h.Get("MainScene/topPanel");
        foreach (var layer in new[] { top, panel })
            for (int i = layer.ChildCount - 1; i >= 0; i--)
                if (layer.GetChild(i).GetBehaviour<MyAlert>() != null && !layer.GetChild(i).IsDestroyed)
                    return (layer.GetChild(i).Find("Bg/msg") as Text)?.Value;
        return null;
    }

    /// <summary>
    /// Eight hex digits of a new GUID keep the folders of different tests apart.
    /// </summary>
    private static string NewData() => Path.Combine(Path.GetTempPath(), "cubby-down-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public async Task Download_ThenStartWithoutAConnection_OpensTheDownloadsView_AndPlaysTheFile()
    {
        var data = NewData();
        try
        {
            VideoInfo downloaded;
            // The block closes the first app before the second start opens the same data folder.
            await using (var h = await StartAsync(data, online: true))
            {
                h.Enter();
                var cells = OpenListInEditMode(h);
                Download(h, cells[0]);
                downloaded = cells[0].getVideoInfo()!;

                var file = FilePath.getVideoPath(downloaded);
                Assert.True(File.Exists(file));
                var served = Path.Combine(await AppHarness.CatalogueFolder(), "files", "video", downloaded.video_key + ".mp4");
                // Comparing every byte with the catalogue's own file also catches a cut or altered
                // transfer, which an existence check would miss.
                Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(file));
                Assert.Equal((Cell.FunctionType.BLIND, true), (cells[0]._functionType, cells[0].blindObj.ActiveSelf));
                Assert.Equal(Cell.FunctionType.DOWN, cells[1]._functionType);
                Assert.Equal(0, CellManager.getInstance().downVideoCnt);
                // The report must be through before the login below. A waiting report keeps its
                // video in the list, so the entry coming back would not prove that the server knew
                // it.
                Assert.True(h.RunUntil(() => DownReport.pending(h.Util.userInfo!).Count == 0), "the server was not told");

                TapCell(h, cells[0]);
                h.Step();
                Assert.Equal("이미 다운로드 받은 영상입니다.", AlertMessage(h));

                // The account's list follows the user: a new login brings it back from the server.
                h.Util.setDownVideoList([]);
                // The callback's result is only counted, whatever its type; the id check after the
                // wait is what proves the login brought the list.
                var results = new List<Login.LOGIN_EVENT_TYPE>();
                Login.getInstance().login(h.Util.userInfo, UserInfoKind.Old, results.Add);
                Assert.True(h.RunUntil(() => results.Count > 0));
                Assert.Equal([downloaded.id], h.Util.getDownVideoList(0).Select(v => v.id));
            }

            // The scripted backend needs the game's clock, which exists only after the start,
            // while the harness wants a backend before it. LazyVideo bridges this, provided the
            // variable is set before a player is created.
            ScriptedVideoBackend? backend = null;
            await using (var h = await StartAsync(data, online: false, loggedIn: false, video: new LazyVideo(() => backend!)))
            {
                h.Enter();
                backend = new ScriptedVideoBackend(() => h.Game.Time.Time);
                Assert.Equal(MainScene.ViewType.DOWN, Scene.activeViewType);
                // Without a connection there is no back entry, so entry0 takes the top position at
                // 0. Online, the back entry sits there and entry0 lies below it.
                Assert.Null(h.Find(DownColumn + MainScene.DownBackEntryName));
                var all = h.Get(DownColumn + "entry0");
                Assert.Equal(0, all.AnchoredPosition.Y);
                Assert.Equal("전 체", UiKit.labelOf(all.Find("title")!));
                Assert.Equal("1", UiKit.labelOf(all.Find("Normal/Count/Text")!));
                // Only the count is compared, because the size after the dot depends on the file
                // the catalogue serves.
                Assert.StartsWith("영상 1개 · ", ((Text)h.Get("MainScene/panel/views/down_view/Top/Room/Text")).Value);
                var cell = Assert.Single(Scene._videoCellList);
                Assert.Equal(Cell.FunctionType.PLAY, cell._functionType);

                TapCell(h, cell);
                Assert.True(h.RunUntil(() => h.Game.Screen?.GetBehaviour<VideoScene>()?.player is { _isPlaying: true }), "the player did not start");
                var player = h.Game.Screen!.GetBehaviour<VideoScene>()!.player!;
                // The first load must be the local path computed in the online run, which shows
                // that playback uses the saved file.
                Assert.Equal("file://" + FilePath.getVideoPath(downloaded), backend.Last.Loads[0]);
                Assert.Contains("[다운로드]", player.title.Value);
            }
        }
        finally
        {
            // The app is already disposed here, because its scope ends inside the try block.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task DownloadsView_Online_HasItsBackEntry_EditDeletes_AndTheBackEntryLeavesForTheAccountPage()
    {
        var data = NewData();
        try
        {
            await using var h = await StartAsync(data, online: true);
            h.Enter();
            var cells = OpenListInEditMode(h);
            Download(h, cells[0]);
            Download(h, cells[1]);

            h.Tap("MainScene/panel/main_category/account");
            h.Step();
            h.Tap("MainScene/panel/views/account_view/Bottom/down");
            h.Step();
            Assert.Equal(MainScene.ViewType.DOWN, Scene.activeViewType);
            Assert.True(h.Util.is_down_view);
            Assert.Equal(0, h.Get(DownColumn + MainScene.DownBackEntryName).AnchoredPosition.Y);
            // Y falls going down the column, so a negative value means that entry0 was moved below
            // the back entry.
            Assert.True(h.Get(DownColumn + "entry0").AnchoredPosition.Y < 0);
            Assert.Equal("다운로드 > 전 체", ((Text)h.Get("MainScene/panel/views/down_view/Top/Text")).Value);
            Assert.Equal(2, Scene._videoCellList.Count);

            h.Tap(DownEdit);
            h.Step();
            Assert.Equal(1f, h.Get(DownEdit).Alpha);
            // The cell is kept in a variable because it stays in the view after the deletion,
            // blinded, and is checked again below.
            var doomed = Scene._videoCellList[0];
            Assert.Equal(Cell.FunctionType.DELETE, doomed._functionType);
            TapCell(h, doomed);
            h.Step();
            Assert.Equal("정말로 삭제하시겠습니까?", AlertMessage(h));
            h.Advance(0.4);
            // Several alerts can be children of topPanel. The last one is the question just
            // opened, and its left button confirms.
            h.Driver.TapAt(HeadlessGame.CenterOf(h.Get("MainScene/topPanel").Children.Last(n => n.GetBehaviour<MyAlert>() != null).Find("Bg/left_btn")!));
            h.Step();
            Assert.False(File.Exists(FilePath.getVideoPath(doomed.getVideoInfo()!)));
            Assert.Equal((Cell.FunctionType.BLIND, true), (doomed._functionType, doomed.blindObj.ActiveSelf));
            // The count drops from 2 to 1 although the deleted video's cell is still shown: it
            // follows the files, not the cells.
            Assert.StartsWith("영상 1개 · ", ((Text)h.Get("MainScene/panel/views/down_view/Top/Room/Text")).Value);

            // Choosing an entry ends edit mode and keeps the choice for the next visit.
            h.Tap(DownColumn + "entry1");
            h.Step();
            Assert.False(Scene._isEditMode);
            Assert.Equal(1, h.Util.viewStatusList[4].category_second);

            // Leaving through the back entry clears is_down_view and sets the stored choice back
            // from 1 to 0, unlike a change of entry within the view.
            h.Tap(DownColumn + MainScene.DownBackEntryName);
            h.Step();
            Assert.Equal(MainScene.ViewType.ACCOUNT, Scene.activeViewType);
            Assert.False(h.Util.is_down_view);
            Assert.Equal(0, h.Util.viewStatusList[4].category_second);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Offline_LoggedOut_EditModeDeletesAFile_AndTheRoomFollows()
    {
        var data = NewData();
        try
        {
            // The three entries share one video_key and differ by id and episode. The sizes and
            // the deletion below rely on getVideoPath giving each its own file.
            var kept = new VideoInfo { id = "101", title = "보리의 풍선 여행", video_key = "timing", category_first = 1, episode = 1 };
            var gone = new VideoInfo { id = "102", title = "보리와 꿀단지", video_key = "timing", category_first = 1, episode = 2 };
            // Listed by the account, its file deleted earlier: shown dimmed, not counted.
            var elsewhere = new VideoInfo { id = "103", title = "보리의 겨울잠", video_key = "timing", category_first = 1, episode = 3 };
            await using var h = await StartAsync(data, online: false, loggedIn: false, prepare: u =>
            {
                u.setDownVideoList([kept, gone, elsewhere]);
                // The folder must exist first, since WriteAllBytes does not create it.
                FilePath.createFolder();
                // 3 << 20 is 3,145,728 bytes and 2 << 20 is 2,097,152, shown as 3.0MB and 2.0MB.
                // Together they give the 5.0MB expected at first, and 3.0MB remains after the
                // deletion.
                File.WriteAllBytes(FilePath.getVideoPath(kept), new byte[3 << 20]);
                File.WriteAllBytes(FilePath.getVideoPath(gone), new byte[2 << 20]);
            });
            h.Enter();
            Assert.Equal(MainScene.ViewType.DOWN, Scene.activeViewType);
            var room = (Text)h.Get("MainScene/panel/views/down_view/Top/Room/Text");
            string Badge(int entry) => UiKit.labelOf(h.Get(DownColumn + "entry" + entry + "/Normal/Count/Text"));
            Assert.Equal("영상 2개 · 5.0MB", room.Value);
            Assert.Equal("2", Badge(0));

            h.Tap(DownEdit);
            h.Step();
            // Found by id, so the test does not depend on the order of the cells.
            var cell = Scene._videoCellList.Single(c => c.getVideoInfo()!.id == gone.id);
            Assert.Equal(Cell.FunctionType.DELETE, cell._functionType);
            TapCell(h, cell);
            h.Step();
            h.Advance(0.4);
            h.Driver.TapAt(HeadlessGame.CenterOf(h.Get("MainScene/topPanel").Children.Last(n => n.GetBehaviour<MyAlert>() != null).Find("Bg/left_btn")!));
            h.Step();

            Assert.False(File.Exists(FilePath.getVideoPath(gone)));
            Assert.True(File.Exists(FilePath.getVideoPath(kept)));
            // The Text object was fetched before the deletion, so this also shows that the label
            // is updated in place.
            Assert.Equal("영상 1개 · 3.0MB", room.Value);
            Assert.Equal("1", Badge(0));
            // Deleting removes the file but not the account's entry, so the type becomes LISTED
            // and no longer DOWNLOADED.
            Assert.Equal(Util.VIDEO_DOWN_TYPE.LISTED, h.Util.getDownVideoType(gone.id));
            // A second tap on the same cell must only report that the video is already deleted,
            // without asking again.
            TapCell(h, cell);
            h.Step();
            Assert.Equal("이미 삭제 된 영상입니다.", AlertMessage(h));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task EditMode_LoggedOutOnline_IsForMembersOnly_AndRefusedWhileADownloadRuns()
    {
        var data = NewData();
        try
        {
            await using var h = await StartAsync(data, online: true, loggedIn: false);
            h.Enter();
            h.Tap(Column + "entry1");
            Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.VIDEO && Idle));
            h.Tap(VideoEdit);
            h.Step();
            Assert.Equal("회원만 가능합니다.", AlertMessage(h));
            Assert.False(Scene._isEditMode);
            Assert.Equal(MainScene.EditOffAlpha, h.Get(VideoEdit).Alpha);
            h.PressBack();
            h.Step();

            // A user set directly, without a login, is enough to pass the members check, so the
            // next refusal can only come from the running download.
            h.Util.userInfo = new UserInfo { id = "kid" };
            Scene.onClick_Down(false);
            // The counter stands for a running download, which spares the test a real transfer
            // that could end before the tap.
            CellManager.getInstance().downVideoCnt = 1;
            h.Tap(DownEdit);
            h.Step();
            Assert.Equal("다운로드 중에는 불가능 합니다.", AlertMessage(h));
            Assert.False(Scene._isEditMode);
            // The counter belongs to the manager that getInstance returns, not to this test, so it
            // is put back to 0.
            CellManager.getInstance().downVideoCnt = 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Report_ThatDoesNotGetThrough_GoesAgainAtTheNextLogin_AndNeverHoldsUpTheDownload()
    {
        var data = NewData();
        try
        {
            await using var h = await StartAsync(data, online: true);
            h.Enter();
            var cells = OpenListInEditMode(h);
            // The token is spoiled only after the list has loaded. The file transfer still
            // succeeds, while the report to the server is refused.
            Login.getInstance().token = "expired";
            Download(h, cells[0]);
            var info = cells[0].getVideoInfo()!;
            Assert.True(File.Exists(FilePath.getVideoPath(info)));
            Assert.Equal(Cell.FunctionType.BLIND, cells[0]._functionType);
            // Waiting for the task to end makes sure that the pending entry below is left from a
            // finished attempt and not from one still running.
            Assert.True(h.RunUntil(() => !h.Util.Node.IsTaskRunning(DownReport.TASK_NAME)));
            Assert.Equal([info.id], DownReport.pending(h.Util.userInfo!).Select(v => v.id));

            // The server does not know the video yet: its login list would drop it, the waiting report keeps it.
            var results = new List<Login.LOGIN_EVENT_TYPE>();
            Login.getInstance().login(h.Util.userInfo, UserInfoKind.Old, results.Add);
            Assert.True(h.RunUntil(() => results.Count > 0));
            Assert.Contains(info.id, h.Util.getDownVideoList(0).Select(v => v.id));
            Assert.Equal(Util.VIDEO_DOWN_TYPE.DOWNLOADED, h.Util.getDownVideoType(info.id));
            Assert.True(h.RunUntil(() => DownReport.pending(h.Util.userInfo!).Count == 0), "the report did not go again");

            // With the list emptied and no report waiting, the id can now come back only from the
            // server. The results list is reused, so the wait asks for more than one entry.
            h.Util.setDownVideoList([]);
            Login.getInstance().login(h.Util.userInfo, UserInfoKind.Old, results.Add);
            Assert.True(h.RunUntil(() => results.Count > 1));
            Assert.Equal([info.id], h.Util.getDownVideoList(0).Select(v => v.id));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Calls make at each CreateComponent rather than at construction, so the real backend may be
    /// created later. Dispose does nothing, which leaves that backend to whoever made it.
    /// </summary>
    private sealed class LazyVideo(Func<IVideoBackend> make) : IVideoBackend
    {
        public IVideoComponent CreateComponent(Action<Action> postToMainThread) => make().CreateComponent(postToMainThread);

        public void Dispose()
        {
        }
    }
}
