/*
 * Checks the free tab of the main screen: its column of categories, the weekly shelf that opens
 * first and the list of a chosen free category. The Free helper brings a fixture to the home page,
 * waits for the free lists and taps the tab, so a test begins with the weekly shelf open. Server
 * replies have to be changed before the screen starts, through the helper's callback or on a
 * fixture built by hand.
 */
using System.Numerics;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class FreeViewTests
{
    private const string FreeColumn = "MainScene/panel/sub_category_free/Viewport/Content/";

    private static MainScreenFixture Free(Action<MainScreenFixture>? arrange = null)
    {
        var f = new MainScreenFixture();
        // Runs before Start so that changed replies are in place when the screen sends its first
        // requests.
        arrange?.Invoke(f);
        f.Start();
        f.WaitForHome(0);
        // WaitForHome does not look at the free lists, so they need a wait of their own.
        f.Until(() => f.Scene._freecategoryList.Count > 0 && !f.Scene.Node.IsTaskRunning("get_thisWeekFree"), "free lists");
        f.Tap(MainScreenFixture.Bar + "free");
        f.Driver.Step();
        return f;
    }

    [Fact]
    public void WeeklyShelf_WithVideos_ShowsSmallBannerAboveTheGrid()
    {
        using var f = Free();
        Assert.Equal(MainScene.ViewType.FREE, f.Scene.activeViewType);
        Assert.True(f.Scene.sub_category_free_obj.ActiveSelf);
        Assert.False(f.Scene.sub_category_obj.ActiveSelf);
        Assert.Equal(["금주의 무료", "시즌1"], f.Scene._subCategoryBtnList.Select(b => b.text!.Value));
        Assert.True(f.Scene._subCategoryBtnList[0].button.isSelected);
        Assert.True(f.Scene._WeekFreeBannerTexture.ActiveSelf);
        Assert.False(f.Scene._WeekFreeBannerFullTexture.ActiveSelf);
        var viewport = f.Scene.free_view_obj.Find("Viewport")!;
        // The small banner takes 130 off the top of the grid: 100 + 130 = 230 down and 520 - 130 =
        // 390 high, so the bottom edge stays at 620, as in a free category's list.
        Assert.Equal((new Vector2(0, -230), new Vector2(1010, 390)), (viewport.AnchoredPosition, viewport.Size));
        Assert.Equal(2, f.Cells.Count);
        Assert.True(f.MainButton("free").isSelected);
    }

    [Fact]
    public void WeeklyShelf_WithoutVideos_ShowsFullBannerInstead()
    {
        using var f = Free(x => x.Server.Replies[Php + "get_thisweekrecommend.php"] =
            Json(new { freeday = 0, video = Array.Empty<object>(), image = new[] { "full.png" } }));
        Assert.Equal("full.png", f.Scene._WeekFreeFullBannerName);
        Assert.Equal("", f.Scene._WeekFreeBannerName);
        Assert.False(f.Scene._WeekFreeBannerTexture.ActiveSelf);
        Assert.True(f.Scene._WeekFreeBannerFullTexture.ActiveSelf);
        Assert.Empty(f.Cells);
    }

    [Fact]
    public void FreeCategory_FetchesItsListAndTitlesItWithItsParent()
    {
        using var f = Free();
        f.Tap(FreeColumn + "entry1");
        f.Until(() => f.Cells.Count == 5, "free list");
        Assert.All(f.Cells, c => Assert.Equal(Cell.Cell_Type.FREE, c._cell_type));
        Assert.Equal("말로 > 시즌1", f.Scene.free_view_obj.Find<Cubby.Platform.Elements.Text>("Top/Text")!.Value);
        var viewport = f.Scene.free_view_obj.Find("Viewport")!;
        Assert.Equal((new Vector2(0, -100), new Vector2(1010, 520)), (viewport.AnchoredPosition, viewport.Size));
        Assert.False(f.Scene._WeekFreeBannerTexture.ActiveSelf);
        // Slot 5 keeps the free view's selection; entry1 is index 1, after the weekly shelf at 0.
        Assert.Equal(1, f.Util.viewStatusList[5].category_second);
    }

    [Fact]
    public void FreeColumn_WithNoFreeCategories_ShowsOnlyTheWeeklyEntry()
    {
        // Free() would time out here, because it waits for a category list that is not empty.
        using var f = new MainScreenFixture();
        f.Server.Replies[Php + "get_free_info.php"] = "[]";
        f.Start();
        f.WaitForHome(0);
        f.Driver.Advance(0.2);
        f.Tap(MainScreenFixture.Bar + "free");
        Assert.Equal(["금주의 무료"], f.Scene._subCategoryBtnList.Select(b => b.text!.Value));
    }
}
