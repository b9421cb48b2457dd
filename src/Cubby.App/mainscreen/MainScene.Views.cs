/*
 * Decides which content view of the main screen is visible and keeps the sub-category columns,
 * button highlights, scroll positions and spinner in step with it. setViewActive is the one place
 * that sets activeViewType; it toggles the nodes that bindLayout found. changeMainCategory raises
 * the spinner while a new category is fetched, and the next setViewActive takes it down again.
 */
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    public enum ViewType
    {
        RECOMMEND = 0,
        VIDEO = 1,
        SEARCH = 2,
        DOWN = 3,
        MORE = 4,
        ACCOUNT = 6,
        FREE = 7,
    }

    public enum AlignType
    {
        CATEGORY = 0,
    }

    /// <summary>
    /// The free view is the default arm, so a new ViewType without an arm of its own would show
    /// that view. It needs an entry in AllViews too, or setViewActive would not toggle it.
    /// </summary>
    private Node viewOf(ViewType type) => type switch
    {
        ViewType.RECOMMEND => recommend_view_obj,
        ViewType.VIDEO => video_view_obj,
        ViewType.SEARCH => search_view_obj,
        ViewType.DOWN => down_view_obj,
        ViewType.MORE => more_view_obj,
        ViewType.ACCOUNT => account_view_obj,
        _ => free_view_obj,
    };

    private static readonly ViewType[] AllViews =
        [ViewType.RECOMMEND, ViewType.VIDEO, ViewType.SEARCH, ViewType.DOWN, ViewType.MORE, ViewType.ACCOUNT, ViewType.FREE];

    public ViewType activeViewType { get; private set; } = ViewType.RECOMMEND;

    public void setViewActive(ViewType type)
    {
        loadingControl(false);
        activeViewType = type;
        foreach (var v in AllViews) viewOf(v).SetActive(v == type);
        bool category = type is ViewType.RECOMMEND or ViewType.VIDEO;
        // Search, family apps and account match none of these three conditions, so they are shown
        // without a column.
        sub_category_obj.SetActive(category);
        sub_category_down_obj.SetActive(type == ViewType.DOWN);
        sub_category_free_obj.SetActive(type == ViewType.FREE);
        if (type == ViewType.MORE) onMoreViewShown();
    }

    /// <summary>Highlights entry <paramref name="category"/> of the main bar (type 0) or of the column (type 1).</summary>
    public void categoryButtonChange(int type, int category)
    {
        _isEditMode = false;
        List<CategoryButtonController> list;
        if (type == 0) list = _mainCategoryBtnList;
        else if (type == 1) list = _subCategoryBtnList;
        else return;
        // An index outside the list, such as -1, matches no button and so clears the whole
        // highlight.
        for (int i = 0; i < list.Count; i++) list[i].setSelected(i == category);
    }

    public void setViewStatus()
    {
        // A second index of 0 stands for the recommend page and any other for a video list, so the
        // saved offset goes to that view.
        var slot = slotOf(_selectCategoryList[0]);
        setScrollY(sub_category_obj, slot.category_offset);
        setScrollY(slot.category_second != 0 ? video_view_obj : recommend_view_obj, slot.view_offset);
    }

    public void changeMainCategory()
    {
        if (search.voiceClipId != -1)
        {
            SoundManager.getInstance().stopEffect(search.voiceClipId);
            search.voiceClipId = -1;
        }
        loadingControl(true);
    }

    public void loadingControl(bool isActive)
    {
        // Cancelling the pending show first keeps a reply that comes within 0.2 seconds from being
        // followed by a late spinner.
        loading.ClearTweens();
        if (isActive) loading.DelayedCall(0.2, () => loading.SetActive(true));
        else loading.SetActive(false);
    }

    public void loading_active(bool is_active)
    {
        loading.ClearTweens();
        loading.SetActive(is_active);
    }

    public void all_cell_remove()
    {
        var manager = Cells.CellManager.getInstance();
        _videoGrid?.clear();
        _videoGrid = null;
        foreach (var cell in _videoCellList) manager.removeCell(cell);
        _videoCellList.Clear();
    }
}
