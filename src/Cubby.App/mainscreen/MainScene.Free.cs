/*
 * Fills the free column and opens the videos of the entry pressed in it. makeFreeCategory puts the
 * weekly entry at position 0 and the categories the child may see after it, so entry j stands for
 * category j - 1 of the filtered list. A press stores j in viewStatusList[5], which onClick_Free
 * and the next rebuild read to open and highlight the same entry.
 */
using System.Numerics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    public const string WeeklyEntryLabel = "금주의 무료";

    /// <summary>Builds the free column: the weekly shelf followed by one entry per free category.</summary>
    public void makeFreeCategory()
    {
        var panel = sub_category_free_obj.Find("Viewport/Content")!;
        panel.DestroyChildren();
        var shown = shownFreeCategories();
        int n = shown.Count;
        // Entries are spaced by the downloads entry, which shares the category entry's height.
        float h = templateSize(CategoryDownTemplate).Y;
        // n counts the categories only; labels below holds n + 1 texts because the weekly entry
        // comes first.
        setSize(panel, new Vector2(300, ColumnLayout.NeededHeight(n, h, hasBack: true)));

        var labels = new List<string> { WeeklyEntryLabel };
        labels.AddRange(shown.Select(f => f.name ?? ""));

        _subCategoryBtnList.Clear();
        for (int j = 0; j < labels.Count; j++)
        {
            var entry = instantiate(CategoryEntryTemplate, panel);
            entry.Name = "entry" + j;
            setScale(entry, 1);
            setPos(entry, new Vector2(0, ColumnLayout.EntryY(j, h)));
            var title = entry.Find("title");
            if (title != null) setLabel(title, MainLinks.getString(labels[j], 0));
            var controller = controllerOf(entry);
            // Copied per entry: a for loop has a single j, which would equal labels.Count by the
            // time a press ran the handler.
            int index = j;
            controller.onClickEvent = () => onClick_FreeEntry(index, labels[index]);
            _subCategoryBtnList.Add(controller);
        }
        categoryButtonChange(1, viewStatusList[5].category_second);
    }

    private void onClick_FreeEntry(int j, string label)
    {
        MainLinks.SendButtonFireBaseLog("무료", label, "", "");
        viewStatusList[5].view_offset = 0;
        viewStatusList[5].category_second = j;
        setScrollY(free_view_obj, 0);
        makeVideoView(ViewType.FREE, j, false, label == WeeklyEntryLabel ? null : freeCategoryAt(j - 1), true);
    }
}
