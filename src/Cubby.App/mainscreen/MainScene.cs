/*
 * Holds the main screen's shared state and ties its life to the events it listens to. Awake
 * registers the screen as current, subscribes, resolves the layout's nodes and only then calls
 * onCreated; OnDestroy undoes the registration and the subscriptions. The node fields are looked
 * up by the names that MainSceneLayout gives, so the layout must be built before Awake runs.
 * findMainCategoryButtons then connects the bar's buttons to their click handlers. The other parts
 * of the class work on the lists and nodes kept here.
 */
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen: one bar of main category buttons, at most one sub-category column and exactly one
/// content view. Its node is named "MainScene" so that the app context finds it.
/// </summary>
public partial class MainScene : Behaviour
{
    public const string ScreenName = "MainScene";

    // Catalogue state, rebuilt on every entry of the screen.
    public List<CategoryInfo> _categoryList = [];
    public List<FreeCategoryInfo> _freecategoryList = [];
    public List<VideoInfo> _videoInfoList = [];
    public List<VideoInfo> _WeekFreeInfoList = [];
    public List<RecommendBannerInfo> mainBannerInfo = [];
    public List<RecommendBannerInfo> subBannerInfo = [];
    public string _WeekFreeBannerName = "";
    public string _WeekFreeFullBannerName = "";
    public RecommendInfo? _recommendInfo;

    /// <summary>The selection being built: top index, second index, third index or -1.</summary>
    public List<int> _selectCategoryList = [0, 0, -1];
    /// <summary>
    /// Cells of the list on screen; all_cell_remove hands each one to the cell manager before it
    /// empties the list.
    /// </summary>
    public List<Cell> _videoCellList = [];
    /// <summary>
    /// categoryButtonChange highlights by position in this list, so its order has to follow
    /// MainButtonNames.
    /// </summary>
    public List<CategoryButtonController> _mainCategoryBtnList = [];
    public List<CategoryButtonController> _subCategoryBtnList = [];
    /// <summary>
    /// Reset by categoryButtonChange, so edit mode does not survive a change of category.
    /// </summary>
    public bool _isEditMode;
    public bool _isMakeVideo = true;
    public string parent_sub_categoryName = "";
    private bool _moreAppsStarted;
    /// <summary>
    /// The game that Awake subscribed to, kept so that OnDestroy unsubscribes from the same object;
    /// null if there was none.
    /// </summary>
    private Cubby.Platform.Game? _game;

    // Objects of the layout, found by name when the screen is built.
    public Loading logo = null!;
    /// <summary>
    /// Hidden and shown by loadingControl, which also hangs its delayed call on this node.
    /// </summary>
    public Node loading = null!;
    public Node logoPanel = null!, topPanel = null!, panel = null!, alert_panel = null!;
    public Node main_category_obj = null!;
    public Node sub_category_obj = null!, sub_category_down_obj = null!, sub_category_free_obj = null!;
    public Node recommend_view_obj = null!, video_view_obj = null!, search_view_obj = null!, down_view_obj = null!;
    public Node more_view_obj = null!, account_view_obj = null!, free_view_obj = null!, search_blind_obj = null!;
    public Node _WeekFreeBannerTexture = null!, _WeekFreeBannerFullTexture = null!;

    /// <summary>The main screen on the canvas, if one is loaded.</summary>
    public static MainScene? current
    {
        // The reference lives in the app context rather than in a static field, so it follows
        // whichever context is current.
        get => CubbyContext.Current.mainScene;
        private set => CubbyContext.Current.mainScene = value;
    }

