using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

// Views whose own work comes later: each has its place and a friendly "coming" state.
public partial class MainScene
{
    public void makeSearchView(bool isAwake)
    {
        all_cell_remove();
        setViewActive(ViewType.SEARCH);
    }

    /// <summary>The downloads column: "전 체" and one entry per top category, each with its count.</summary>
    public void makeDownCategory()
    {
        var panel = sub_category_down_obj.Find("Viewport/Content")!;
        panel.DestroyChildren();
        var labels = new List<string> { "전 체" };
        labels.AddRange(_categoryList.Select(c => c.name));
        float h = UiKit.templateSize(CategoryDownTemplate).Y;
        panel.Size = new System.Numerics.Vector2(300, ColumnLayout.NeededHeight(labels.Count, h, hasBack: false));
        _subCategoryBtnList.Clear();
        var util = Util.getInstance();
        for (int j = 0; j < labels.Count; j++)
        {
            var entry = UiKit.instantiate(CategoryDownTemplate, panel);
            entry.Name = "entry" + j;
            entry.AnchoredPosition = entry.AnchoredPosition with { Y = ColumnLayout.EntryY(j, h) };
            UiKit.setLabel(entry.Find("title")!, labels[j]);
            string count = util.getDownVideoList(j).Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiKit.setLabel(entry.Find("Normal/Count/Text")!, count);
            UiKit.setLabel(entry.Find("Select/Count/Text")!, count);
            var controller = controllerOf(entry);
            controller.onClickEvent = () => showAlert(AlertType.NOT_YET);
            _subCategoryBtnList.Add(controller);
        }
        categoryButtonChange(1, viewStatusList[4].category_second);
    }

    /// <summary>Wires a list's edit button; edit mode itself opens with the downloads work.</summary>
    public void setTopDownView(Node editObj, bool isDownView)
    {
        editObj.Alpha = 150f / 255f;
        UiKit.replaceClick(editObj, () => showAlert(AlertType.NOT_YET));
    }

    public void setSameDownView(Cells.Cell cell, bool isActive)
    {
        var second = childAt(topCategory(_selectCategoryList[0]), _selectCategoryList[1]);
        if (second?.no != 1) return;
        foreach (var c in _videoCellList)
            if (c.getVideoInfo()?.id == cell.getVideoInfo()?.id) c.setEditStatus(isActive);
    }

    private void setAccountBackground(ITexture picture)
    {
        if (account_view_obj.Find("Picture") is RawPicture raw) raw.Texture = picture;
    }

    /// <summary>The four category buttons carry the names of the top categories.</summary>
    private void applyCategoryLabels()
    {
        for (int i = 0; i < 4 && i < _categoryList.Count && i < _mainCategoryBtnList.Count; i++)
            if (_mainCategoryBtnList[i].text is { } label) label.Value = _categoryList[i].name;
    }

    private static CategoryButtonController controllerOf(Node entry) =>
        entry.GetBehaviour<CategoryButtonController>() ?? throw new InvalidOperationException(entry.Name + " is not a category button");

    private void startNamedTask(string name, System.Collections.IEnumerator routine) => StartTask(endingOnUnreadable(name, routine), name);
}
