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
    private void applyCategoryLabels() => applyCategoryLabels(_categoryList);

    /// <summary>
    /// The category buttons take the names of <paramref name="tree"/>; a button without a category is not
    /// shown, never with a made-up name, and the bar closes up behind it.
    /// </summary>
    private void applyCategoryLabels(List<CategoryInfo> tree)
    {
        for (int i = 0; i < CategoryButtonCount && i < _mainCategoryBtnList.Count; i++)
        {
            var controller = _mainCategoryBtnList[i];
            bool known = i < tree.Count && !hidden.isCategoryHidden(tree[i].seq);
            if (known && controller.text is { } label) label.Value = tree[i].name;
            controller.Node.SetActive(known);
        }
        MainSceneLayout.placeMainButtons(main_category_obj);
    }

    public const int CategoryButtonCount = 4;

    internal static CategoryButtonController controllerOf(Node entry) =>
        entry.GetBehaviour<CategoryButtonController>() ?? throw new InvalidOperationException(entry.Name + " is not a category button");

    internal void startNamedTask(string name, System.Collections.IEnumerator routine) => StartTask(endingOnUnreadable(name, routine), name);
}
