/*
 * Checks voice search from the tap on the microphone to the end of the wait, with the test playing
 * the speech host. The tap raises the blind and adds one action to the back key's list; an answer
 * or a timeout must remove both. Tests take the list's count before the tap and compare it
 * afterwards, which shows both a leftover action and one removed too many. The host's Says and
 * Hears take effect in the next frame, so a test has to step or run the app before it looks.
 */
using Cubby.App.Tests.Harness;
using static Cubby.App.Tests.MainScreen.SearchFixture;

namespace Cubby.App.Tests.MainScreen;

/// <summary>Voice search on the search tab: the blind, the swallowed back key and the host's answers.</summary>
public class SearchMicTests
{
    private const string Blind = "MainScene/search_blind";

    private static int BackActionsOf(AppHarness h) => h.Find("BackKeyManager")!.GetBehaviour<BackKeyManager>()!._actionList.Count;

    private static bool BlindUp(AppHarness h) => h.Get(Blind).ActiveSelf;

    /// <summary>
    /// Gives null while the notice is hidden, even if its text node still holds an earlier message.
    /// </summary>
    private static string? Notice(AppHarness h)
    {
        var notice = h.Get(View + "Notice");
        return notice.ActiveSelf ? ((Cubby.Platform.Elements.Text)notice.Find("Text")!).Value : null;
    }

    [Fact]
    public async Task SpokenWord_IsPutInTheFieldAndSearched_AndLoggedWithTheWord()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        int back = BackActionsOf(h);
        h.Tap(Top + "mic");
        Assert.True(BlindUp(h));
        // The extra action is what receives the back key during the wait.
        Assert.Equal(back + 1, BackActionsOf(h));
        Assert.Contains("StartSpeechReco(ko)", host.Calls);
        Assert.Contains("sendAnalytics(검색,data,마이크터치)", host.Analytics);

        host.Says("START");
        h.Step();
        Assert.True(Scene._isMicStart);
        host.Hears("치치");
        // Two titles in the test catalogue contain 치치, so two cells mean that the reply has been
        // laid out.
        Assert.True(h.RunUntil(() => Scene._videoCellList.Count == 2 && Idle));

