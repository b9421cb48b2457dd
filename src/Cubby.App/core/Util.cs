using Cubby.Platform;
using Cubby.Platform.Audio;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Timing;

namespace Cubby.App.Core;

/// <summary>
/// The app context: one object for the whole run that outlives every screen and holds what the
/// screens share. Reached through <see cref="getInstance"/>.
/// </summary>
public partial class Util : Behaviour
{
    public enum MAIN_CATEGORY_TYPE
    {
        VIDEO = 0,
        SEARCH = 1,
        DOWN = 2,
        MORE = 3,
        ACCOUNT = 5,
        FREE = 6,
        PREMIUM = 7,
    }

    public enum CHROMECASTSTATE
    {
        NO_DEVICES_AVAILABLE = 0,
        NOT_CONNECTED = 1,
        CONNECTING = 2,
        CONNECTED = 3,
    }

    public enum STATE
    {
        SCREEN = 0,
        RELEASE = 1,
    }

    /// <summary>The kind of a cached picture; selects its sub-folder of the data folder.</summary>
    public enum TextureType
    {
        Category = 0,
        Thumb = 1,
        More = 2,
        Banner = 3,
        Promotion = 4,
        Event = 5,
        RECOMMEND = 6,
        THISWEEKBANNER = 7,
        THISWEEKFULLBANNER = 8,
        SUBRECOMMEND = 10,
        GAME = 11,
        MY = 12,
    }

    /// <summary>Whether a video is on the account's download list and whether its file is here.</summary>
    public enum VIDEO_DOWN_TYPE
    {
        NOT = 0,
        LISTED = 1,
        DOWNLOADED = 2,
    }

    public const string ALERT_PATH = "Popup/prefabs/Alert";
    public const string ALERT_DOWN_PATH = "Popup/prefabs/Alert_Down";
    public const string LAYER_SPRITE_PATH = "Layer/layer";
    public const string BLIND_PATH = "Layer/prefabs/blind";
    public const string CELL_VIDEO_PATH = "View/prefabs/Cell_Video";
    public const string CELL_CATEGORY_PATH = "Category/prefabs/Cell_Category";
    public const string CELL_CATEGORY_BACK_PATH = "Category/prefabs/Cell_Category_Back";
    public const string CELL_CATEGORY_DOWN_PATH = "Category/prefabs/Cell_Category_Down";
    public const string FONT_PATH = "Font/NanumSquareB";

    /// <summary>Speech result handler, set by the search view.</summary>
    public Action<string>? _STTresult;

    /// <summary>Speech status handler, set by the search view.</summary>
    public Action<string>? _MSG;

    /// <summary>The main screen's camera object, set by the main screen.</summary>
    public Node? camera;

    public bool isSoundEnabled = true;

    /// <summary>A button is held down; the back key is ignored meanwhile.</summary>
    public bool isButtonPressed;

    /// <summary>A list is being dragged.</summary>
    public bool isScrollDrag;

    public bool isPause;

    /// <summary>The account view opens in its downloads mode.</summary>
    public bool is_down_view;

    /// <summary>Picture cache: "Thumb/name.png" to its picture. Entries are never removed or replaced; their textures are.</summary>
    public Dictionary<string, ITexture> _textureDict = [];

    /// <summary>The budget the pictures' textures share; the least recently drawn give way.</summary>
    public readonly Cubby.Platform.Drawing.PictureCache pictureCache = new();

    /// <summary>The player's list.</summary>
    public List<VideoInfo> videoInfoList = [];

    public int video_idx_in_player;

    /// <summary>First, second and third category level to reopen (-1 = none).</summary>
    public List<int> makeCategoryList = [0, 0, -1];

    public string alert = ALERT_PATH;
    public string alert_down = ALERT_DOWN_PATH;
    public string layerSprite = LAYER_SPRITE_PATH;
    public string blind_obj = BLIND_PATH;
    public string cell_video = CELL_VIDEO_PATH;
    public string cell_category = CELL_CATEGORY_PATH;
    public string cell_category_back = CELL_CATEGORY_BACK_PATH;
    public string cell_category_down = CELL_CATEGORY_DOWN_PATH;

    /// <summary>Show the download dialog (not told "not today" today).</summary>
    public bool isTodayShowDown = true;

    /// <summary>Event popups still to show.</summary>
    public List<EventInfo> eventInfoList = [];

    /// <summary>The process has not finished its first startup.</summary>
    public bool isFirstStart = true;

