/*
 * Runs typed searches against the real server and checks the cells, the alert, the remembered word
 * and the way back from the player. Most tests go through the fixture's Search, which sets the
 * field, presses the button and waits for the reply. The remembered word, prev_search_word, links
 * the screens: a search with matches stores it, a reloaded main screen repeats it, and starting a
 * video from another kind of list clears it. A second class starts its own server with a longer
 * catalogue, because restoring a scroll position needs more results than the usual catalogue
 * gives.
 */
using System.Text;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Input;
using Cubby.Platform.Testing;
using static Cubby.App.Tests.MainScreen.SearchFixture;

namespace Cubby.App.Tests.MainScreen;

/// <summary>Typed search on the running app against the real content server and its test catalogue.</summary>
public class SearchServerTests
{
    /// <summary>
    /// Kept in catalogue order, which one test below compares directly; the others sort both sides
    /// first.
    /// </summary>
    private static readonly string[] Bori = ["보리의 풍선 여행", "보리와 꿀단지", "보리와 눈사람"];

    /// <summary>
    /// Each row pairs the word typed with the titles expected. Different spellings lead to the same
    /// three titles, so the matching has to ignore spaces, accept initials and recompose split
    /// letters.
    /// </summary>
    public static TheoryData<string, string[]> Found => new()
    {
        { "보리", Bori },
        { "ㅂㄹ", Bori },                                                    // initial consonants
        { "ㅊㅊ", ["반짝반짝 치치 노래", "치치의 밤하늘 춤"] },
        { "보 리", Bori },                                                   // children space words loosely
        { "보리".Normalize(NormalizationForm.FormD), Bori },                 // decomposed jamo as some input methods send
        { "점프", ["하나 둘 셋 점프"] },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public async Task TypedWord_ShowsTheServersMatches_AsFourColumnSearchCells(string word, string[] titles)
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, word);

