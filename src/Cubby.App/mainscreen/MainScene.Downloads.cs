using System.Globalization;
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

// The downloads page of the account tab, and the edit mode every list shares.
public partial class MainScene
{
    public const string AllDownLabel = "전 체";
    public const string DownBackEntryName = "back";

    /// <summary>The downloads column: the back entry while online, "전 체" and one entry per top category, each with its count.</summary>
    public void makeDownCategory()
    {
        var panel = sub_category_down_obj.Find("Viewport/Content")!;
        panel.DestroyChildren();
        bool online = Util.getInstance().isNetworkConnet();
        var labels = new List<string> { AllDownLabel };
        labels.AddRange(_categoryList.Select(c => c.name));
        int n = _categoryList.Count;
        int e = online ? n + 2 : n + 1;
        float h = templateSize(CategoryDownTemplate).Y;
        panel.Size = new Vector2(300, h * e + ColumnLayout.Padding * (e - 1));

        _subCategoryBtnList.Clear();
        var util = Util.getInstance();
        for (int j = 0; j < labels.Count; j++)
        {
            var entry = instantiate(CategoryDownTemplate, panel);
            entry.Name = "entry" + j;
            setScale(entry, 1);
            int place = online ? j + 1 : j;
            entry.AnchoredPosition = entry.AnchoredPosition with { X = 0, Y = ColumnLayout.EntryY(place, h) };
            setLabel(entry.Find("title")!, labels[j]);
            setDownCount(entry, j);
            var controller = controllerOf(entry);
            int index = j;
            string label = labels[j];
            controller.onClickEvent = () => onClick_DownEntry(index, label);
            _subCategoryBtnList.Add(controller);
        }
        if (online)
        {
            var back = instantiate(CategoryBackTemplate, panel);
            back.Name = DownBackEntryName;
            setScale(back, 1);
            back.AnchoredPosition = back.AnchoredPosition with { X = 0, Y = 0 };
            var controller = controllerOf(back);
            controller.onClickEvent = () => onClick_DownEntry(-1, "");
            _subCategoryBtnList.Add(controller);
        }
        categoryButtonChange(1, viewStatusList[4].category_second);
    }

    /// <summary>A tap on entry <paramref name="j"/> of the downloads column; -1 is the back entry.</summary>
    private void onClick_DownEntry(int j, string label)
    {
        if (j >= 0) MainLinks.SendButtonFireBaseLog("다운", label, "", "");
        if (refuseWhileDownloading()) return;
        var slot = viewStatusList[4];
        if (j < 0)
        {
            Util.getInstance().is_down_view = false;
            slot.category_second = 0;
            onClick_Account(false);
            return;
        }
        slot.view_offset = 0;
        slot.category_second = j;
        setScrollY(down_view_obj, 0);
        makeVideoView(ViewType.DOWN, j, false, null, true);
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
                showAlert(AlertType.MEMBER_NOT);
                return;
            }
            if (isDownView && CellManager.getInstance().downVideoCnt > 0)
            {
                showAlert(AlertType.DOWNLOADING_IMPOSSIBLE);
                return;
            }
            _isEditMode = !_isEditMode;
            editObj.Alpha = _isEditMode ? 1 : EditOffAlpha;
            setEditMode(false);
        });
        if (isDownView)
        {
            showDownRoom();
            showReconnect();
        }
    }

    public const float EditOffAlpha = 150f / 255f;

    /// <summary>Puts every cell of the list on screen into the current edit mode.</summary>
    public void setEditMode(bool isDownView)
    {
        if (refuseWhileDownloading()) return;
        if (_videoGrid != null) _videoGrid.edit = _isEditMode;
        foreach (var cell in _videoCellList) cell.setEditStatus(_isEditMode);
    }

    /// <summary>Gives the cells of the same video the edit state <paramref name="isActive"/>, on a recommend page only.</summary>
    public void setSameDownView(Cell cell, bool isActive)
    {
        var second = childAt(topCategory(_selectCategoryList[0]), _selectCategoryList[1]);
        if (second?.no != 1) return;
        foreach (var c in _videoCellList)
            if (c.getVideoInfo()?.id == cell.getVideoInfo()?.id) c.setEditStatus(isActive);
    }

    /// <summary>How much room the downloaded files take, in the downloads view's top bar.</summary>
    public void showDownRoom()
    {
        if (down_view_obj.Find("Top/Room/Text") is not Text room) return;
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

    private void onDownFilesChanged()
    {
        if (activeViewType != ViewType.DOWN) return;
        showDownRoom();
        var panel = sub_category_down_obj.Find("Viewport/Content")!;
        for (int j = 0; panel.Find("entry" + j) is { } entry; j++) setDownCount(entry, j);
    }
}
