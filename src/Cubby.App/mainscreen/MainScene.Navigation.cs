/*
 * Handles the presses that switch the main screen between its views, and the jumps to a category
 * named by server numbers. A handler typically refuses while a cell downloads, highlights its
 * button, stops if its view is already open, then records mainCategoryType and builds the view.
 * Category presses run through two onClick_Category overloads: the first picks the tab and the
 * entry to restore, the second records the selection and hands over to makeCategory. The open
 * category, makeCategoryList and the saved offsets live in Util, so a new scene can reopen what
 * the last one showed; _selectCategoryList is this scene's own selection.
 */
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    // Indexes of the main bar that handlers other than the top categories highlight.
    private const int SearchButton = 4, FamilyButton = 5, AccountButton = 6, FreeButton = 7;
    /// <summary>
    /// Distinct from -1, which means no selection in makeCategoryList and a jump in
    /// onClick_Category(int).
    /// </summary>
    private const int BackEntry = -100;

    internal Util.MAIN_CATEGORY_TYPE mainCategoryType
    {
        get => Util.getInstance().mainCategoryType;
        set => Util.getInstance().mainCategoryType = value;
    }

    /// <summary>
    /// Read through Util at each use: comeOnline puts a new list there, so a kept reference would
    /// go stale.
    /// </summary>
    private static List<int> makeCategoryList => Util.getInstance().makeCategoryList;

    /// <summary>
    /// Slots 0 to 3 belong to the top categories, 4 is read by search and downloads, 5 by the free
    /// view; onClick_Premium reads slot 3 as well.
    /// </summary>
    internal static List<ViewStatus> viewStatusList => Util.getInstance().viewStatusList;

    /// <summary>True (and the alert shown) while a cell is downloading: navigation would recycle it.</summary>
    internal bool refuseWhileDownloading()
    {
        if (Cells.CellManager.getInstance().downVideoCnt <= 0) return false;
        showAlert(AlertType.DOWNLOADING_IMPOSSIBLE);
        return true;
    }

    private bool refuseOffline()
    {
        if (Util.getInstance().isNetworkConnet()) return false;
        showAlert(AlertType.NETWORK_ONLY);
        return true;
    }

    private static void sendButtonLog(string label) =>
        MainLinks.SendButtonFireBaseLog(label, "", "", "");

    /// <summary>Switches to top category <paramref name="category"/>, or with -1 to the one a jump wrote into makeCategoryList.</summary>
    public void onClick_Category(int category)
    {
        // The || stops at the first refusal, so a press shows one alert at most.
        if (refuseWhileDownloading() || refuseOffline()) return;
        if (category != -1 && (category < 0 || category >= _categoryList.Count || isTopHidden(category))) return;
        changeMainCategory();

        // On a jump goDirectCategory has already filled makeCategoryList and _selectCategoryList,
        // so no saved slot is read. With makeCategoryList at [1, 3, -1] the tab is 1 and the call
        // below becomes entry 3 at level 1.
        bool isJump = category == -1;
        if (isJump)
        {
            category = makeCategoryList[0];
            categoryButtonChange(0, category);
        }
        else
        {
            categoryButtonChange(0, category);
            if (mainCategoryType == Util.MAIN_CATEGORY_TYPE.VIDEO && category == makeCategoryList[0])
            {
                // Already on screen: the pending indicator would otherwise stay up.
                loadingControl(false);
                return;
            }
        }

        mainCategoryType = Util.MAIN_CATEGORY_TYPE.VIDEO;
        stopScroll(sub_category_obj);

        int entry, level;
        if (isJump)
        {
            entry = makeCategoryList[1];
            level = 1;
        }
        else
        {
            // Must run before makeCategoryList is cleared below, since it reads the tab being left
            // from there.
            saveLeavingTab();
            var slot = slotOf(category);
            _selectCategoryList[0] = category;
            _selectCategoryList[1] = slot.category_second;
            _selectCategoryList[2] = slot.category_third;
            // A tab left inside a third-level list reopens through its second-level entry: saved
            // second 2 and third 1 give entry 2, level 1. Without a saved third, the tab itself is
            // opened at level 0.
            if (slot.category_third >= 0) { entry = slot.category_second; level = 1; }
            else { entry = category; level = 0; }
            setViewStatus();
        }

        // Cleared so that the next call does not take the entry for the one already open and
        // return; on a jump the entry came from this very list and would match.
        makeCategoryList[0] = -1;
        makeCategoryList[1] = -1;
        makeCategoryList[2] = -1;
        onClick_Category(entry, level, false, "", false);
    }

    /// <summary>
    /// Stores the scroll offsets of the tab being left; second index 0 is the recommend page, other
    /// values the video grid. Without a top category from 0 to 3 there is nothing to save.
    /// </summary>
    private void saveLeavingTab()
    {
        int leaving = makeCategoryList[0];
        if (leaving < 0 || leaving >= 4) return;
        var slot = viewStatusList[leaving];
        slot.category_offset = getScrollY(sub_category_obj);
        slot.view_offset = getScrollY(makeCategoryList[1] != 0 ? video_view_obj : recommend_view_obj);
    }

    /// <summary>
    /// An index without a slot gets a new ViewStatus that is not added to the list, so values
    /// written to it are not kept.
    /// </summary>
    private static ViewStatus slotOf(int index) =>
        index >= 0 && index < viewStatusList.Count ? viewStatusList[index] : new ViewStatus();

    /// <summary>Selects entry <paramref name="category"/> of level <paramref name="type"/>; -100 is the back entry of a third-level column.</summary>
    public void onClick_Category(int category, int type, bool isAwake, string subcategoryName, bool issubcategory)
    {
        if (!isAwake) SendCategoryFireBaseLog(category, subcategoryName, issubcategory);
        if (refuseWhileDownloading()) return;

        // A press on the entry already open does nothing. A restored screen skips this test,
        // because the entry it reopens is the one makeCategoryList still names.
        if (isAwake) setViewStatus();
        else if (type >= 0 && type < 3 && category == makeCategoryList[type]) return;

        if (category == BackEntry)
        {
            if (makeCategoryList[2] == -1)
            {
                // No third-level list was asked for: the list on screen is the second level's, keep it.
                _selectCategoryList[1] = makeCategoryList[1];
                _isMakeVideo = false;
            }
            else
            {
                _selectCategoryList[1] = 0;
            }
            _selectCategoryList[2] = -1;
            makeCategoryList[2] = -1;
            // Leaves the third level for the column above: type 2 becomes 0 for makeCategory.
            type -= 2;
        }
        else if (type >= 0 && type < 3)
        {
            _selectCategoryList[type] = category;
        }

        makeCategory(type, isAwake);
    }

    public void onClick_Search(bool isAwake)
    {
        // Restoring skips the log, the refusals and the already-open test: mainCategoryType still
        // says SEARCH here although this scene has built no view.
        if (isAwake)
        {
            categoryButtonChange(0, SearchButton);
            mainCategoryType = Util.MAIN_CATEGORY_TYPE.SEARCH;
            setScrollY(search_view_obj, viewStatusList[4].view_offset);
            makeSearchView(true);
            return;
        }
        sendButtonLog("검색");
        if (refuseWhileDownloading() || refuseOffline()) return;
        changeMainCategory();
        categoryButtonChange(0, SearchButton);
        if (mainCategoryType == Util.MAIN_CATEGORY_TYPE.SEARCH) { loadingControl(false); return; }
        mainCategoryType = Util.MAIN_CATEGORY_TYPE.SEARCH;
        makeSearchView(true);
    }

    public void onClick_Down(bool isAwake)
    {
        sendButtonLog("다운");
        if (refuseWhileDownloading()) return;
        // Set before the early return, because onClick_Account passes this flag on to choose what
        // the account view opens with.
        Util.getInstance().is_down_view = true;
        if (!isAwake && mainCategoryType == Util.MAIN_CATEGORY_TYPE.DOWN) return;
        mainCategoryType = Util.MAIN_CATEGORY_TYPE.DOWN;
        if (isAwake) setScrollY(down_view_obj, viewStatusList[4].view_offset);
        makeDownCategory();
        makeVideoView(ViewType.DOWN, viewStatusList[4].category_second, false, null, true);
    }

    /// <summary>
    /// No offline check here: this is the view an offline start opens, with is_down_view set so the
    /// downloads show.
    /// </summary>
    public void onClick_Account(bool isAwake)
    {
        sendButtonLog("계정");
        if (refuseWhileDownloading()) return;
        changeMainCategory();
        categoryButtonChange(0, AccountButton);
        if (!isAwake && mainCategoryType == Util.MAIN_CATEGORY_TYPE.ACCOUNT) { loadingControl(false); return; }
        mainCategoryType = Util.MAIN_CATEGORY_TYPE.ACCOUNT;
        makeAccountView(Util.getInstance().is_down_view);
    }

    public void onClick_More()
    {
        sendButtonLog("패밀리앱");
        if (refuseWhileDownloading() || refuseOffline()) return;
        changeMainCategory();
        categoryButtonChange(0, FamilyButton);
        // A fresh screen has no family view yet, so a restored MORE must build it.
        if (mainCategoryType == Util.MAIN_CATEGORY_TYPE.MORE && _moreAppsStarted) { loadingControl(false); return; }
        mainCategoryType = Util.MAIN_CATEGORY_TYPE.MORE;
        startMoreAppList();
    }

    public void onClick_Free(bool isAwake)
    {
        if (refuseWhileDownloading()) return;
        sendButtonLog("무료");
        if (refuseOffline()) return;
        changeMainCategory();
        if (!isAwake && mainCategoryType == Util.MAIN_CATEGORY_TYPE.FREE) { loadingControl(false); return; }
        mainCategoryType = Util.MAIN_CATEGORY_TYPE.FREE;
        if (isAwake) setScrollY(free_view_obj, viewStatusList[5].view_offset);
        makeFreeCategory();
        // Entry 0 is the weekly shelf, so 0 asks for category -1 and gets null, while 3 asks for
        // category 2.
        int n = viewStatusList[5].category_second;
        makeVideoView(ViewType.FREE, n, false, freeCategoryAt(n - 1), true);
        categoryButtonChange(0, FreeButton);
    }

    public void onClick_Premium(bool isAwake)
    {
        sendButtonLog("놀이교실");
        if (refuseWhileDownloading()) return;
        changeMainCategory();
        if (!isAwake && mainCategoryType == Util.MAIN_CATEGORY_TYPE.PREMIUM) { loadingControl(false); return; }
        mainCategoryType = Util.MAIN_CATEGORY_TYPE.PREMIUM;
        if (isAwake) setScrollY(down_view_obj, viewStatusList[3].view_offset);
        makeDownCategory();
        makeVideoView(ViewType.DOWN, viewStatusList[3].category_second, false, null, true);
        categoryButtonChange(0, FreeButton);
    }

    /// <summary>
    /// Counts in the filtered list, as the column does, so an index may name another category once
    /// one is hidden. Outside the list the result is null, which makeVideoView receives for the
    /// weekly shelf too.
    /// </summary>
    private FreeCategoryInfo? freeCategoryAt(int index) =>
        shownFreeCategories() is var shown && index >= 0 && index < shown.Count ? shown[index] : null;

    /// <summary>
    /// Jumps to a category named by the server's numbers. A number no child carries falls back to the
    /// top category's first entry instead of being used as an index.
    /// </summary>
    public void goDirectCategory(int first, int second, int third)
    {
        // first is an index into _categoryList, while second and third are seq numbers looked up
        // among the children. With children of seq 10 and 20, second 20 gives index 1; an unknown
        // third leaves -1, so the second-level entry opens.
        if (first < 0 || first >= _categoryList.Count || isTopHidden(first)) return;
        var top = _categoryList[first];
        int secondIdx = top.childList.FindIndex(c => c.seq == second);
        int thirdIdx = -1;
        // A hidden series is not opened: the tab's home is.
        if (secondIdx < 0 || isSeriesAtHidden(first, secondIdx)) secondIdx = 0;
        else if (third != -1) thirdIdx = top.childList[secondIdx].childList.FindIndex(c => c.seq == third);

        makeCategoryList[0] = first;
        makeCategoryList[1] = secondIdx;
        makeCategoryList[2] = thirdIdx;
        // Both lists are filled because the jump path below writes only the second-level selection
        // itself.
        for (int i = 0; i < 3; i++) _selectCategoryList[i] = makeCategoryList[i];
        onClick_Category(-1);
    }

    /// <summary>
    /// category_first counts from 1 and becomes an index here; the other two stay seq numbers.
    /// </summary>
    public void goDirectCategory(VideoInfo info) =>
        goDirectCategory(info.category_first - 1, info.category_second, info.category_third);

    /// <summary>
    /// Expects _selectCategoryList to hold the tab already, since the event is filed under that
    /// tab's name. A sub-entry without a name is logged only when it is the back entry, and -1 is
    /// not logged.
    /// </summary>
    public void SendCategoryFireBaseLog(int category, string SubCategoryName, bool isSubCategory)
    {
        if (category == -1) return;
        int top = _selectCategoryList[0];
        string n = top >= 0 && top < _categoryList.Count ? _categoryList[top].name ?? "" : "";
        var util = Util.getInstance();
        if (!isSubCategory) util.sendAnalytics(n, "data", "카테고리 터치");
        else if (string.IsNullOrEmpty(SubCategoryName))
        {
            if (category == BackEntry) util.sendAnalytics(n, "data", parent_sub_categoryName + "에서 뒤로 이동");
        }
        else util.sendAnalytics(n, "data", SubCategoryName + " 터치");
    }

    public void goGameScene(string sceneName) => MainLinks.loadScreen(sceneName);
}
