using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

// Small pieces the views share: the account background, the category labels, named tasks.
public partial class MainScene
{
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
