/*
 * Drives the main screen by taps and by direct jumps against canned server replies, and checks
 * what ends up selected, listed and requested. Selections are read as three zero-based positions:
 * top category, second-level entry and child, with -1 where no child is chosen. Requests and jumps
 * carry sequence numbers for the lower levels instead, so position 1 in the bar appears as
 * category 1 + 1 = 2 in a request. A typical test opens the home page of tab 0, acts, waits for
 * the expected list or home page, and then asserts. Tests that need another category tree replace
 * its reply before starting.
 */
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class NavigationTests
{
    /// <summary>
    /// Returns only after the home page of tab 0 is up, so requests made during the start are not
    /// mistaken for the ones a test counts. The caller owns the fixture and disposes it.
    /// </summary>
    private static MainScreenFixture Started()
    {
        var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        return f;
    }

    /// <summary>
    /// A view's scroll position is the Y offset of its content node under the viewport, which is
    /// also what ScrollTo writes.
    /// </summary>
    private static float ScrollOf(Cubby.Platform.Scene.Node view) => view.Find("Viewport/Content")!.AnchoredPosition.Y;

    /// <summary>
    /// Moves the content directly, with no drag gesture, and keeps its X, so a test can set an
    /// exact offset and later compare it exactly.
    /// </summary>
    private static void ScrollTo(Cubby.Platform.Scene.Node view, float y)
    {
        var content = view.Find("Viewport/Content")!;
        content.AnchoredPosition = content.AnchoredPosition with { Y = y };
    }

    [Fact]
    public void SwitchingTabs_RestoresSelectionAndBothScrollPositions()
    {
        using var f = Started();
        SetVideos(f.Server, 1, SecondSeq(1, 3), ThirdSeq(1, 2), 30);   // long enough to scroll
        f.Tap(MainScreenFixture.Column + "entry2");                   // "노래": its children with a back entry
        f.WaitForList(1, SecondSeq(1, 3), ThirdSeq(1, 1));
        Assert.Equal(3, f.ColumnEntries);
        // The column now holds a back entry at 0 and the children from 1 on, so entry2 is the
        // second child and is stored as position 1.
        f.Tap(MainScreenFixture.Column + "entry2");                   // "율동"
        f.WaitForList(1, SecondSeq(1, 3), ThirdSeq(1, 2));
        ScrollTo(f.Scene.video_view_obj, 300);
        ScrollTo(f.Scene.sub_category_obj, 40);

        f.Tap(MainScreenFixture.Bar + "rumbo");
        f.WaitForHome(1);
        // The other tab opens on its own first entry with no child chosen; the choice made in tab
        // 0 must not carry over.
        Assert.Equal([1, 0, -1], f.Scene._selectCategoryList);
        Assert.Equal(3, f.ColumnEntries);

        // This list was already requested on the first visit, so a rise in the count is what shows
        // that returning asks for it again.
        int before = f.VideoRequests;
        f.Tap(MainScreenFixture.Bar + "mallo");
        f.Until(() => f.VideoRequests > before && f.Scene.activeViewType == MainScene.ViewType.VIDEO, "tab 0 again");
        // Second-level position 2 and child position 1 come back. The column is the children's
        // again, so the highlighted entry is 1 + 1 = 2 because of the back entry.
        Assert.Equal([0, 2, 1], f.Scene._selectCategoryList);
        Assert.True(f.Requested(1, SecondSeq(1, 3), ThirdSeq(1, 2)));
        Assert.True(f.Entry(2).isSelected);
        Assert.Equal(300, ScrollOf(f.Scene.video_view_obj));
        Assert.Equal(40, ScrollOf(f.Scene.sub_category_obj));
        Assert.True(f.MainButton("mallo").isSelected);
        Assert.False(f.MainButton("rumbo").isSelected);
    }

    [Fact]
    public void VideoListRequestFailing_OnReturnToATab_HidesTheSpinner()
    {
        using var f = Started();
        f.Tap(MainScreenFixture.Column + "entry1");
        f.Until(() => f.Scene.activeViewType == MainScene.ViewType.VIDEO && !f.Scene.Node.IsTaskRunning("get_video"), "first list");
        f.Tap(MainScreenFixture.Bar + "rumbo");
        f.WaitForHome(1);

        // The failure is switched on only after the first list has loaded, so that the request
        // made on returning is the one that fails.
        f.Server.Failing.Add(Php + "get_video.php");
        int before = f.VideoRequests;
        f.Tap(MainScreenFixture.Bar + "mallo");
        // Both conditions are needed: the task is also not running before the tap takes effect, so
        // the count must rise first.
        f.Until(() => f.VideoRequests > before && !f.Scene.Node.IsTaskRunning("get_video"), "failed request");
        // The spinner appears with a delay of under a quarter of a second. A full second lets one
        // still pending show itself before the check.
        f.Driver.Advance(1);

        Assert.False(f.Scene.loading.ActiveSelf);
    }

    /// <summary>
    /// A jump must leave the same state as tapping down the levels: the tab button, the column and
    /// the parent's name follow, not just the list. The third second-level entry and its second
    /// child give positions 2 and 1, and the column shows the back entry plus two children.
    /// </summary>
    [Fact]
    public void Jump_ToThirdLevel_BuildsColumnWithBackEntryAndRequestsItsList()
    {
        using var f = Started();
        f.Scene.goDirectCategory(1, SecondSeq(2, 3), ThirdSeq(2, 2));
        f.WaitForList(2, SecondSeq(2, 3), ThirdSeq(2, 2));
        Assert.Equal([1, 2, 1], f.Util.makeCategoryList);
        Assert.True(f.MainButton("rumbo").isSelected);
        Assert.Equal(3, f.ColumnEntries);
        Assert.True(f.Entry(2).isSelected);
        Assert.Equal("노래", f.Scene.parent_sub_categoryName);
    }

    /// <summary>
    /// With a child's list on screen, the back entry leaves the third level altogether and opens
    /// the tab's home page. The three entries counted afterwards are the second level's, with the
    /// first one highlighted.
    /// </summary>
    [Fact]
    public void BackEntry_AfterThirdListWasShown_ReturnsToHomeEntry()
    {
        using var f = Started();
        f.Scene.goDirectCategory(1, SecondSeq(2, 3), ThirdSeq(2, 1));
        f.WaitForList(2, SecondSeq(2, 3), ThirdSeq(2, 1));
        f.Tap(MainScreenFixture.Column + "entry0");
        f.WaitForHome(1);
        Assert.Equal([1, 0, -1], f.Scene._selectCategoryList);
        Assert.Equal(3, f.ColumnEntries);
        Assert.True(f.Entry(0).isSelected);
    }

    /// <summary>
    /// Covers the other branch of the back entry: when the list on screen already belongs to the
    /// second-level entry, only the column changes. The parent at position 2 is highlighted, and
    /// neither a video list nor a home page is requested.
    /// </summary>
    [Fact]
    public void BackEntry_WithoutRequestedThirdList_KeepsListWithoutRequest()
    {
        using var f = Started();
        f.Scene.goDirectCategory(0, SecondSeq(1, 3), ThirdSeq(1, 1));
        f.WaitForList(1, SecondSeq(1, 3), ThirdSeq(1, 1));
        f.Util.makeCategoryList[2] = -1;                             // the list on screen is the second level's
        int videos = f.VideoRequests, homes = f.RecommendRequests;

        f.Tap(MainScreenFixture.Column + "entry0");
        // Nothing is expected to happen, so there is no condition to wait for; half a second gives
        // an unwanted request time to be counted.
        f.Driver.Advance(0.5);

        Assert.Equal((videos, homes), (f.VideoRequests, f.RecommendRequests));
        Assert.Equal([0, 2, -1], f.Scene._selectCategoryList);
        Assert.True(f.Entry(2).isSelected);
        Assert.Equal(3, f.ColumnEntries);
        Assert.True(f.Scene._isMakeVideo);
        Assert.Equal(MainScene.ViewType.VIDEO, f.Scene.activeViewType);
    }

    /// <summary>
    /// Once the second level is not found the third is ignored, so -1 and 5 must both end at [2, 0,
    /// -1].
    /// </summary>
    [Theory]
    [InlineData(9999, -1)]   // no such second level: the top category's first entry (its home page)
    [InlineData(9999, 5)]
    public void Jump_ToMissingSecondLevel_StaysOnFirstEntry(int second, int third)
    {
        using var f = Started();
        f.Scene.goDirectCategory(2, second, third);
        f.WaitForHome(2);
        Assert.Equal([2, 0, -1], f.Util.makeCategoryList);
        Assert.True(f.Entry(0).isSelected);
    }

    /// <summary>
    /// A missing child differs from a missing second level: the second-level entry is kept and its
    /// first child opens, giving [0, 2, 0] and not the home page.
    /// </summary>
    [Fact]
    public void Jump_ToMissingThirdLevel_OpensFirstChild()
    {
        using var f = Started();
        f.Scene.goDirectCategory(0, SecondSeq(1, 3), 9999);
        f.WaitForList(1, SecondSeq(1, 3), ThirdSeq(1, 1));
        Assert.Equal([0, 2, 0], f.Util.makeCategoryList);
    }

    /// <summary>
    /// Position 7 lies beyond the four top categories. The jump must be dropped before any state is
    /// written, so the positions stay as the start left them.
    /// </summary>
    [Fact]
    public void Jump_ToMissingTopCategory_ChangesNothing()
    {
        using var f = Started();
        int videos = f.VideoRequests;
        f.Scene.goDirectCategory(7, SecondSeq(1, 2), -1);
        f.Driver.Advance(0.3);
        Assert.Equal(videos, f.VideoRequests);
        Assert.Equal([0, 0, -1], f.Util.makeCategoryList);
    }

    [Fact]
    public void TopCategoryWithoutEntries_ShowsAnEmptyColumnAndList()
    {
        var f = new MainScreenFixture();
        using var _ = f;
        // The tree is fetched during the start, so this reply has to be in place before Start. The
        // second top category has no row in the second list that names it as parent.
        f.Server.Replies[Php + "get_category.php"] = Json(new
        {
            first = new[] { new { seq = 1, name = "말로" }, new { seq = 2, name = "빈 방" } },
            second = new[] { new { seq = 11, category_parent = 1, name = "추천", no = 1, time = "" } },
            third = Array.Empty<object>(),
        });
        f.Start();
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Bar + "rumbo");
        f.Until(() => f.Scene.activeViewType == MainScene.ViewType.VIDEO, "empty list");
        Assert.Equal(0, f.ColumnEntries);
        Assert.Empty(f.Cells);
        Assert.True(f.Scene.video_view_obj.Find("Empty")!.ActiveSelf);
        // Going back shows that the empty tab left nothing behind: the first tab gets its single
        // entry and its home page again.
        f.Tap(MainScreenFixture.Bar + "mallo");
        f.WaitForHome(0);
        Assert.Equal(1, f.ColumnEntries);
    }

    /// <summary>Where a node lies on the design canvas (Y down).</summary>
    private static Cubby.Platform.Graphics.RectF OnScreen(Cubby.Platform.Scene.Node node)
    {
        // Converts two opposite corners and rebuilds the rectangle with Min and Abs, so width and
        // height stay positive whichever way the axes run.
        var a = node.LocalToDesign(new System.Numerics.Vector2(node.Rect.Left, node.Rect.Top));
        var b = node.LocalToDesign(new System.Numerics.Vector2(node.Rect.Right, node.Rect.Bottom));
        return new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Compares the vertical extent only, since the column scrolls vertically, and allows half a
    /// unit for rounding.
    /// </summary>
    private static bool Inside(Cubby.Platform.Graphics.RectF inner, Cubby.Platform.Graphics.RectF outer) =>
        inner.Top >= outer.Top - 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Three entries fit into the viewport and twenty do not. The first case must therefore stay
    /// still with scrolling off, while the second must scroll far enough to show its last entry.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(20, true)]
    public void Column_ShowsEveryEntryWhole_ScrollingOnlyWhenTheyDoNotFit(int extra, bool scrolls)
    {
        var f = new MainScreenFixture();
        using var _ = f;
        var seconds = Enumerable.Range(1, extra).Select(n => (object)new { seq = 10 + n, category_parent = 1, name = "목록 " + n, no = n, time = "" }).ToList();
        f.Server.Replies[Php + "get_category.php"] = Json(new { first = new[] { new { seq = 1, name = "말로" } }, second = seconds, third = Array.Empty<object>() });
        f.Start();
        // Waits for the column itself, because the geometry below can be measured only once all
        // its entries exist.
        f.Until(() => f.ColumnEntries == extra, "column");
        var column = (Cubby.Platform.Elements.ScrollView)f.Scene.sub_category_obj;
        var view = OnScreen(column.Viewport);
        var entries = Enumerable.Range(0, extra).Select(k => OnScreen(f.Entry(k))).ToList();
        Assert.Equal(scrolls, column.ScrollEnabled);
        for (var k = 1; k < extra; k++) Assert.True(entries[k].Top >= entries[k - 1].Bottom - 0.5f, $"entry{k} overlaps the one above it");
        Assert.True(Inside(entries[0], view));
        // Before scrolling, the last entry must be visible exactly when the column does not
        // scroll; with twenty entries it has to start outside the viewport.
        Assert.Equal(!scrolls, Inside(entries[^1], view));

        // Zero is the bottom end of the scroll range. The step afterwards lets the layout take the
        // new position before it is measured.
        column.VerticalNormalizedPosition = 0;
        f.Driver.Step();
        var last = OnScreen(f.Entry(extra - 1));
        // Scrolled to its end the column shows the last entry whole, with no blank space under it;
        // a column that fits does not move.
        Assert.True(Inside(last, view), $"the last entry {last} is cut off by the viewport {view}");
        if (scrolls) Assert.True(view.Bottom - last.Bottom < last.Height / 2, $"blank space under the last entry: {view.Bottom - last.Bottom}");
        else Assert.Equal(entries[^1], last);
        // The last entry must also be reachable by a tap at its scrolled place, not merely drawn
        // there.
        f.Tap(MainScreenFixture.Column + "entry" + (extra - 1));
        f.Until(() => f.Entry(extra - 1).isSelected, "the last entry chosen");
    }

    /// <summary>
    /// The two stored videos belong to different top categories and both are listed, because the
    /// entry chosen on opening covers all downloads. The heading confirms that choice.
    /// </summary>
    [Fact]
    public void Downloads_ListTheStoredVideosOfTheChosenEntry()
    {
        using var f = Started();
        f.Util.setDownVideoList(
        [
            new VideoInfo { id = "d1", title = "받은 영상", category_first = 1 },
            new VideoInfo { id = "d2", title = "받은 영상", category_first = 2 },
        ]);
        f.Scene.onClick_Down(false);
        Assert.Equal(MainScene.ViewType.DOWN, f.Scene.activeViewType);
        Assert.True(f.Scene.sub_category_down_obj.ActiveSelf);
        Assert.Equal(2, f.Cells.Count);
        Assert.All(f.Cells, c => Assert.Equal(Cubby.App.Cells.Cell.Cell_Type.DOWN, c._cell_type));
        Assert.Equal("다운로드 > 전 체", f.Scene.down_view_obj.Find<Cubby.Platform.Elements.Text>("Top/Text")!.Value);
    }

    /// <summary>
    /// An entry without children does not replace the column: the three second-level entries remain
    /// and the tapped one is highlighted. Its request carries -1 as the third level.
    /// </summary>
    [Fact]
    public void SecondLevelWithoutChildren_HighlightsInPlaceAndRequests()
    {
        using var f = Started();
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        Assert.Equal(3, f.ColumnEntries);
        Assert.True(f.Entry(1).isSelected);
        Assert.Equal(5, f.Scene._videoInfoList.Count);
    }

    [Fact]
    public void LoadingIndicator_ShowsAfterDelay_AndSecondTapStartsNothing()
    {
        using var f = Started();
        // Holding the reply keeps the request open, so the clock alone decides when the indicator
        // shows.
        f.Server.HeldPath = Php + "get_more_app.php";
        f.Tap(MainScreenFixture.Bar + "family");
        f.Driver.Advance(0.15);
        Assert.False(f.Scene.loading.ActiveSelf);
        // Brackets the delay: still hidden at 0.15 s, visible at 0.15 + 0.1 = 0.25 s. A changed
        // delay must stay between the two or these steps must move with it.
        f.Driver.Advance(0.1);
        Assert.True(f.Scene.loading.ActiveSelf);

        // The first request is still open here, so this tap must be swallowed; the count of 1 at
        // the end proves it.
        f.Tap(MainScreenFixture.Bar + "family");
        f.Server.Release();
        f.Until(() => f.Scene.activeViewType == MainScene.ViewType.MORE, "family view");
        Assert.False(f.Scene.loading.ActiveSelf);
        Assert.Equal(1, f.Server.CountOf(Php + "get_more_app.php"));
    }
}
