using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

// What a parent hid from the watching child: every list of the screen goes through the one filter, and the
// screen looks again when it changes (a parent's toggle, another child).
public partial class MainScene
{
    internal static HiddenShows hidden => Util.getInstance().env.hiddenShows;

    // The last grid shown from a list, so it can be shown again through the filter.
    internal (Node panel, List<VideoInfo> source, Cell.Cell_Type type, Node content, CategoryInfo? first)? _lastGrid;

    private bool isTopHidden(int index) => topCategory(index) is { } top && hidden.isCategoryHidden(top.seq);

    private int firstVisibleTop()
    {
        for (int i = 0; i < _categoryList.Count && i < CategoryButtonCount; i++)
            if (!isTopHidden(i)) return i;
        return -1;
    }

    /// <summary>Whether the second-level entry at <paramref name="second"/> of top <paramref name="top"/> is a hidden series.</summary>
    private bool isSeriesAtHidden(int top, int second) =>
        topCategory(top) is { } t && childAt(t, second) is { } s && hidden.isSeriesHidden(t.seq, s.seq);

    private List<FreeCategoryInfo> shownFreeCategories() => _freecategoryList.Where(f => !hidden.isHidden(f)).ToList();

    private bool isSeriesEntryHidden(CategoryInfo entry, bool secondLevel)
    {
        var top = topCategory(_selectCategoryList[0]);
        if (top == null) return false;
        return secondLevel ? hidden.isSeriesHidden(top.seq, entry.seq) : hidden.isCategoryHidden(entry.seq);
    }

    /// <summary>A tab the child may not see is not opened; the first one left is.</summary>
    private void leaveHiddenTab()
    {
        var util = Util.getInstance();
        if (util.mainCategoryType != Util.MAIN_CATEGORY_TYPE.VIDEO) return;
        var m = util.makeCategoryList;
        if (!isTopHidden(m[0]))
        {
            // Back from the player into a series hidden since: the tab's home instead.
            if (!isSeriesAtHidden(m[0], m[1])) return;
            m[1] = _selectCategoryList[1] = 0;
            m[2] = _selectCategoryList[2] = -1;
            return;
        }
        int top = firstVisibleTop();
        if (top < 0)
        {
            util.mainCategoryType = Util.MAIN_CATEGORY_TYPE.ACCOUNT;
            return;
        }
        util.makeCategoryList[0] = _selectCategoryList[0] = top;
        util.makeCategoryList[1] = _selectCategoryList[1] = 0;
        util.makeCategoryList[2] = _selectCategoryList[2] = -1;
    }

    private void onHiddenChanged()
    {
        if (IsDestroyed) return;
        applyCategoryLabels();
        if (activeViewType is ViewType.RECOMMEND or ViewType.VIDEO && isTopHidden(_selectCategoryList[0]))
        {
            int top = firstVisibleTop();
            if (top < 0) onClick_Account(false);
            else onClick_Category(top);
            return;
        }
        if (activeViewType == ViewType.VIDEO && isSeriesAtHidden(_selectCategoryList[0], _selectCategoryList[1]))
        {
            goDirectCategory(_selectCategoryList[0], -1, -1);
            return;
        }
        switch (activeViewType)
        {
            case ViewType.RECOMMEND:
                makeRecommendView();
                break;
            case ViewType.FREE:
                makeFreeCategory();
                goto default;
            default:
                if (_lastGrid is not { } g || g.type == Cell.Cell_Type.DOWN || g.panel.IsDestroyed) break;
                all_cell_remove();
                showCells(g.panel, g.source, g.type, g.content, g.first);
                if (g.content.Parent is { } viewport) setVideoCellPosition(viewport, g.type == Cell.Cell_Type.SERCH ? 4 : 3);
                break;
        }
        if (activeViewType is ViewType.RECOMMEND or ViewType.VIDEO && _subCategoryBtnList.Count > 0) rebuildColumn();
    }

    // The column on screen again, without asking for its list.
    private void rebuildColumn()
    {
        var top = topCategory(_selectCategoryList[0]);
        int s = _selectCategoryList[1], u = _selectCategoryList[2];
        var second = childAt(top, s);
        bool third = u >= 0 && second is { childList.Count: > 0 };
        buildCategoryColumn(third ? second!.childList : top?.childList ?? [], third);
        categoryButtonChange(1, third ? u + 1 : s);
    }
}
