namespace Cubby.App.MainScreen;

/// <summary>The home page's named members; <see cref="HomePage"/> does the work.</summary>
public partial class MainScene
{
    public const string RecommendPagePath = HomePage.RecommendPagePath;

    public const float SubBannerWidth = HomePage.SubBannerWidth, SubBannerHeight = HomePage.SubBannerHeight;

    private HomePage? _homePage;

    /// <summary>The main screen's home page.</summary>
    public HomePage homePage => _homePage ??= new HomePage(this);

    private Cubby.Platform.Scene.Node? _recommendPage => homePage.page;

    public void makeRecommendView() => homePage.makeRecommendView();
}
