using System.Globalization;
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's downloads view, owned by it: the downloads column with its counts, the room the files
/// take, and the edit mode every list shares.
/// </summary>
public sealed class DownloadsView
{
    public const string AllDownLabel = "전 체";
    public const string DownBackEntryName = "back";

    public const float EditOffAlpha = 150f / 255f;

    private readonly MainScene _scene;

    public DownloadsView(MainScene scene) => _scene = scene;

    /// <summary>The downloads column: the back entry while online, "전 체" and one entry per top category, each with its count.</summary>
    public void makeDownCategory()
    {
        var panel = _scene.sub_category_down_obj.Find("Viewport/Content")!;
        panel.DestroyChildren();
        bool online = Util.getInstance().isNetworkConnet();
        var labels = new List<string> { AllDownLabel };
        labels.AddRange(_scene._categoryList.Select(c => c.name));
        int n = _scene._categoryList.Count;
        int e = online ? n + 2 : n + 1;
        float h = templateSize(MainScene.CategoryDownTemplate).Y;
        panel.Size = new Vector2(300, h * e + ColumnLayout.Padding * (e - 1));

        _scene._subCategoryBtnList.Clear();
        var util = Util.getInstance();
        for (int j = 0; j < labels.Count; j++)
        {
            var entry = instantiate(MainScene.CategoryDownTemplate, panel);
            entry.Name = "entry" + j;
            setScale(entry, 1);
            int place = online ? j + 1 : j;
            entry.AnchoredPosition = entry.AnchoredPosition with { X = 0, Y = ColumnLayout.EntryY(place, h) };
            setLabel(entry.Find("title")!, labels[j]);
            setDownCount(entry, j);
            var controller = MainScene.controllerOf(entry);
            int index = j;
            string label = labels[j];
            controller.onClickEvent = () => onClick_DownEntry(index, label);
            _scene._subCategoryBtnList.Add(controller);
        }
        if (online)
        {
            var back = instantiate(MainScene.CategoryBackTemplate, panel);
            back.Name = DownBackEntryName;
            setScale(back, 1);
            back.AnchoredPosition = back.AnchoredPosition with { X = 0, Y = 0 };
            var controller = MainScene.controllerOf(back);
            controller.onClickEvent = () => onClick_DownEntry(-1, "");
            _scene._subCategoryBtnList.Add(controller);
        }
        _scene.categoryButtonChange(1, MainScene.viewStatusList[4].category_second);
    }

    /// <summary>A tap on entry <paramref name="j"/> of the downloads column; -1 is the back entry.</summary>
    private void onClick_DownEntry(int j, string label)
    {
        if (j >= 0) MainLinks.SendButtonFireBaseLog("다운", label, "", "");
        if (_scene.refuseWhileDownloading()) return;
        var slot = MainScene.viewStatusList[4];
        if (j < 0)
        {
            Util.getInstance().is_down_view = false;
            slot.category_second = 0;
            _scene.onClick_Account(false);
            return;
        }
        slot.view_offset = 0;
        slot.category_second = j;
        setScrollY(_scene.down_view_obj, 0);
        _scene.makeVideoView(MainScene.ViewType.DOWN, j, false, null, true);
    }

    /// <summary>Wires a list's edit button; <paramref name="isDownView"/> for the downloads view.</summary>
    public void setTopDownView(Node editObj, bool isDownView)
    {
        editObj.Alpha = EditOffAlpha;
        replaceClick(editObj, () =>
        {
            var util = Util.getInstance();
            if (util.userInfo == null && util.isNetworkConnet())
            {
                _scene.showAlert(MainScene.AlertType.MEMBER_NOT);
                return;
            }
            if (isDownView && CellManager.getInstance().downVideoCnt > 0)
            {
                _scene.showAlert(MainScene.AlertType.DOWNLOADING_IMPOSSIBLE);
                return;
            }
            _scene._isEditMode = !_scene._isEditMode;
            editObj.Alpha = _scene._isEditMode ? 1 : EditOffAlpha;
            setEditMode(false);
        });
        if (isDownView)
        {
            showDownRoom();
            _scene.showReconnect();
        }
    }

    /// <summary>Puts every cell of the list on screen into the current edit mode.</summary>
    public void setEditMode(bool isDownView)
    {
        if (_scene.refuseWhileDownloading()) return;
        if (_scene._videoGrid != null) _scene._videoGrid.edit = _scene._isEditMode;
        foreach (var cell in _scene._videoCellList) cell.setEditStatus(_scene._isEditMode);
    }

    /// <summary>Gives the cells of the same video the edit state <paramref name="isActive"/>, on a recommend page only.</summary>
    public void setSameDownView(Cell cell, bool isActive)
    {
        var second = MainScene.childAt(_scene.topCategory(_scene._selectCategoryList[0]), _scene._selectCategoryList[1]);
        if (second?.no != 1) return;
        foreach (var c in _scene._videoCellList)
            if (c.getVideoInfo()?.id == cell.getVideoInfo()?.id) c.setEditStatus(isActive);
    }

    /// <summary>How much room the downloaded files take, in the downloads view's top bar.</summary>
    public void showDownRoom()
    {
        if (_scene.down_view_obj.Find("Top/Room/Text") is not Text room) return;
        var (count, bytes) = DownRoom.measure(Util.getInstance().getDownVideoList(0));
        room.Value = DownRoom.label(count, bytes);
    }

    // The badges count what the room label counts: the videos whose file is on this machine.
    private static void setDownCount(Node entry, int category)
    {
        string count = DownRoom.count(Util.getInstance(), category).ToString(CultureInfo.InvariantCulture);
        setLabel(entry.Find("Normal/Count/Text")!, count);
        setLabel(entry.Find("Select/Count/Text")!, count);
    }

    public void onDownFilesChanged()
    {
        if (_scene.activeViewType != MainScene.ViewType.DOWN) return;
        showDownRoom();
        var panel = _scene.sub_category_down_obj.Find("Viewport/Content")!;
        for (int j = 0; panel.Find("entry" + j) is { } entry; j++) setDownCount(entry, j);
    }
}
