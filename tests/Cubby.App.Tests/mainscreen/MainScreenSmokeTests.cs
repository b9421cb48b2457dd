
/*
 * Starts the main screen once and checks that it settles on the home page with its four top
 * categories loaded.
 */
namespace Cubby.App.Tests.MainScreen;

public class MainScreenSmokeTests
{
    [Fact]
    public void Reentry_OpensFirstCategoryHomePage()
    {
        using var f = new MainScreenFixture();
        f.Start();
        f.Until(() => f.Scene.activeViewType == MainScene.ViewType.RECOMMEND && f.Scene._recommendInfo != null, "home page");
        Assert.True(f.Scene.recommend_view_obj.ActiveSelf);
        Assert.Equal(4, f.Scene._categoryList.Count);
    }
}
