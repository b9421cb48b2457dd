/*
 * Builds the column of sub-category buttons and turns a selection into a video-list request.
 * _selectCategoryList holds the chosen index of the top, second and third level, with -1 for none.
 * makeCategory reads it, picks the entries for the asked level, has buildCategoryColumn rebuild
 * the column and moves the highlight, while checkVideoInfo starts get_video. A tap runs through
 * onClick_ColumnEntry to onClick_Category with the entry's index and level.
 */
using System.Numerics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    public const string CategoryEntryTemplate = "Category/prefabs/Cell_Category";
    public const string CategoryBackTemplate = "Category/prefabs/Cell_Category_Back";
    public const string CategoryDownTemplate = "Category/prefabs/Cell_Category_Down";

    internal CategoryInfo? topCategory(int index) =>
        index >= 0 && index < _categoryList.Count ? _categoryList[index] : null;

    /// <summary>
    /// A null parent, an index of -1 and one past the end all give null, so lookups can be chained
    /// without checks in between.
    /// </summary>
    internal static CategoryInfo? childAt(CategoryInfo? parent, int index) =>
        parent != null && index >= 0 && index < parent.childList.Count ? parent.childList[index] : null;

    /// <summary>Builds the column for level <paramref name="type"/> and asks for the matching video list.</summary>
    public void makeCategory(int type, bool isAwake)
    {
        int t = _selectCategoryList[0], s = _selectCategoryList[1], u = _selectCategoryList[2];
        // Each tab remembers its own second and third choice, so the pair is stored before the
        // column is touched.
        if (t >= 0 && t < viewStatusList.Count)
        {
            viewStatusList[t].category_second = s;
            viewStatusList[t].category_third = u;
        }

        var top = topCategory(t);
        List<CategoryInfo> entries;
        bool hasBack, requested = false;
        int highlight;
        switch (type)
        {
            case 0:
                entries = top?.childList ?? [];
                hasBack = false;
                parent_sub_categoryName = "";
                checkVideoInfo();
                requested = true;
                highlight = s;
                break;
            case 1:
                var second = childAt(top, s);
                entries = second?.childList ?? [];
                hasBack = true;
                parent_sub_categoryName = second?.name ?? "";
                // The back button takes position 0, so third-level entry 0 is highlighted as 1.
                highlight = u + 1;
                break;
            // The column is already on screen, so only the request and the highlight are needed.
            // Returning here also ends the call that makeCategory makes to itself below.
            case 2 when !isAwake:
                checkVideoInfo();
                categoryButtonChange(1, u + 1);
                return;
            case 2:
                var parent = childAt(top, s);
                entries = parent?.childList ?? [];
                hasBack = true;
                parent_sub_categoryName = parent?.name ?? "";
                checkVideoInfo();
                requested = true;
                highlight = u + 1;
                break;
            default:
                return;
        }

        if (entries.Count == 0 && type == 0)
        {
            // A top category without entries: an empty column and an empty list, not the last tab's.
            sub_category_obj.Find("Viewport/Content")!.DestroyChildren();
            _subCategoryBtnList.Clear();
            _videoInfoList.Clear();
            makeVideoView(ViewType.VIDEO, -1, false, null, true);
            return;
        }
        if (entries.Count == 0)
        {
            // A second-level entry without children: the column on screen stays, only the highlight moves.
            categoryButtonChange(1, s);
            if (!requested) checkVideoInfo();
            return;
        }

        buildCategoryColumn(entries, hasBack);

        if (!hasBack || isAwake) categoryButtonChange(1, highlight);
        else
        {
            // A newly opened third level starts on its first entry when none is chosen. The call
            // then reads the selection afresh, stores it for the tab, requests the list and sets
            // the highlight.
            if (_selectCategoryList[2] == -1) _selectCategoryList[2] = 0;
            makeCategory(2, false);
        }
    }

    private void buildCategoryColumn(List<CategoryInfo> entries, bool hasBack)
    {
        var viewport = sub_category_obj.Find("Viewport")!;
        var panel = viewport.Find("Content")!;
        panel.DestroyChildren();

        float h = templateSize(CategoryEntryTemplate).Y;
        // A hidden series keeps its entry (the column's numbers stay those of the tree) but shows none.
        var shown = entries.Select(e => !isSeriesEntryHidden(e, !hasBack)).ToList();
        float needed = ColumnLayout.NeededHeight(shown.Count(s => s), h, hasBack);
        float viewportHeight = sizeOf(viewport).Y;
        // At exactly equal heights the column does not count as fitting, and scrolling stays on.
        bool fits = viewportHeight > needed;
        setScrollEnabled(sub_category_obj, !fits);
        setSize(panel, new Vector2(sizeOf(panel).X, fits ? viewportHeight : needed));

        _subCategoryBtnList.Clear();
        int k = 0;
        int level = hasBack ? 2 : 1;
        if (hasBack) addColumnEntry(panel, CategoryBackTemplate, "", BackEntry, level, k++);
        // k numbers every button, placed only the visible ones. After a back button, entries A,
        // hidden B and C get positions 1, 2, 3, but C is placed at 2, closing the gap while its
        // index stays 2.
        for (int i = 0, placed = k; i < entries.Count; i++)
        {
            var entry = addColumnEntry(panel, CategoryEntryTemplate, entries[i].name ?? "", i, level, k++, placed);
            if (shown[i]) placed++;
            else entry.SetActive(false);
        }
    }

    private Node addColumnEntry(Node panel, string template, string label, int number, int level, int position, int? placeAt = null)
    {
        var entry = instantiate(template, panel);
        entry.Name = "entry" + position;
        float h = sizeOf(entry).Y;
        setScale(entry, 1);
        setPos(entry, new Vector2(0, ColumnLayout.EntryY(placeAt ?? position, h)));
        var title = entry.Find("title");
        if (title != null) setLabel(title, MainLinks.getString(label, 0));
        var controller = controllerOf(entry);
        controller.onClickEvent = () => onClick_ColumnEntry(controller, number, level);
        // Added in position order, so an index in this list equals the position in the entry's
        // name.
        _subCategoryBtnList.Add(controller);
        return entry;
    }

    private void onClick_ColumnEntry(CategoryButtonController controller, int number, int level)
    {
        // The column keeps its scroll for third-level taps and under the tab at index 2; the video
        // and recommend views return to the top on every tap.
        if (level != 2 && _selectCategoryList[0] != 2) setScrollY(sub_category_obj, 0);
        setScrollY(video_view_obj, 0);
        setScrollY(recommend_view_obj, 0);
        onClick_Category(number, level, false, controller.text?.Value ?? "", controller.isSubCategory);
    }

    /// <summary>Starts the video-list request for the selection, unless the last back step asked to skip one.</summary>
    public void checkVideoInfo()
    {
        // The flag sets itself again, so one call is skipped and the next goes through. A skipped
        // call leaves the selection and makeCategoryList untouched.
        if (!_isMakeVideo)
        {
            _isMakeVideo = true;
            return;
        }
        for (int level = 0; level < 3; level++)
        {
            // get_video ends early without a second-level index, so -1 becomes 0 here: 1, -1, -1
            // is requested as 1, 0, -1. The third level may stay at -1.
            if (level == 1 && _selectCategoryList[1] == -1) _selectCategoryList[1] = 0;
            makeCategoryList[level] = _selectCategoryList[level];
        }
        startNamedTask("get_video", get_video());
    }
}