        Assert.Equal(titles.Order(), ResultTitles.Order());
        Assert.All(Scene._videoCellList, c => Assert.Equal(Cell.Cell_Type.SERCH, c._cell_type));
        Assert.False(h.Get(View + "Character").ActiveSelf);
        // The word is remembered as typed, with its space or its decomposed letters, and not in a
        // tidied form.
        Assert.Equal(word, h.Util.prev_search_word);
        var content = h.Get(View + "Viewport/Content");
        var size = CellManager.getInstance().cellSize;
        for (int i = 0; i < Scene._videoCellList.Count; i++)
            Assert.Equal(GridLayout.CellPosition(i, 4, size, content.Width), Scene._videoCellList[i].AnchoredPosition);
        Assert.Null(AlertMessage(h));
    }

    /// <summary>
    /// Taken as wildcards, "%" would match any title and "보_" would match 보리, so an empty result
    /// shows that they were compared as plain characters.
    /// </summary>
    public static TheoryData<string> NotFound => new()
    {
        "%",                      // a LIKE wildcard must be a plain character
        "_",
        "보리%",
        "보_",
        "ㅂㄹ%",
        new string('보', 1000),   // the field's limit: the server answers, no crash
    };

    /// <summary>
    /// An empty reply only raises the alert. The character stays up and the word is not remembered,
    /// so a later reload has nothing to repeat.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFound))]
    public async Task WordWithoutMatches_ShowsTheEmptyAlert_AndKeepsThePage(string word)
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, word);

        Assert.Equal("검색결과가 없습니다.", AlertMessage(h));
        Assert.Empty(Scene._videoCellList);
        Assert.True(h.Get(View + "Character").ActiveSelf);
        Assert.Equal("", h.Util.prev_search_word);
    }

    /// <summary>
    /// The second search finds nothing, yet the three titles of the first stay beneath the alert.
    /// </summary>
    [Fact]
    public async Task EmptyResult_AfterResults_KeepsTheResultsOnScreen()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, "보리");
        Search(h, "%");
        Assert.Equal("검색결과가 없습니다.", AlertMessage(h));
        Assert.Equal(Bori.Order(), ResultTitles.Order());
    }

    [Fact]
    public async Task Results_KeepTheCataloguesOrder_SeasonBySeason()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        // Compared without sorting, unlike the other tests, because the order is the point here.
        Search(h, "보리");
        // Season 1's two episodes, then season 2's first: not interleaved by episode number.
        Assert.Equal(Bori, ResultTitles);
    }

    [Fact]
    public async Task NewWord_AfterAnEmptyResult_ReplacesTheOldGrid()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, "보리");
        Search(h, "%");
        // Closes the alert left by "%" before the next word is searched.
        h.Tap("MainScene/alertPanel/Alert/Bg/one_btn");
        h.Step();
        Search(h, "ㅊㅊ");
        h.Step(2);
        Assert.Equal(["반짝반짝 치치 노래", "치치의 밤하늘 춤"], ResultTitles.Order());
        // Nothing of the old word is left on the page, under or over the new one.
        var shown = h.Get(View.TrimEnd('/')).Descendants<Cell>().Where(c => c.ActiveInHierarchy).ToList();
        // The equal count and the membership check below belong together: with both, the visible
        // cells are exactly the listed ones, with no old cell left and no new one hidden.
        Assert.Equal(Scene._videoCellList.Count, shown.Count);
        Assert.All(shown, c => Assert.Contains(c, Scene._videoCellList));
    }

    [Fact]
    public async Task EmptyField_SendsNothing()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        // Opening the tab has already logged entries, so the test compares counts and does not
        // expect an empty log.
        var before = host.Analytics.Count();
        h.Tap(Top + "search");
        h.Step(3);
        Assert.False(Scene.Node.IsTaskRunning("get_search"));
        Assert.Equal(before, host.Analytics.Count());
        Assert.Null(AlertMessage(h));
        Assert.True(h.Get(View + "Character").ActiveSelf);
    }

    [Fact]
    public async Task EnterInTheField_SearchesLikeTheButton_AndLogsTheGlass()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        // Goes through focus and typed characters, where Search would set the field's value
        // directly; this way Enter reaches a field that really has the focus.
        h.Tap(Top + "InputField");
        h.Type("치치");
        h.Driver.PressKey(Key.Enter);
        Assert.True(h.RunUntil(() => Scene._videoCellList.Count == 2));
        Assert.Contains("sendAnalytics(검색,data,치치검색)", host.Analytics);
    }

    [Fact]
    public async Task OpeningTheTab_LogsTheTab_AndShowsTheCharacterWithAnEmptyField()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Assert.Contains("sendAnalytics(검색,data,카테고리 터치)", host.Analytics);
        Assert.True(h.Get(View + "Character").ActiveSelf);
        Assert.Equal("", Scene.searchInputField.Value);
        Assert.False(h.Find("MainScene/panel/sub_category")!.ActiveSelf);
    }

    [Fact]
    public async Task BackFromThePlayer_RepeatsTheSearch_WithoutTyping()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, "ㅂㄹ");
        var second = Scene._videoCellList[1];
        var id = second.getVideoInfo()!.id;
        h.Driver.TapAt(HeadlessGame.CenterOf(second));
        h.Step(2);
        Assert.Equal("VideoScene", h.Game.ScreenName);
        Assert.Equal("ㅂㄹ", h.Util.prev_search_word);
        // The player finds its video by index in the shared list, so the index must point at the
        // tapped cell and not at the start of the list.
        Assert.Equal(id, h.Util.videoInfoList[h.Util.video_idx_in_player].id);
        Assert.Equal(3, h.Util.videoInfoList.Count);                     // the player gets the whole result list

        // The player's home button reloads the main screen the same way.
        h.Game.LoadScreen("MainScene");
        // Scene throws while there is no main screen, so the pattern tests for one first; Idle,
        // which reads Scene, comes last and is only evaluated after that.
        Assert.True(h.RunUntil(() => MainScene.current is { } s && s.activeViewType == MainScene.ViewType.SEARCH
                                     && s._videoCellList.Count == 3 && Idle));
        // Nothing was typed on the new screen; the text comes from the remembered word.
        Assert.Equal("ㅂㄹ", Scene.searchInputField.Value);
        Assert.False(h.Get(View + "Character").ActiveSelf);
    }

    [Fact]
    public async Task StartingAVideoFromAnotherList_ForgetsTheWord()
    {
        var (h, _) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        Search(h, "보리");
        // The video itself comes from the search results. Only the cell type, VIDEO instead of
        // SERCH, marks it as started from another list, and that alone clears the word.
        Scene.playVideo(Scene._videoInfoList[0], 0, null, Cell.Cell_Type.VIDEO);
        Assert.Equal("", h.Util.prev_search_word);
    }
}

