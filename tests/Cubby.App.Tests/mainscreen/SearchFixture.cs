using Cubby.App.Tests.Harness;
using Cubby.Platform;
using Cubby.Platform.Elements;

namespace Cubby.App.Tests.MainScreen;

/// <summary>A host whose speech recognition the test answers by hand; it records every call.</summary>
internal sealed class SpeechTestHost(Game game) : TestHost(game)
{
    /// <summary>A status of the recognition, reaching the app in the next frame as the desktop host's do.</summary>
    public void Says(string status) => Soon(h => h.SpeechStatus(status));

    /// <summary>The recognised text, in the next frame.</summary>
    public void Hears(string text) => Soon(h => h.SpeechText(text));
}

/// <summary>The running app on the real server with the search tab open.</summary>
internal static class SearchFixture
{
    public const string View = "MainScene/panel/views/search_view/";
    public const string Top = View + "Top/";

    public static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    public static async Task<(AppHarness H, SpeechTestHost Host)> AtSearchAsync(bool speechReady = true)
    {
        SpeechTestHost? host = null;
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            beforeStart = u => u.prefs.SetInt("agree", 1),
            host = g => host = new SpeechTestHost(g) { Ready = speechReady },
        });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene._recommendInfo != null
                                     && !Scene.Node.IsTaskRunning("get_recommend")));
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        h.Tap("MainScene/panel/main_category/search");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.SEARCH));
        h.Step();
        return (h, host!);
    }

    public static bool Idle => !Scene.Node.IsTaskRunning("get_search");

    /// <summary>Types into the field and presses the "search" button; waits for the reply.</summary>
    public static void Search(AppHarness h, string word)
    {
        Scene.searchInputField.Value = word;
        h.Tap(Top + "search");
        // Waits for the get_search task to end; the step after it lets the screen take in the
        // result.
        Assert.True(h.RunUntil(() => Idle));
        h.Step();
    }

    public static string? AlertMessage(AppHarness h)
    {
        var panel = h.Get("MainScene/alertPanel");
        if (panel.ChildCount == 0) return null;
        // The last child is the newest alert. Null means that no alert is open, or that its
        // message node is not a text.
        return (panel.GetChild(panel.ChildCount - 1).Find("Bg/msg") as Text)?.Value;
    }

    public static List<string> ResultTitles => Scene._videoCellList.Select(c => c.getVideoInfo()!.title).ToList();
}