        Assert.False(BlindUp(h));
        Assert.Equal(back, BackActionsOf(h));
        Assert.Equal("치치", Scene.searchInputField.Value);
        Assert.Contains("sendAnalytics(검색,data,치치검색)", host.Analytics);
        Assert.False(Scene._isMicFind);
    }

    [Fact]
    public async Task BackKey_WhileTheBlindIsUp_DoesNothing()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Tap(Top + "mic");
        host.Says("START");
        h.Step();
        h.PressBack();
        h.Step();
        Assert.Null(AlertMessage(h));                                     // no quit question
        Assert.True(BlindUp(h));
    }

    /// <summary>
    /// The first three errors mean that listening cannot work here and share one notice;
    /// ERROR_NO_MATCH means that it worked but no word was recognised, and has its own.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "ERROR_NO_MODEL", SearchNotices.Unavailable },
        { "ERROR_NO_DEVICE", SearchNotices.Unavailable },
        { "ERROR_MODEL", SearchNotices.Unavailable },
        { "ERROR_NO_MATCH", SearchNotices.NotHeard },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task ErrorAfterStart_EndsTheWait_AndTellsTheChildWhy(string error, string notice)
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        int back = BackActionsOf(h);
        h.Tap(Top + "mic");
        host.Says("START");
        host.Says(error);
        // Both statuses are queued in the same frame and delivered later, so the app is stepped
        // before the result is read.
        h.Step(2);

        Assert.False(BlindUp(h));
        Assert.Equal(back, BackActionsOf(h));
        Assert.Equal(notice, Notice(h));
        h.Advance(MainScene.NoticeSeconds + 1);
        Assert.Null(Notice(h));                                           // the line goes by itself
        h.PressBack();
        h.Step();
        Assert.Equal("정말로 종료하시겠습니까?", AlertMessage(h));           // the back key is free again
    }

    /// <summary>
    /// An error that comes before START does not end the wait; only the time limit does. The two
    /// advances stop one second before the limit and then half a second past it, so the blind is
    /// seen on both sides.
    /// </summary>
    [Fact]
    public async Task ErrorWithoutStart_KeepsWaiting_UntilTheHostsTimeIsUp()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        int back = BackActionsOf(h);
        h.Tap(Top + "mic");
        host.Says("ERROR_NO_MODEL");
        h.Advance(MainScene.MicAnswerSeconds - 1);
        Assert.True(BlindUp(h));
        Assert.Equal(back + 1, BackActionsOf(h));

        h.Advance(1.5);
        Assert.False(BlindUp(h));
        Assert.Equal(back, BackActionsOf(h));
        Assert.Equal(SearchNotices.NoAnswer, Notice(h));
    }

    [Fact]
    public async Task SilentHost_EndsTheWaitAfterTenSeconds_AndALateResultStillSearches()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        int back = BackActionsOf(h);
        h.Tap(Top + "mic");
        h.Advance(MainScene.MicAnswerSeconds + 0.1);
        Assert.False(BlindUp(h));
        Assert.Equal(back, BackActionsOf(h));

        // The wait is over and its back action already gone. The late text must still search, yet
        // must not remove an action a second time.
        host.Hears("보리");
        Assert.True(h.RunUntil(() => Scene._videoCellList.Count == 3 && Idle));
        Assert.Equal(back, BackActionsOf(h));                                  // nothing of anyone else's is popped
    }

    /// <summary>
    /// Three gaps of 6 seconds make 18 in all, and the blind stays because START and RECOGNIZING
    /// each restart the limit. The test only proves this while MicAnswerSeconds lies between 6 and
    /// 12: a smaller limit would end the wait within one gap, a larger one would outlast a missed
    /// restart.
    /// </summary>
    [Fact]
    public async Task SpeechStatuses_GiveItTheFullTimeAgain()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        h.Tap(Top + "mic");
        h.Advance(6);
        host.Says("START");
        h.Advance(6);
        host.Says("RECOGNIZING");
        h.Advance(6);
        Assert.True(BlindUp(h));
        host.Hears("점프");
        Assert.True(h.RunUntil(() => Scene._videoCellList.Count == 1 && Idle));
        Assert.False(BlindUp(h));
    }

    /// <summary>
    /// Hiding the blind and ending the wait are separate. The tap does the first only, so the back
    /// action stays until the host's error after START ends the wait.
    /// </summary>
    [Fact]
    public async Task TapOnTheBlind_HidesIt_ButTheBackKeyStaysSwallowedUntilTheAnswer()
    {
        var (h, host) = await AtSearchAsync();
        h.Enter();
        await using var _h = h;
        int back = BackActionsOf(h);
        h.Tap(Top + "mic");
        h.Tap(Blind + "/Blind");
        h.Step();
        Assert.False(BlindUp(h));
        Assert.Equal(back + 1, BackActionsOf(h));
        host.Says("START");
        host.Says("ERROR_NO_MATCH");
        h.Step(2);
        Assert.Equal(back, BackActionsOf(h));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task MicButton_SaysWhenThisMachineCannotListen(bool ready)
    {
        var (h, _) = await AtSearchAsync(speechReady: ready);
        h.Enter();
        await using var _h = h;
        // The icon shows on a machine that can listen; the "Off" mark and the caption take its
        // place on one that cannot.
        Assert.Equal(ready, h.Get(Top + "mic/Icon").ActiveSelf);
        Assert.Equal(!ready, h.Get(Top + "mic/Off").ActiveSelf);
        Assert.Equal(!ready, h.Get(Top + "MicCaption").ActiveSelf);
    }
}