/// <summary>Search on a catalogue long enough to scroll: the results come back where the child left them.</summary>
public class SearchLongListTests
{
    /// <summary>
    /// Writes the long catalogue beside the data directory, not inside it, and serves it. Port 0
    /// asks the system for a free port, so the address is read from the started server. The server
    /// is returned along with it because the test keeps no reference of its own to dispose.
    /// </summary>
    private static async Task<(Uri, IAsyncDisposable?)> LongCatalogueServer(string dataDirectory)
    {
        var catalogue = Path.Combine(dataDirectory, "..", "long-catalogue");
        await Cubby.ContentKit.Sample.LargeCatalogue.WriteAsync(await AppHarness.CatalogueFolder(), catalogue, 600);
        var server = await Cubby.Server.EmbeddedServer.StartAsync(new Cubby.Server.EmbeddedServerOptions
        {
            DataDirectory = dataDirectory,
            CatalogueDirectory = catalogue,
            Port = 0,
        });
        return (server.BaseAddress, server);
    }

    [Fact]
    public async Task BackFromThePlayer_RestoresTheResultsScrollPosition()
    {
        // Repeats the fixture's start-up steps, since AtSearchAsync offers no way to pass another
        // server.
        var h = await AppHarness.StartAsync(new AppHarnessOptions
        {
            beforeStart = u => u.prefs.SetInt("agree", 1),
            server = LongCatalogueServer,
        });
        h.Enter();
        await using var _h = h;
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => h.Find("MainScene/logoPanel/logo") == null && Scene._recommendInfo != null));
        for (int i = 0; i < 10 && h.Find("MainScene/topPanel/EventPopup") != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
        h.Tap("MainScene/panel/main_category/search");
        Assert.True(h.RunUntil(() => Scene.activeViewType == MainScene.ViewType.SEARCH));
        Search(h, "치치");
        // A precondition rather than a result: with a short list, an offset of 700 would lie
        // beyond the content.
        Assert.True(Scene._videoGrid!.records.Count > 40);
        var content = h.Get(View + "Viewport/Content");
        content.AnchoredPosition = content.AnchoredPosition with { Y = 700 };
        h.Step(3);
        // Cells further down have a more negative Y, and the scroll adds 700. A cell at -720 ends
        // up at -20 and is passed over; one at -800 ends up at -100 and qualifies. The tap
        // therefore lands on a cell that is in view below the top edge.
        var cell = Scene._videoCellList.First(c => c.AnchoredPosition.Y + 700 < -50);
        h.Driver.TapAt(HeadlessGame.CenterOf(cell));
        h.Step(2);
        Assert.Equal("VideoScene", h.Game.ScreenName);
        // The offset has to be stored by the time the player shows, because the main screen is
        // built anew afterwards.
        Assert.Equal(700, h.Util.viewStatusList[4].view_offset);

        h.Game.LoadScreen("MainScene");
        Assert.True(h.RunUntil(() => MainScene.current is { } s && s.activeViewType == MainScene.ViewType.SEARCH
                                     && s._videoGrid?.records.Count > 40 && Idle));
        // Checked some frames after the results are back, so a layout pass that moved the list to
        // the top again would be noticed.
        h.Step(10);
        Assert.Equal(700, h.Get(View + "Viewport/Content").AnchoredPosition.Y);
    }
}
