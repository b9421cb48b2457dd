/*
 * Tests the helpers of Util: screen scale, titles cut to a width, the playlist handed to the
 * player, touch positions, analytics messages, shuffling, stored settings and clearing of nodes.
 * Each test gets a fresh headless game, made current before Util is used, and a TestEnvironment
 * that is disposed afterwards. Nothing is drawn; tests that depend on input or a screen change run
 * a frame with Step before they look. Analytics are read from the calls a TestHost records as
 * text.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

public class UtilTests : IDisposable
{
    private readonly HeadlessGame _driver = new(draw: false);
    private readonly TestEnvironment _t;

    public UtilTests()
    {
        Cubby.Platform.Game.Current = _driver.Game;
        _t = new TestEnvironment();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Fetched anew on each use, because one test resets the instance and a stored one would then
    /// be stale.
    /// </summary>
    private Util U => Util.getInstance();

    /// <summary>
    /// The x value is width over height divided by 16/9: 2400/1080 is 2.222, and over 1.778 gives
    /// 1.25. Y and z stay at 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1024, 768, 0.75f)]
    [InlineData(1280, 720, 1f)]
    public void GetScreenScale_IsAspectRelativeTo16By9(float w, float h, float x)
    {
        _driver.Game.ScreenSize = new(w, h);
        Assert.Equal(new System.Numerics.Vector3(x, 1, 1), U.getScreenScale());
    }

    /// <summary>
    /// Zero is the opening and 99 the ending. Since 99 is taken, the number shown above it is one
    /// less, so 100 reads as 99화. The value -1 gives no label, not even a space.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=#FFD200>오프닝 </color> ")]
    [InlineData(1, "<color=#FFD200>1화</color> ")]
    [InlineData(98, "<color=#FFD200>98화</color> ")]
    [InlineData(99, "<color=#FFD200>엔딩 </color> ")]
    [InlineData(100, "<color=#FFD200>99화</color> ")]
    [InlineData(-1, "")]
    public void EpisodeLabel_FollowsTheEpisodeRule(int episode, string label)
    {
        Assert.Equal(label, Util.setEpisodeKind(episode));
    }

    [Fact]
    public void GetString_TextThatFits_IsUnchanged()
    {
        Assert.Equal("뽀뽀", U.getString("뽀뽀", 0));
    }

    /// <summary>
    /// The width allowed is 240 minus kind, so a kind of 60 leaves 180. The cut text must stay
    /// below that with its two dots included.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    public void GetString_LongText_IsCutWithDotsBelowTheLimit(int kind)
    {
        var text = string.Concat(Enumerable.Repeat("아주 긴 제목의 만화 영화 ", 6));
        var cut = U.getString(text, kind);
        Assert.EndsWith("..", cut);
        Assert.True(U.getStringLength(cut, kind) < 240 - kind);
        // Without its dots the result must be an unchanged beginning of the text.
        Assert.StartsWith(cut[..^2], text);
        // One more letter would not fit.
        var longer = text[..(cut.Length - 1)] + "..";
        // The cut holds n letters and two dots, so Length - 1 takes n + 1 letters. The bound is
        // one unit under the limit, 239 for kind 0, which tolerates a small difference in
        // measuring.
        Assert.True(U.getStringLength(longer, kind) >= 240 - kind - 1);
    }

    [Fact]
    public void GetVideoTitle_LabelThenTitleFittedBesideIt()
    {
        var title = U.getVideoTitle(new VideoInfo { episode = 3, title = "짧은 제목" });
        Assert.Equal("<color=#FFD200>3화</color> 짧은 제목", title);
        Assert.Equal("짧은 제목", U.getVideoTitle(new VideoInfo { episode = -1, title = "짧은 제목" }));
    }

    /// <summary>
    /// The index counts the list as passed in, games included: 4 is v3. With the two games dropped
    /// the same video stands at 2, so the index has to move along with the list.
    /// </summary>
    [Fact]
    public void PlayVideo_GamesInFront_PlaysTheChosenVideo()
    {
        var list = new List<VideoInfo>
        {
            new() { id = "g1", is_game = true }, new() { id = "g2", is_game = true },
            new() { id = "v1" }, new() { id = "v2" }, new() { id = "v3" }, new() { id = "v4" }, new() { id = "v5" },
        };
        _driver.Game.Screens.Register("VideoScene", _ => { });
        U.playVideo(list, 4, false);
        Assert.Equal(["v1", "v2", "v3", "v4", "v5"], U.videoInfoList.Select(v => v.id));
        Assert.Equal("v3", U.videoInfoList[U.video_idx_in_player].id);
        _driver.Step();
        Assert.Equal("VideoScene", _driver.Game.ScreenName);
    }

    /// <summary>
    /// One game stands before three videos, so 9 would become 8 and is held at 2, while 0 would
    /// become -1 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(9, 2)]   // beyond the end: the last video
    [InlineData(0, 0)]   // on a game entry: the first video
    public void PlayVideo_IndexOutsideTheVideos_IsKeptInside(int index, int expected)
    {
        var list = new List<VideoInfo> { new() { id = "g", is_game = true }, new() { id = "a" }, new() { id = "b" }, new() { id = "c" } };
        U.playVideo(list, index);
        Assert.Equal(expected, U.video_idx_in_player);
    }

    [Fact]
    public void GetTouchPos_BelowTheParent_ClampsYToZero()
    {
        var parent = _driver.Root.Add(new Cubby.Platform.Scene.Node("p") { SizeDelta = new(200, 200) });
        // At y 700 the pointer is below the parent, where y would be negative and is held at zero.
        // The x of 640 comes out as 0, compared to three decimals.
        _driver.Game.Input.PointerMove(0, new(640, 700));
        _driver.Step();
        var pos = U.getTouchPos(parent);
        Assert.Equal(0, pos.Y);
        Assert.Equal(0, pos.X, 3);
    }

    /// <summary>
    /// A search text wins over everything and gets 검색 appended. Otherwise the name is joined with
    /// the function type, or with 터치 when that is empty. With neither search text nor name the
    /// fixed category text is sent, whatever the function type.
    /// </summary>
    public static TheoryData<string, string, string, string> AnalyticsCases => new()
    {
        { "", "", "", "카테고리 터치" },
        { "", "", "다운", "카테고리 터치" },
        { "", "뽀로로", "다운로드", "뽀로로다운로드" },
        { "", "뽀로로", "", "뽀로로터치" },
        { "abc", "뽀로로", "다운", "abc검색" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsCases))]
    public void SendButtonFireBaseLog_Msg3FollowsTheTable(string searchText, string string2, string functionType, string msg3)
    {
        var host = new TestHost();
        U.myObj = host;
        U.SendButtonFireBaseLog("비디오", string2, searchText, functionType);
        Assert.Equal("sendAnalytics(비디오,data," + msg3 + ")", Assert.Single(host.Calls));
    }

    /// <summary>
    /// FREE and DOWN send a fixed name even when a category is given; VIDEO sends the category's
    /// name, or 비디오 without one. A cell name takes the place of the title, but without a category
    /// nothing is sent at all, as the null row shows.
    /// </summary>
    [Theory]
    [InlineData(Cell.Cell_Type.FREE, true, "", "sendAnalytics(무료,data,제목재생)")]
    [InlineData(Cell.Cell_Type.DOWN, true, "", "sendAnalytics(다운,data,제목재생)")]
    [InlineData(Cell.Cell_Type.VIDEO, true, "", "sendAnalytics(동물,data,제목재생)")]
    [InlineData(Cell.Cell_Type.VIDEO, false, "", "sendAnalytics(비디오,data,제목재생)")]
    [InlineData(Cell.Cell_Type.VIDEO, true, "셀", "sendAnalytics(동물,data,셀재생)")]
    [InlineData(Cell.Cell_Type.VIDEO, false, "셀", null)]
    public void SetFireBaseCellLog_NamesTheListOrTheCell(Cell.Cell_Type type, bool withCategory, string cellName, string? expected)
    {
        var host = new TestHost();
        U.myObj = host;
        U.SetFireBaseCellLog(type, new VideoInfo { title = "제목" }, withCategory ? new CategoryInfo { name = "동물" } : null, "재생", cellName);
        Assert.Equal(expected == null ? [] : [expected], host.Calls);
    }

    [Fact]
    public void Suffle_KeepsEveryElement()
    {
        var list = Enumerable.Range(0, 50).ToList();
        U.suffle(list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // An unchanged order is possible in principle, but with 50 elements it is too unlikely to
        // matter.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
    }

    [Fact]
    public void Init_ReadsSoundAndTodayMarks()
    {
        // Drops the instance made by the constructor's setup, so the next use of U builds one that
        // reads the two preferences written here. They must be written before that first use.
        Util.resetInstance();
        _t.Env.prefs.SetInt("sound_enabled", 0);
        _t.Env.prefs.SetInt("today_show_day", DateTime.Now.Day);
        Assert.Equal((false, false), (U.isSoundEnabled, U.isTodayShowDown));
        U.setSoundEnabled(true);
        // The setter has to store the choice as well as change the field, or it would be lost at
        // the next start.
        Assert.Equal(1, _t.Env.prefs.GetInt("sound_enabled"));
    }

    [Fact]
    public void DestroyAllChild_OnTheRecommendView_KeepsTheCastButton()
    {
        var parent = _driver.Root.Add(new Cubby.Platform.Scene.Node("p"));
        parent.Add(new Cubby.Platform.Scene.Node("a"));
        parent.Add(new Cubby.Platform.Scene.Node("ChromeCast"));
        Util.destroyAllChild(parent, isRecommedView: true);
        // Destroyed children may still be in the list at this point, so they are filtered out
        // before names are compared.
        Assert.Equal(["ChromeCast"], parent.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
        Util.destroyAllChild(parent);
        Assert.DoesNotContain(parent.Children, c => !c.IsDestroyed);
    }
}
