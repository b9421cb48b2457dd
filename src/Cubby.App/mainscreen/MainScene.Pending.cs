using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

// Views whose own work comes later: each has its place and a friendly "coming" state.
public partial class MainScene
{
    public void makeAccountView(bool isDownView)
    {
        all_cell_remove();
        setViewActive(ViewType.ACCOUNT);
        if (account_view_obj.Find("Bottom/down") is { } down)
            replaceClick(down, () =>
            {
                MainLinks.SendButtonFireBaseLog("계정", "다운로드", "", "");
                onClick_Down(false);
            });
        if (isDownView) onClick_Down(false);
    }

    public void login_callback(Login.LOGIN_EVENT_TYPE type) { }

    private void logout() => Login.getInstance().logout(() => makeAccountView(Util.getInstance().is_down_view));

    private void makeConnect(bool isConnect) { }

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
