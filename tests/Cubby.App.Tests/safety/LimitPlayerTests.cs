/*
 * Runs the player against a one-minute daily limit and checks when the night screen comes, what it
 * blocks and how a grown-up lifts it. OpenWithUsed spends part of the day's time first and then
 * opens a video; PlayerGuard on the player's node puts up the screen and pauses. More time is
 * given by tapping the grown-up button, answering the gate and choosing ten minutes, which
 * MoreTime does in one go. Game clock and local clock run together, so Advance moves both the
 * video and the day.
 */
using Cubby.App.Tests.Player;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Safety;

public sealed class LimitPlayerTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    /// <summary>
    /// A fixed evening hour: six hours remain until midnight and the longest run is about nine
    /// minutes, so the used time stays within one day.
    /// </summary>
    private readonly DateTime _start = new(2026, 12, 24, 18, 0, 0);

    public LimitPlayerTests()
    {
        // The local clock moves with the game clock.
        _f.Util.env.now = () => _start.AddSeconds(_f.App.Game.Time.UnscaledTime);
        // The tests press the back key to close the gate and to leave the player, so it has to be
        // enabled.
        BackKeyManager.getInstance().isBackKeyEnabled = true;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Must match the address the player loads exactly; otherwise the backend finds no duration and
    /// falls back to its default of 10 s.
    /// </summary>
    private static string Source(string id) => MyUrl.VIDEO_BASE + "/video/default/key-" + id;

    private PlayerGuard Guard => _f.Player.Node.GetBehaviour<PlayerGuard>()!;

    /// <summary>A 1-minute limit with <paramref name="usedSeconds"/> already watched today, then "a" (5 minutes long) plays.</summary>
    private void OpenWithUsed(int usedSeconds)
    {
        var limit = WatchLimit.getInstance();
        limit.limitMinutes = 1;
        for (int i = 0; i < usedSeconds; i++) limit.add(1, isGame: false);
        _f.Backend.Durations[Source("a")] = 300_000;
        // With the whole minute used the night pauses the video at once, so waiting for it to play
        // might never end; the night screen is awaited instead.
        _f.Open([PlayerFixture.Info("a"), PlayerFixture.Info("b")], waitPlaying: usedSeconds < 60);
        if (usedSeconds >= 60) _f.Settle(() => _f.Player.Node.GetBehaviour<PlayerGuard>()?.limitScreen != null, "no night");
    }

    /// <summary>
    /// 30 of 60 seconds are used, so the limit is reached at 0:30. At 0:45 the video still plays,
    /// and at 45 + 15.2 = 60.2 s it has passed its full minute and is paused.
    /// </summary>
    [Fact]
    public void LimitReachedMidVideo_PlaysToTheEndOfTheMinute_ThenPausesForTheNight()
    {
        OpenWithUsed(30);
        _f.App.Advance(45);                     // the day ran out at 0:30 of the video
        Assert.True(_f.Player._isPlaying);
        Assert.Null(Guard.limitScreen);
        _f.App.Advance(15.2);
        Assert.False(_f.Player._isPlaying);
        Assert.Equal(Cubby.Platform.Video.VideoState.Paused, _f.Video.State);
        Assert.InRange(_f.Video.Position, 60_000, 60_300);
        Assert.NotNull(Guard.limitScreen);
        Assert.NotNull(_f.Player.panel.Find("LimitScreen"));

        // Nothing starts it again but a grown-up: space does nothing, and the back key goes home.
        _f.App.PressKey(Cubby.Platform.Input.Key.Space);
        _f.App.Advance(1);
        Assert.False(_f.Player._isPlaying);
        _f.App.PressBack();
        _f.Settle(() => _f.MainSceneLoads == 1, "no return home");
    }

    [Fact]
    public void DayAlreadyUsedUp_TheNightComesAsSoonAsAVideoPlays()
    {
        OpenWithUsed(60);
        _f.App.Step(3);
        Assert.NotNull(Guard.limitScreen);
        Assert.False(_f.Player._isPlaying);
        Assert.InRange(_f.Video.Position, 0, 200);
    }

    [Fact]
    public void OnlyTheGate_GivesMoreTime_AndThePlayerGoesOn()
    {
        OpenWithUsed(60);
        _f.App.Step(3);
        var screen = Guard.limitScreen!.Node;
        _f.App.TapAt(HeadlessGame.CenterOf(screen.Find("Card/grownup")!));
        Assert.NotNull(ParentGate.current);
        // The choices stay hidden until the gate is answered; opening the gate is not enough.
        Assert.False(screen.Find("Card/choices")!.ActiveSelf);
        _f.App.PressBack();                                 // the gate closed: nothing changes
        Assert.Null(ParentGate.current);
        Assert.NotNull(Guard.limitScreen);
        Assert.True(WatchLimit.getInstance().isReached);

        _f.App.TapAt(HeadlessGame.CenterOf(screen.Find("Card/grownup")!));
        GateSteps.Answer(_f.App);
        Assert.True(screen.Find("Card/choices")!.ActiveSelf);
        _f.App.TapAt(HeadlessGame.CenterOf(screen.Find("Card/choices/more10")!));
        Assert.Null(Guard.limitScreen);
        Assert.True(_f.Player._isPlaying);
        // Ten full minutes count from now, although the day's minute was already spent.
        Assert.Equal(10 * 60, WatchLimit.getInstance().remainingSeconds);
        // Nine minutes stay inside the ten given. The video is only five minutes long, but the
        // scripted one does not end until Finish is called, so it still counts as playing.
        _f.App.Advance(9 * 60);
        Assert.True(_f.Player._isPlaying);
    }

    /// <summary>
    /// Needs the night screen to be up, and leaves it closed with ten more minutes to watch.
    /// </summary>
    private void MoreTime()
    {
        var screen = Guard.limitScreen!.Node;
        _f.App.TapAt(HeadlessGame.CenterOf(screen.Find("Card/grownup")!));
        GateSteps.Answer(_f.App);
        _f.App.TapAt(HeadlessGame.CenterOf(screen.Find("Card/choices/more10")!));
        Assert.Null(Guard.limitScreen);
    }

    [Fact]
    public void MoreTime_AfterTheNightMidVideo_GoesOnFromWhereItStopped()
    {
        OpenWithUsed(30);
        _f.App.Advance(60.2);
        Assert.NotNull(Guard.limitScreen);
        MoreTime();
        _f.App.Step(3);
        Assert.True(_f.Player._isPlaying);
        // Starting over would put the position near 0, so this range shows that the place was
        // kept.
        Assert.InRange(_f.Video.Position, 60_000, 61_000);
    }

    [Fact]
    public void MoreTime_AfterANightThatCoveredTheResumeOffer_GoesOnWhereTheVideoWasLeft_AndThePillIsSeen()
    {
        // Stored before the video opens, so there is a place at 1:30 of 5:00 to resume from.
        ResumeStore.leave("a", 90_000, 300_000, finished: false);
        OpenWithUsed(60);
        _f.App.Step(3);
        Assert.NotNull(Guard.limitScreen);
        Assert.False(Guard.isPillShown);                    // not left to run out under the night

        MoreTime();
        _f.App.Step(2);
        Assert.True(_f.Player._isPlaying);
        // Exactly one seek: the resume place is applied once, not again when the night ends.
        // Tapping the pill then adds the seek to 0.
        Assert.Equal([90_000L], _f.Video.Seeks);
        Assert.InRange(_f.Video.Position, 90_000, 91_000);
        var pill = _f.Player.Node.Find("Panel/ResumePill")!;
        Assert.True(Guard.isPillShown);
        Assert.Equal(PlayerGuard.FROM_START_LABEL, ((Cubby.Platform.Elements.Text)pill.Find("Text")!).Value);
        _f.App.TapAt(HeadlessGame.CenterOf(pill));
        Assert.Equal([90_000L, 0L], _f.Video.Seeks);
        Assert.False(Guard.isPillShown);
    }
}
