using static Cubby.App.Tests.MainScreen.SampleReplies;

namespace Cubby.App.Tests.MainScreen;

/// <summary>
/// Every catalogue task meets a reply it cannot use. The task ends quietly, the start goes on, the
/// spinner goes away and the tabs still work.
/// </summary>
public class BadReplyTests
{
    public enum Bad { Truncated, HtmlPage, Empty, WrongType, TooLarge, TooDeep }

    private const string WrongAccess = "잘못된 연결입니다.";
    /// <summary>
    /// Lowered to 64 KB so that an oversized body can be made cheaply; the bodies in the table stay
    /// far below it.
    /// </summary>
    private const int ReplyLimit = 64 * 1024;

    /// <summary>A task, the path it reads, its reply with one member of another JSON type, and how it is reached.</summary>
    private sealed record TaskCase(string path, string wrongType, string? task = null, Action<MainScreenFixture>? open = null,
        Action<MainScreenFixture>? prepare = null);

    /// <summary>Opens a list in a tab, then goes to the second tab: coming back asks for the list again, under the spinner.</summary>
    private static Action<MainScreenFixture> ListThenAway(string tab, int top, int first, int second) => f =>
    {
        // Tab 0 is already chosen after the start and a chosen button cannot be pressed again, so
        // only other tabs are tapped.
        if (top != 0)
        {
            f.Tap(MainScreenFixture.Bar + tab);
            f.WaitForHome(top);
        }
        f.Tap(MainScreenFixture.Column + "entry1");
        f.WaitForList(first, second, -1);
        f.Tap(MainScreenFixture.Bar + "rumbo");
        f.WaitForHome(1);
    };

    /// <summary>
    /// The wrongType bodies are valid JSON of roughly the expected shape with a member of another
    /// type, such as a number where text belongs. They therefore get past parsing and fail only
    /// when the members are read.
    /// </summary>
    private static readonly Dictionary<string, TaskCase> Tasks = new()
    {
        ["system"] = new(Php + "get_system_v2.php", """{"pause":0,"update":"","state":"SCREEN"}"""),
        ["config"] = new(Php + "get_config_new.php", """{"eventInfo":{},"myBgInfo":{}}"""),
        ["category"] = new(Php + "get_category.php", """{"first":[{"seq":"1","name":"말로"}],"second":[],"third":[]}"""),
        ["free categories"] = new(Php + "get_free_info.php", """[{"category_first":"1","category_second":12,"category_third":-1,"name":"시즌1"}]"""),
        ["weekly"] = new(Php + "get_thisweekrecommend.php", """{"freeday":"1","video":[],"image":["week.png"]}"""),
        ["main banners"] = new(Php + "get_main_recommend.php", """[{"id":7,"opt":"1"}]"""),
        ["sub banners"] = new(Php + "get_sub_recommend.php", """[{"id":"7","opt":1,"thumb":"s.png"}]"""),
        ["recommend"] = new(Php + "get_recommend.php", """{"best":[],"today_select":[],"today":[]}"""),
        ["video list"] = new(Php + "get_video.php" + MyUrl.getVideoQuery(1, SecondSeq(1, 2), -1),
            """[{"id":"1","title":"a","episode":"3","video_key":"k","category_first":1,"category_second":12,"category_third":-1,"no":1,"thumb":"t.png","time":""}]""",
            "get_video", f => f.Tap(MainScreenFixture.Bar + "mallo"), ListThenAway("mallo", 0, 1, SecondSeq(1, 2))),
        ["games"] = new(Php + "get_game.php" + MyUrl.getGameQuery(SecondSeq(4, 2)),
            """[{"seq":2,"title":"지우기","category_second":"42","no":"2","asset_url":"u","asset_name":"n","thumb_url":"tu","thumb_name":"tn"}]""",
            "get_video", f => f.Tap(MainScreenFixture.Bar + "premium"), ListThenAway("premium", 3, 4, SecondSeq(4, 2))),
        ["family apps"] = new(Php + "get_more_app.php", """[{"seq":"1","title":"친구 앱","image":"app1.png","link":"app.friend"}]""",
            "get_more_app", f => f.Tap(MainScreenFixture.Bar + "family")),
    };