    /// <summary>
    /// Util and the Cell event are shared beyond this screen and hold a reference to each handler.
    /// Every subscription made here therefore needs its counterpart in OnDestroy, or a destroyed
    /// screen would go on receiving events.
    /// </summary>
    protected override void Awake()
    {
        current = this;
        _game = Game;
        if (_game != null) _game.FocusChanged += onApplicationFocus;
        Util.getInstance().onWebViewMessage += onWebViewMessage;
        Util.getInstance().onOpenFailedEvent += onOpenFailed;
        Cell.onDownFilesChanged += onDownFilesChanged;
        Util.getInstance().env.profiles.changed += onProfileChanged;
        hidden.changed += onHiddenChanged;
        // The node fields are null until this has run, so the cast buttons and onCreated have to
        // come after it.
        bindLayout();
        bindCastButtons();
        onCreated();
    }

    protected override void OnDestroy()
    {
        // If another main screen has registered itself in the meantime, its entry must stay.
        if (current == this) current = null;
        releaseSearchReceivers();
        releaseCastButtons();
        if (_game != null) _game.FocusChanged -= onApplicationFocus;
        Util.getInstance().onWebViewMessage -= onWebViewMessage;
        Util.getInstance().onOpenFailedEvent -= onOpenFailed;
        Cell.onDownFilesChanged -= onDownFilesChanged;
        Util.getInstance().env.profiles.changed -= onProfileChanged;
        hidden.changed -= onHiddenChanged;
    }

    /// <summary>
    /// The paths start at this screen's own node and repeat the names used in MainSceneLayout.
    /// Renaming or moving a node there without changing its path here stops the screen in Awake,
    /// with an exception that names the missing path.
    /// </summary>
    private void bindLayout()
    {
        var root = Node;
        Node need(string path) => root.Find(path) ?? throw new InvalidOperationException("main screen has no " + path);
        logoPanel = need("logoPanel");
        logo = need("logoPanel/logo").GetBehaviour<Loading>()!;
        topPanel = need("topPanel");
        alert_panel = need("alertPanel");
        panel = need("panel");
        loading = need("loadingPanel/loading");
        main_category_obj = need("panel/main_category");
        sub_category_obj = need("panel/sub_category");
        sub_category_down_obj = need("panel/sub_category_down");
        sub_category_free_obj = need("panel/sub_category_free");
        recommend_view_obj = need("panel/views/recommend_view");
        video_view_obj = need("panel/views/video_view");
        search_view_obj = need("panel/views/search_view");
        down_view_obj = need("panel/views/down_view");
        more_view_obj = need("panel/views/more_view");
        account_view_obj = need("panel/views/account_view");
        free_view_obj = need("panel/views/free_view");
        search_blind_obj = need(SearchViewLayout.BlindName);
        _WeekFreeBannerTexture = need("panel/views/free_view/WeekBanner");
        _WeekFreeBannerFullTexture = need("panel/views/free_view/WeekFullBanner");
    }

    /// <summary>Button names of the main bar, in the order of their highlight indexes.</summary>
    public static readonly string[] MainButtonNames = ["mallo", "rumbo", "animation", "premium", "search", "family", "account", "free"];

    /// <summary>
    /// Starts a fresh list on each call, so calling it again does not add the buttons twice.
    /// </summary>
    private void findMainCategoryButtons()
    {
        _mainCategoryBtnList = [];
        for (int i = 0; i < MainButtonNames.Length; i++)
        {
            // A name without a node is passed over, and the buttons after it then move up one
            // position in the list.
            if (main_category_obj.Find(MainButtonNames[i]) is not { } button) continue;
            var controller = controllerOf(button);
            // The index is passed as an argument, so each handler keeps its own value; a lambda
            // written here over i would see the loop's final value.
            controller.onClickEvent = mainButtonAction(i);
            _mainCategoryBtnList.Add(controller);
        }
        // The notice button stays out of the list because it has a click handler but no highlight.
        if (main_category_obj.Find("notice") is { } notice) UiKit.replaceClick(notice, onClick_Notice);
    }

    // Which handler each button of the bar runs.
    private Action mainButtonAction(int index) => index switch
    {
        < 4 => () => onClick_Category(index),
        4 => () => onClick_Search(false),
        5 => onClick_More,
        6 => () => onClick_Account(false),
        _ => () => onClick_Free(false),
    };
}
