using System.Numerics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    private Node gridViewOf(ViewType view) => view switch
    {
        ViewType.DOWN => down_view_obj,
        ViewType.FREE => free_view_obj,
        _ => video_view_obj,
    };

    /// <summary>Builds the grid of a list view from the list behind it; <paramref name="category"/> is the column entry for DOWN and FREE.</summary>
    public void makeVideoView(ViewType view, int category, bool isAwake, FreeCategoryInfo? freeCategoryInfo, bool isShowView)
    {
        all_cell_remove();
        _WeekFreeBannerTexture.SetActive(false);
        _WeekFreeBannerFullTexture.SetActive(false);
        _isEditMode = false;
        var first = topCategory(_selectCategoryList[0]);

        var target = gridViewOf(view);
        var viewport = target.Find("Viewport")!;
        var content = viewport.Find("Content")!;
        var videoPanel = content.Find("Video")!;
        videoPanel.DestroyChildren();
        if (isShowView) setViewActive(view);
        var util = Util.getInstance();
        var weekly = util.getTexture(_WeekFreeBannerName, Util.TextureType.THISWEEKBANNER);
        var weeklyFull = util.getTexture(_WeekFreeFullBannerName, Util.TextureType.THISWEEKFULLBANNER);
        setPicture(_WeekFreeBannerTexture, weekly);
        setPicture(_WeekFreeBannerFullTexture, weeklyFull);

        var top = target.Find("Top")!;
        var title = top.Find("Text");
        string titleText = "";
        Cell.Cell_Type cellType = Cell.Cell_Type.VIDEO;
        List<VideoInfo> list;
        switch (view)
        {
            case ViewType.DOWN:
                categoryButtonChange(1, category);
                stopScroll(target);
                int downEntry = viewStatusList[4].category_second;
                titleText = "다운로드 > " + (downEntry == 0 ? "전 체" : topCategory(downEntry - 1)?.name ?? "");
                cellType = Cell.Cell_Type.DOWN;
                list = util.getDownVideoList(category);
                _videoInfoList = list;
                break;
            case ViewType.FREE:
                categoryButtonChange(1, category);
                stopScroll(target);
                if (category != 0 && freeCategoryInfo != null)
                {
                    titleText = freeTitle(freeCategoryInfo);
                    setPos(top, Vector2.Zero);
                    setPos(viewport, new Vector2(0, -100));
                    setSize(viewport, new Vector2(1010, 520));
                }
                else
                {
                    setPos(top, new Vector2(0, -130));
                    setPos(viewport, new Vector2(0, -230));
                    setSize(viewport, new Vector2(1010, 390));
                    bool hasWeek = _WeekFreeInfoList.Count > 0;
                    _WeekFreeBannerTexture.SetActive(hasWeek);
                    _WeekFreeBannerFullTexture.SetActive(!hasWeek);
                }
                list = _WeekFreeInfoList;
                break;
            default:
                var second = childAt(first, _selectCategoryList[1]);
                titleText = second?.name ?? "";
                var third = childAt(second, _selectCategoryList[2]);
                if (_selectCategoryList[2] != -1 && third != null) titleText += " > " + third.name;
                list = _videoInfoList;
                break;
        }
        if (title is Cubby.Platform.Elements.Text line) line.Value = MainLinks.fitLine(titleText, line.FontSize, line.Width);

        var edit = top.Find("Edit");
        if (edit != null) setTopDownView(edit, view == ViewType.DOWN);
        stopScroll(video_view_obj);

        if (view == ViewType.FREE && category != 0 && freeCategoryInfo != null)
        {
            startNamedTask("get_Freevideo", get_Freevideo(freeCategoryInfo, viewport, content, videoPanel));
            return;
        }

        showCells(videoPanel, list, cellType, content, first);
        setVideoCellPosition(viewport, 3);
    }

    /// <summary>The grid of the list view on screen; null while the view on screen has none.</summary>
    public VideoGrid? _videoGrid;

    /// <summary>
    /// Puts <paramref name="list"/> into the grid of <paramref name="videoPanel"/>: cells are taken from the pool for
    /// the rows near the viewport once <see cref="setVideoCellPosition"/> has laid the grid out, and go back as they
    /// scroll away. A cell's play event starts the list at its record.
    /// </summary>
    public void showCells(Node videoPanel, IEnumerable<VideoInfo> list, Cell.Cell_Type cellType, Node content, CategoryInfo? first)
    {
        // Downloads are the family's, shared by every child: only the lists to watch from are filtered.
        if (cellType != Cell.Cell_Type.DOWN)
        {
            var source = list as List<VideoInfo> ?? list.ToList();
            _lastGrid = (videoPanel, source, cellType, content, first);
            list = hidden.visible(source);
        }
        var grid = VideoGrid.On(videoPanel);
        grid.show(list, _videoCellList, (index, info) =>
        {
            var cell = CellManager.getInstance().GetCell();
            cell.setCell(videoPanel, info, cellType, content, 1, first);
            cell.Event_Play += v => playVideo(v, index, content, cellType);
            if (grid.edit) cell.setEditStatus(true);
            return cell;
        }, cell => CellManager.getInstance().removeCell(cell));
        _videoGrid = grid;
    }

    private string freeTitle(FreeCategoryInfo record)
    {
        // Names repeat across top categories ("시즌1" everywhere): the record's own path decides first.
        var own = _categoryList.Find(c => c.seq == record.category_first);
        var ownSecond = own?.childList.Find(c => c.seq == record.category_second);
        if (ownSecond != null)
        {
            if (ownSecond.name == record.name) return own!.name + " > " + record.name;
            if (ownSecond.childList.Exists(c => c.seq == record.category_third && c.name == record.name))
                return ownSecond.name + " > " + record.name;
        }
        string? parentName = null;
        foreach (var top in _categoryList)
            foreach (var second in top.childList)
                if (second.name == record.name) parentName = top.name;
        if (parentName == null)
            foreach (var top in _categoryList)
                foreach (var second in top.childList)
                    foreach (var third in second.childList)
                        if (third.name == record.name) parentName = second.name;
        return parentName == null ? "" : parentName + " > " + record.name;
    }

    /// <summary>Lays the list out in <paramref name="columnCnt"/> columns inside the viewport's content panel.</summary>
    public void setVideoCellPosition(Node viewPortObj, int columnCnt)
    {
        var content = viewPortObj.Find("Content")!;
        var cellSize = CellManager.getInstance().cellSize;
        float width = sizeOf(content).X;
        int count = _videoGrid?.records.Count ?? 0;
        float banner = _WeekFreeBannerTexture.ActiveSelf && isInside(_WeekFreeBannerTexture, viewPortObj)
            ? sizeOf(_WeekFreeBannerTexture).Y : 0;
        viewPortObj.Parent?.Find("Empty")?.SetActive(count == 0);
        float height = GridLayout.ContentHeight(count, columnCnt, cellSize.Y, sizeOf(viewPortObj).Y, banner);
        setSize(content, new Vector2(width, height));
        _videoGrid?.layout(columnCnt, cellSize, width);
    }

    private static bool isInside(Node node, Node ancestor)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Starts playback of entry <paramref name="idx"/> of the list on screen.</summary>
    public void playVideo(VideoInfo info, int idx, Node? contentObj, Cell.Cell_Type cell_type)
    {
        if (_isEditMode) return;
        if (refuseWhileDownloading()) return;
        var util = Util.getInstance();
        if (!util.isNetworkConnet() && util.getDownVideoType(info.id) == Util.VIDEO_DOWN_TYPE.LISTED)
        {
            showAlert(AlertType.NETWORK_ONLY);
            return;
        }

        // A grid's list is all its records, not only the rows that hold cells now.
        var shown = _videoGrid?.records ?? _videoCellList.Select(c => c.getVideoInfo()).OfType<VideoInfo>();
        List<VideoInfo> playlist;
        if (cell_type == Cell.Cell_Type.DOWN)
        {
            playlist = shown.Where(v => util.getDownVideoType(v.id) == Util.VIDEO_DOWN_TYPE.DOWNLOADED).ToList();
            idx = Math.Max(0, playlist.IndexOf(info));
        }
        else
        {
            playlist = shown.ToList();
            // The grid may show fewer records than the list its caller counted in.
            if (playlist.IndexOf(info) is >= 0 and var at) idx = at;
            // A banner starts from a list it did not lay out; play at least the chosen video.
            if (playlist.Count == 0) { playlist.Add(info); idx = 0; }
        }
        idx = Math.Clamp(idx, 0, Math.Max(0, playlist.Count - 1));

        SoundManager.getInstance().stopBackground();

        int slot = cell_type switch
        {
            Cell.Cell_Type.DOWN => 3,
            Cell.Cell_Type.SERCH => 4,
            _ => Math.Clamp(_selectCategoryList[0], 0, 5),
        };
        if (cell_type != Cell.Cell_Type.SERCH) util.prev_search_word = "";

        float offset = contentObj != null ? scrollYOfContent(contentObj) : 0;
        for (int i = 0; i < viewStatusList.Count; i++)
        {
            if (i == slot)
            {
                viewStatusList[i].view_offset = offset;
                continue;
            }
            viewStatusList[i].category_second = 0;
            viewStatusList[i].category_third = -1;
            viewStatusList[i].view_offset = 0;
            viewStatusList[i].category_offset = 0;
        }

        MainLinks.playVideo(playlist, idx, true);
    }
}
