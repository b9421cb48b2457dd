/*
 * Presses the entries of the left column and the buttons of the bar on a started main screen, and
 * checks what follows. The effects are read in three places: the look and selection of the button,
 * the category path in makeCategoryList, and the calls recorded by the fake host, among them the
 * usage events. Taps that load something are followed by a wait for the home or list, so that the
 * next tap meets a finished screen.
 */
using System.Numerics;
using Cubby.Platform.Testing;
using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

public class CategoryButtonTests
{
    private static MainScreenFixture Started()
    {
        var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        // Drops the calls made during the start, so that tests can compare the whole record with
        // what their own taps cause.
        f.Host.Calls.Clear();
        return f;
    }

    private static List<string> Events(MainScreenFixture f) =>
        f.Host.Calls.Where(c => c.StartsWith("sendAnalytics(", StringComparison.Ordinal)).ToList();

    [Fact]
    public void PressedDraggedOffAndReleased_DoesNothing_AndEndsInNormalLook()
    {
        using var f = Started();
        var entry = f.Entry(1);
        var centre = HeadlessGame.CenterOf(entry);
        f.Driver.PointerDown(centre);
        Assert.Equal(Look.SubSelected, ((Cubby.Platform.Elements.Shape)entry.Find("Face")!).Color);   // pressed look
        // The pointer leaves the entry before it is released, so the press must not count: the
        // path stays at the first tab's home, [0, 0, -1].
        f.Driver.PointerMove(new Vector2(640, 650));
        f.Driver.PointerUp(new Vector2(640, 650));
        f.Driver.Step();
        Assert.Equal(Look.SubNormal, ((Cubby.Platform.Elements.Shape)entry.Find("Face")!).Color);
        Assert.False(f.Util.isButtonPressed);
        Assert.False(entry.isSelected);
        Assert.Equal([0, 0, -1], f.Util.makeCategoryList);
    }

    [Fact]
    public void ChosenButton_CannotBePressedAgain()
    {
        using var f = Started();
        int homes = f.RecommendRequests;
        f.Tap(MainScreenFixture.Bar + "mallo");
        // On a tab's home entry0 is the entry already chosen; inside an open list the same row
        // leads back, as the navigation test uses it.
        f.Tap(MainScreenFixture.Column + "entry0");
        f.Driver.Advance(0.3);
        Assert.Equal(homes, f.RecommendRequests);
        Assert.Empty(Events(f));
        Assert.False(f.Scene.loading.ActiveSelf);
    }

    [Fact]
    public void Navigation_SendsItsUsageEvents()
    {
        using var f = Started();
        f.Tap(MainScreenFixture.Column + "entry2");                        // "노래"
        f.WaitForList(1, SecondSeq(1, 3), ThirdSeq(1, 1));
        f.Tap(MainScreenFixture.Column + "entry0");                        // back
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Bar + "rumbo");
        f.WaitForHome(1);
        f.Tap(MainScreenFixture.Bar + "search");

        Assert.Equal(
        [
            "sendAnalytics(말로,data,노래 터치)",
            "sendAnalytics(말로,data,노래에서 뒤로 이동)",
            "sendAnalytics(룸보,data,카테고리 터치)",
            "sendAnalytics(검색,data,카테고리 터치)",
        ], Events(f));
    }

    [Fact]
    public void Notice_OpensTheNoticePage_UnlessDownloading()
    {
        using var f = Started();
        f.Tap(MainScreenFixture.Bar + "notice");
        Assert.Equal(["sendAnalytics(공지사항,data,카테고리 터치)", "callWebView(0,0,0,)"], f.Host.Calls);

        f.Host.Calls.Clear();
        // A count above zero stands for a running download. The tap is then refused before its
        // usage event is sent, so the record stays empty.
        Cubby.App.Cells.CellManager.getInstance().downVideoCnt = 1;
        f.Tap(MainScreenFixture.Bar + "notice");
        Assert.Empty(f.Host.Calls);
        Assert.Equal("다운로드 중에는 불가능 합니다.", f.AlertMessage());
    }

    [Fact]
    public void LongTitle_IsCutToFitTheTopBar()
    {
        var f = new MainScreenFixture();
        using var _ = f;
        // Replaced before Start, since the categories are read then. Both names go through Json to
        // match the way they are written in the reply.
        f.Server.Replies[Php + "get_category.php"] = f.Server.Replies[Php + "get_category.php"].Replace(Json("시즌1"), Json(new string('긴', 80)));
        f.Start();
        f.WaitForHome(0);
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(1, SecondSeq(1, 2), -1);
        var title = f.Driver.Get<Cubby.Platform.Elements.Text>("MainScene/panel/views/video_view/Top/Text");
        Assert.EndsWith("..", title.Value);
        Assert.True(title.PreferredWidth <= title.Width);
    }
}
