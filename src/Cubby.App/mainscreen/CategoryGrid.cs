using System.Numerics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's grid of a list view, owned by it: a category's videos, the downloads or the free
/// videos laid out in pooled cells, and the start of playback from the list on screen.
/// </summary>
public sealed class CategoryGrid
{
    private readonly MainScene _scene;

    public CategoryGrid(MainScene scene) => _scene = scene;

    private Node gridViewOf(MainScene.ViewType view) => view switch
    {
        MainScene.ViewType.DOWN => _scene.down_view_obj,
        MainScene.ViewType.FREE => _scene.free_view_obj,
        _ => _scene.video_view_obj,
    };

    /// <summary>Builds the grid of a list view from the list behind it; <paramref name="category"/> is the column entry for DOWN and FREE.</summary>
    public void makeVideoView(MainScene.ViewType view, int category, bool isAwake, FreeCategoryInfo? freeCategoryInfo, bool isShowView)
    {
        _scene.all_cell_remove();
        _scene._WeekFreeBannerTexture.SetActive(false);
        _scene._WeekFreeBannerFullTexture.SetActive(false);
        _scene._isEditMode = false;
        var first = _scene.topCategory(_scene._selectCategoryList[0]);

        var target = gridViewOf(view);
        var viewport = target.Find("Viewport")!;
        var content = viewport.Find("Content")!;
        var videoPanel = content.Find("Video")!;
        videoPanel.DestroyChildren();
        if (isShowView) _scene.setViewActive(view);
        var util = Util.getInstance();
        var weekly = util.getTexture(_scene._WeekFreeBannerName, Util.TextureType.THISWEEKBANNER);
        var weeklyFull = util.getTexture(_scene._WeekFreeFullBannerName, Util.TextureType.THISWEEKFULLBANNER);
        setPicture(_scene._WeekFreeBannerTexture, weekly);
        setPicture(_scene._WeekFreeBannerFullTexture, weeklyFull);

        var top = target.Find("Top")!;
        var title = top.Find("Text");
        string titleText = "";
        Cell.Cell_Type cellType = Cell.Cell_Type.VIDEO;
        List<VideoInfo> list;
        switch (view)
        {
            case MainScene.ViewType.DOWN:
                _scene.categoryButtonChange(1, category);
                stopScroll(target);
                int downEntry = MainScene.viewStatusList[4].category_second;
                titleText = "다운로드 > " + (downEntry == 0 ? "전 체" : _scene.topCategory(downEntry - 1)?.name ?? "");
                cellType = Cell.Cell_Type.DOWN;
                list = util.getDownVideoList(category);
                _scene._videoInfoList = list;
                break;
            case MainScene.ViewType.FREE:
                _scene.categoryButtonChange(1, category);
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
                    bool hasWeek = _scene._WeekFreeInfoList.Count > 0;
                    _scene._WeekFreeBannerTexture.SetActive(hasWeek);
                    _scene._WeekFreeBannerFullTexture.SetActive(!hasWeek);
                }
                list = _scene._WeekFreeInfoList;
                break;
            default:
                var second = MainScene.childAt(first, _scene._selectCategoryList[1]);
                titleText = second?.name ?? "";
                var third = MainScene.childAt(second, _scene._selectCategoryList[2]);
                if (_scene._selectCategoryList[2] != -1 && third != null) titleText += " > " + third.name;
                list = _scene._videoInfoList;
                break;
        }
        if (title is Cubby.Platform.Elements.Text line) line.Value = MainLinks.fitLine(titleText, line.FontSize, line.Width);

        var edit = top.Find("Edit");
        if (edit != null) _scene.setTopDownView(edit, view == MainScene.ViewType.DOWN);
        stopScroll(_scene.video_view_obj);

        if (view == MainScene.ViewType.FREE && category != 0 && freeCategoryInfo != null)
        {
            _scene.startNamedTask("_scene.get_Freevideo", _scene.get_Freevideo(freeCategoryInfo, viewport, content, videoPanel));
            return;
        }

        showCells(videoPanel, list, cellType, content, first);
        setVideoCellPosition(viewport, 3);
    }

    /// <summary>The grid of the list view on screen; null while the view on screen has none.</summary>
    public VideoGrid? grid;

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
            _scene._lastGrid = (videoPanel, source, cellType, content, first);
            list = MainScene.hidden.visible(source);
        }
        var grid = VideoGrid.On(videoPanel);
        grid.show(list, _scene._videoCellList, (index, info) =>
        {
            var cell = CellManager.getInstance().GetCell();
            cell.setCell(videoPanel, info, cellType, content, 1, first);
            cell.Event_Play += v => playVideo(v, index, content, cellType);
            if (grid.edit) cell.setEditStatus(true);
            return cell;
        }, cell => CellManager.getInstance().removeCell(cell));
        this.grid = grid;
    }

    private string freeTitle(FreeCategoryInfo record)
    {
        // Names repeat across top categories ("시즌1" everywhere): the record's own path decides first.
        var own = _scene._categoryList.Find(c => c.seq == record.category_first);
        var ownSecond = own?.childList.Find(c => c.seq == record.category_second);
        if (ownSecond != null)
        {
            if (ownSecond.name == record.name) return own!.name + " > " + record.name;
            if (ownSecond.childList.Exists(c => c.seq == record.category_third && c.name == record.name))
                return ownSecond.name + " > " + record.name;
        }
        string? parentName = null;
        foreach (var top in _scene._categoryList)
            foreach (var second in top.childList)
                if (second.name == record.name) parentName = top.name;
        if (parentName == null)
            foreach (var top in _scene._categoryList)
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
        int count = grid?.records.Count ?? 0;
        float banner = _scene._WeekFreeBannerTexture.ActiveSelf && isInside(_scene._WeekFreeBannerTexture, viewPortObj)
            ? sizeOf(_scene._WeekFreeBannerTexture).Y : 0;
        viewPortObj.Parent?.Find("Empty")?.SetActive(count == 0);
        float height = GridLayout.ContentHeight(count, columnCnt, cellSize.Y, sizeOf(viewPortObj).Y, banner);
        setSize(content, new Vector2(width, height));
        grid?.layout(columnCnt, cellSize, width);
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
        if (_scene._isEditMode) return;
        if (_scene.refuseWhileDownloading()) return;
        var util = Util.getInstance();
        if (!util.isNetworkConnet() && util.getDownVideoType(info.id) == Util.VIDEO_DOWN_TYPE.LISTED)
        {
            _scene.showAlert(MainScene.AlertType.NETWORK_ONLY);
            return;
        }

        // A grid's list is all its records, not only the rows that hold cells now.
        var shown = grid?.records ?? _scene._videoCellList.Select(c => c.getVideoInfo()).OfType<VideoInfo>();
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
            _ => Math.Clamp(_scene._selectCategoryList[0], 0, 5),
        };
        if (cell_type != Cell.Cell_Type.SERCH) util.prev_search_word = "";

        float offset = contentObj != null ? scrollYOfContent(contentObj) : 0;
        for (int i = 0; i < MainScene.viewStatusList.Count; i++)
        {
            if (i == slot)
            {
                MainScene.viewStatusList[i].view_offset = offset;
                continue;
            }
            MainScene.viewStatusList[i].category_second = 0;
            MainScene.viewStatusList[i].category_third = -1;
            MainScene.viewStatusList[i].view_offset = 0;
            MainScene.viewStatusList[i].category_offset = 0;
        }

        MainLinks.playVideo(playlist, idx, true);
    }
}
