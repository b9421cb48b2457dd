/*
 * Takes the main screen from creation to its first open view. onCreated leads to Awake2, after the
 * permission question if this is the first screen of the process; request_get_system then settles
 * whether the app is online and may stop it with a notice. makeMainScene2 resets the scene's lists
 * and either starts the online requests or goes straight to startMainScene with stored data.
 * startMainScene restores the login on a first start, and startMainScene2 opens the category kept
 * in Util. isStart governs the permission question, while util.isFirstStart governs the logo and
 * the login.
 */
using System.Collections;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    /// <summary>True until the first main screen of the process has been created.</summary>
    public static bool isStart
    {
        get => CubbyContext.Current.isStart;
        set => CubbyContext.Current.isStart = value;
    }

    public const string AppPackageId = "app.cubby.kids";

    /// <summary>
    /// The idx playBgm compares with; -1 lets the next call start the music.
    /// </summary>
    private int _bgmKind = -1;
    public AlignType _alignType = AlignType.CATEGORY;
    public string _categoryThumbName = "";
    public const float CATEGORY_PADDING = 2;
    private bool _awoken;

    /// <summary>The main screen was created: keep the display awake, ask for permissions once per process.</summary>
    private void onCreated()
    {
        var util = Util.getInstance();
        Cubby.Platform.Log.Info(util.isFirstStart ? "MainScene: first start" : "MainScene: entered again");
        MainLinks.keepScreenOn();
        search.voiceClipId = -1;
        // The start screen showed the logo already: it stays up while the permission answer comes back
        // (its timers start in Awake2 all the same).
        if (util.isFirstStart) logo.Node.SetActive(true);
        if (isStart)
        {
            // Cleared before the question is shown, so a screen created while it is still open
            // does not ask again.
            isStart = false;
            MainLinks.showPermission(Awake2);
        }
        else
        {
            Awake2();
        }
    }

    public void Awake2()
    {
        // The permission answer can arrive after the screen is gone, and a second call would
        // register the back action and start the request twice.
        if (_awoken || IsDestroyed) return;
        _awoken = true;
        var util = Util.getInstance();
        MainLinks.setLoginLoading(loading);
        createFolder();

        var back = BackKeyManager.getInstance();
        back.addBackkeyAcation(() => showAlert(AlertType.FINISH));
        // Stays off until startMainScene, or the end of the logo on a first start, turns it on.
        back.isBackKeyEnabled = false;

        Cells.CellManager.getInstance().topPanel = topPanel;

        if (util.isFirstStart)
        {
            logo.Node.SetActive(true);
            logo.startLoading();
            // A first start lets the logo run before the server is asked; an entered-again screen
            // asks at once.
            Node.DelayedCall(7, makeMainScene);
        }
        else
        {
            // From here on the logo may be used only where isFirstStart is true, as startMainScene
            // does.
            logo.Node.Destroy();
            startNamedTask("request_get_system", request_get_system());
        }
    }

    public void createFolder() => FilePath.createFolder();

    public void makeMainScene() => startNamedTask("request_get_system", request_get_system());

    public IEnumerator request_get_system()
    {
        var util = Util.getInstance();
        var request = util.server.Post(MyUrl.GET_SYSTEM, ("os", "android"), ("version", MainLinks.getVersion()));
        yield return request.task;
        var reply = request;
        // Online or offline is this question's answer: a server that does not answer leaves the app offline.
        util.noteServerAnswer(reply);
        if (reply.isError)
        {
            makeMainScene2();
            yield break;
        }

        var json = JsonRead.ParseObject(reply.text);
        string pause = JsonRead.Text(json, "pause"), update = JsonRead.Text(json, "update");
        string state = JsonRead.Text(json, "state");
        if (state == "SCREEN") util.SetAppState(Util.STATE.SCREEN);
        else if (state == "RELEASE") util.SetAppState(Util.STATE.RELEASE);

        bool isUpdate = false;
        string message = "";
        // A pause outranks an update: with both texts present the pause text is shown, isUpdate
        // stays false and no store page opens.
        if (pause.Length > 0) message = pause;
        else if (update.Length > 0) { message = update; isUpdate = true; }

        if (message.Length == 0)
        {
            makeMainScene2();
            yield break;
        }

        endStartRetry();
        var alert = MyAlert.create(logoPanel);
        alert.setAlert(message, "확 인", "");
        alert.alertEvent += _ =>
        {
            // The app ends here either way: the store page for the update needs no grown-up's answer.
            if (isUpdate) Safety.ParentGate.letThrough(() => ExternalOpener.withoutPageCheck(() => MainLinks.showLink(AppPackageId)));
            MainLinks.quitApp();
        };
    }

    public void makeMainScene2()
    {
        loadingControl(true);
        panel.SetActive(true);
        var util = Util.getInstance();

        _bgmKind = -1;
        _alignType = AlignType.CATEGORY;
        _isEditMode = false;
        _categoryThumbName = "";

        findMainCategoryButtons();
        _subCategoryBtnList = [];

        _categoryList = [];
        _freecategoryList = [];
        _videoInfoList = [];
        _WeekFreeInfoList = [];
        _videoCellList = [];
        _isMakeVideo = true;
        // A copy, so that selecting in this scene does not change Util's list, which still names
        // the category to reopen.
        _selectCategoryList = [.. util.makeCategoryList];
        // Until the tree arrives the bar shows the last one's names (none on a first start).
        applyCategoryLabels(util.getCategoryInfoListInPrefs());

        // Online, this method only starts the requests and opens no view; the direct call to
        // startMainScene below is for the offline case.
        if (util.isNetworkConnet())
        {
            startNamedTask("get_config", get_config());
            startNamedTask("get_Freecategory", get_Freecategory());
            startNamedTask("get_thisWeekFree", get_thisWeekFree());
            startNamedTask("get_subrecommend", get_subrecommend());
            startNamedTask("get_main_recommend", get_main_recommend());
            return;
        }

        // Offline, the tree comes from the one stored earlier, and ACCOUNT with is_down_view set
        // makes startMainScene2 open the account view on the downloads.
        if (util.isFirstStart) util.setDownTypeList();
        util.is_down_view = true;
        _categoryList = util.getCategoryInfoListInPrefs();
        util.mainCategoryType = Util.MAIN_CATEGORY_TYPE.ACCOUNT;
        startMainScene();
    }

    public void startMainScene()
    {
        endStartRetry();
        var util = Util.getInstance();
        if (!util.isFirstStart)
        {
            playBgm(0);
            BackKeyManager.getInstance().isBackKeyEnabled = true;
            startMainScene2();
            return;
        }

        if (util.isNetworkConnet())
        {
            var stored = util.getUserInfoInPrefs();
            // An Old login is restored only if old_auto is stored and not 0. Otherwise the stored
            // user and the list of downloaded videos are emptied and the screen opens without a
            // login.
            if (stored == null || (stored.kind == UserInfoKind.Old && util.prefs.GetInt("old_auto", 0) == 0))
            {
                util.setUserInfoInPrefs(null);
                util.userInfo = null;
                util.setDownVideoList([]);
                startMainScene2();
            }
            else
            {
                // The view opens whatever the outcome of the restore.
                MainLinks.login(stored, stored.kind, type =>
                {
                    startMainScene2();
                    login_callback(type);
                });
            }
        }
        else
        {
            playBgm(0);
            startMainScene2();
        }

        util.isFirstStart = false;
        // Attached before the logo is told to end, so the event cannot pass unheard. The back key,
        // the music and the question of who watches wait for it.
        logo.loadingEvent += () =>
        {
            BackKeyManager.getInstance().isBackKeyEnabled = true;
            playBgm(0);
            askWhoWatches(showEventPopupsWhenReady);
        };
        // A logo still running is only flagged to end; one that has finished its start is ended
        // now.
        if (logo.isStartFinish) logo.ending();
        else logo.isEndingCall = true;
    }

    /// <summary>Opens the view of the main category shown last.</summary>
    public void startMainScene2()
    {
        var util = Util.getInstance();
        // Comes first because it may change both mainCategoryType and makeCategoryList, which the
        // switch reads.
        leaveHiddenTab();
        var m = util.makeCategoryList;
        switch (util.mainCategoryType)
        {
            case Util.MAIN_CATEGORY_TYPE.VIDEO:
                categoryButtonChange(0, m[0]);
                // A list of [1, 2, 0] reopens third-level entry 0 at level 2; [1, 0, -1] reopens
                // tab 1 at level 0.
                if (m[2] != -1) onClick_Category(m[2], 2, true, "", false);
                else onClick_Category(m[0], 0, true, "", false);
                break;
            case Util.MAIN_CATEGORY_TYPE.SEARCH:
                onClick_Search(true);
                break;
            // Downloads reopen through the account view, which is_down_view, set by onClick_Down,
            // turns to the downloads.
            case Util.MAIN_CATEGORY_TYPE.DOWN:
            case Util.MAIN_CATEGORY_TYPE.ACCOUNT:
                onClick_Account(true);
                break;
            case Util.MAIN_CATEGORY_TYPE.MORE:
                onClick_More();
                break;
            case Util.MAIN_CATEGORY_TYPE.FREE:
                onClick_Free(true);
                break;
            case Util.MAIN_CATEGORY_TYPE.PREMIUM:
                onClick_Premium(true);
                break;
        }
    }

    public void playBgm(int idx)
    {
        // Lets the start call this twice: a first start offline plays before the view opens, and
        // the call at the logo's end then changes nothing.
        if (idx == _bgmKind) return;
        _bgmKind = 0;
        SoundManager.getInstance().playBackground("Sound/bgm/play");
    }

    public void stopBgm() => SoundManager.getInstance().stopBackground();
}