    /// <summary>
    /// Truncated cuts the wrong-type body in half, which breaks its JSON. TooLarge joins 65536 / 8
    /// = 8192 objects of 10 characters; with commas and brackets that is 90,113 bytes, over the
    /// limit. TooDeep is only 10,000 characters, so it passes the size limit and tests nesting
    /// alone.
    /// </summary>
    private static string Body(Bad bad, TaskCase c) => bad switch
    {
        Bad.Truncated => c.wrongType[..(c.wrongType.Length / 2)],
        Bad.HtmlPage => "<!DOCTYPE html><html><head><title>500</title></head><body><h1>Internal Server Error</h1></body></html>",
        Bad.Empty => "",
        Bad.WrongType => c.wrongType,
        Bad.TooLarge => "[" + string.Join(",", Enumerable.Repeat("""{"id":"1"}""", ReplyLimit / 8)) + "]",
        _ => new string('[', 5000) + new string(']', 5000),
    };

    public static TheoryData<string, Bad> Cases()
    {
        var data = new TheoryData<string, Bad>();
        // Cases are passed by name rather than as records, so the test looks the task up again in
        // Tasks.
        foreach (var name in Tasks.Keys)
            foreach (var bad in Enum.GetValues<Bad>())
                data.Add(name, bad);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadReply_EndsTheTaskQuietly_AndTheScreenStaysUsable(string name, Bad bad)
    {
        var c = Tasks[name];
        // A fault other than the unreadable reply itself is caught by the task runner and only logged.
        var faults = new List<string>();
        using var f = new MainScreenFixture();
        // Only this test's app: others run side by side.
        var listening = Cubby.Platform.Log.Listen(line => { lock (faults) if (line.StartsWith("task ", StringComparison.Ordinal) && !line.Contains(nameof(UnreadableReplyException), StringComparison.Ordinal)) faults.Add(line); },
            only: f.Driver.Game);
        try
        {
            f.Env.settings.MaxReplyBytes = ReplyLimit;
            f.Env.settings.MaxListReplyBytes = ReplyLimit;
            f.Env.server = new ServerClient(f.Env.settings, f.Server);
            bool tooLarge = bad == Bad.TooLarge;

            if (c.open == null)
            {
                f.Server.Once[c.path] = Body(bad, c);
                f.Start();
                if (name == "category")
                {
                    // The tree is what every view needs: the user is asked to try again.
                    f.Until(() => f.AlertMessage() == MainScene.CategoryRetryMessage, "retry question");
                    f.Tap("MainScene/alertPanel/Alert/Bg/one_btn");
                    f.WaitForHome(0);
                }
                else if (name == "recommend")
                {
                    f.Until(() => f.RecommendRequests == 1 && !f.Scene.Node.IsTaskRunning("get_recommend"), "recommend read");
                    Assert.Empty(f.Scene._videoInfoList);
                }
                else
                {
                    f.WaitForHome(0);
                }
                // A reply too large to take counts as no answer; only the configuration says so.
                Assert.Equal(name == "config" && tooLarge ? WrongAccess : null, f.AlertMessage());
                if (f.AlertMessage() != null) f.Tap("MainScene/alertPanel/Alert/Bg/one_btn");
            }
            else
            {
                f.Start();
                f.WaitForHome(0);
                c.prepare?.Invoke(f);
                var before = f.Scene.activeViewType;
                f.Server.Once[c.path] = Body(bad, c);
                c.open(f);
                f.Until(() => !f.Server.Once.ContainsKey(c.path) && !f.Scene.Node.IsTaskRunning(c.task!), name + " read");
                Assert.Null(f.AlertMessage());
                if (name == "video list") Assert.Equal(before, f.Scene.activeViewType);          // the shown list stays
            }

            f.Driver.Advance(0.5);
            Assert.False(f.Scene.loading.ActiveSelf, "spinner left up");
            f.Tap(MainScreenFixture.Bar + "rumbo");
            f.WaitForHome(1);
            Assert.Equal(1, f.Util.makeCategoryList[0]);
        }
        finally
        {
            listening.Dispose();
        }
        Assert.Empty(faults);
    }
}