    public CHROMECASTSTATE _Chromecaststate = CHROMECASTSTATE.NO_DEVICES_AVAILABLE;

    public int _ChromeCastPlayTime;

    /// <summary>Game entries of the last game list.</summary>
    public List<VideoInfo> game_info_list = [];

    /// <summary>The logged-in account; null = logged out.</summary>
    public UserInfo? userInfo;

    public MAIN_CATEGORY_TYPE mainCategoryType = MAIN_CATEGORY_TYPE.VIDEO;

    public string _deviceId = "";
    public string _deviceModel = "";

    /// <summary>Saved view states, one per view state slot.</summary>
    public List<ViewStatus> viewStatusList = MakeViewStatusList();

    public string prev_search_word = "";

    public Dictionary<string, VIDEO_DOWN_TYPE> _downTypeDict = [];

    public string myFont = FONT_PATH;

    /// <summary>Game screen names by game number - 1.</summary>
    public List<string> game_scene_name_list = ["sticker", "erase", "bubble"];

    public STATE _appState = STATE.SCREEN;

    /// <summary>Pending permission continuation.</summary>
    public Action? _permissionEvent;

    /// <summary>Last play log number.</summary>
    public int game_seq = -1;

    /// <summary>
    /// The instance for the whole run: the "Util" object of the running game, created on first use and
    /// kept across screen changes.
    /// </summary>
    public static Util getInstance() => of(CubbyContext.Current);

    /// <summary>The instance of a context's game, created on first use.</summary>
    internal static Util of(CubbyContext context)
    {
        if (context.util is { IsDestroyed: false } known) return known;
        var game = context.game;
        var existing = game.Find("Util")?.GetBehaviour<Util>();
        if (existing != null && !existing.IsDestroyed) return context.util = existing;
        var node = game.CreatePersistent("Util");
        var util = new Util();
        context.util = util;
        node.AddBehaviour(util);
        util.init(context);
        return util;
    }

    /// <summary>Forgets the running app's instance (a new run on the same data starts from scratch).</summary>
    internal static void resetInstance() => resetInstance(CubbyContext.Current);

    /// <summary>Forgets a context's instance so that a new app on the same game starts from scratch.</summary>
    internal static void resetInstance(CubbyContext context)
    {
        var known = context.util;
        context.util = null;
        if (known == null) return;
        if (known._ownsEnv) known.env.Dispose();
        if (!known.IsDestroyed) known.Node.Destroy();
    }

    /// <summary>What this context was built from.</summary>
    public AppEnvironment env = null!;

    private bool _ownsEnv;

    /// <summary>The data folder, without a trailing slash.</summary>
    public string dataPath => env.dataPath;

    public PreferencesStore prefs => env.prefs;

    public ServerClient server => env.server;

    /// <summary>Text measurers of the app font at sizes 28 and 20.</summary>
    public Text _category_text = null!;

    public Text _video_text = null!;

    private void init(CubbyContext context)
    {
        if (context.env == null)
        {
            context.env = AppEnvironment.CreateTemporary();
            _ownsEnv = true;
        }
        env = context.env;
        myObj = env.host;
        isSoundEnabled = prefs.GetInt("sound_enabled", 1) == 1;
        isTodayShowDown = prefs.GetInt("today_show_day", 0) != env.now().Day;
        // The measurers are never seen or touched: hidden, and no target for the pointer.
        Node.BlocksRaycasts = false;
        _category_text = Node.Add(new Text("category_text") { FontSize = 28, Font = myFont, Wrap = false, RaycastTarget = false });
        _video_text = Node.Add(new Text("video_text") { FontSize = 20, Font = myFont, Wrap = false, RaycastTarget = false });
        _category_text.SetActive(false);
        _video_text.SetActive(false);
    }

    private static List<ViewStatus> MakeViewStatusList()
    {
        var list = new List<ViewStatus>(6);
        for (var i = 0; i < 6; i++) list.Add(new ViewStatus());
        return list;
    }

    public static System.Numerics.Vector2 getDesignSize() => new(1280f, 720f);

    public void SetAppState(STATE state) => _appState = state;

    public STATE GetAppState() => _appState;

    public void setcallbackSTTresult(Action<string>? handler) => _STTresult = handler;

    public void setcallbackMSG(Action<string>? handler) => _MSG = handler;

    protected override void OnDestroy()
    {
        disposeTextures();
        // A host can outlive its context (tests, a reset); it must not call into a dead one.
        listen(_myObj, false);
        base.OnDestroy();
    }
}
