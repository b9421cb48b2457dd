using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Safety;

public sealed class ParentGateTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;
    private int _runs;

    public ParentGateTests()
    {
        Cubby.Platform.Game.Current = _h.Game;
        _t = new TestEnvironment();
        CubbyApp.RegisterScreens(_h.Game);
        _h.Game.Screens.Register("Plain", _ => { });
        _h.LoadScreen("Plain");
        BackKeyManager.getInstance().isBackKeyEnabled = true;
    }

    public void Dispose() => _t.Dispose();

    private ParentGate Open()
    {
        Assert.True(ParentGate.ask(() => _runs++));
        _h.Step();
        return ParentGate.current ?? throw new InvalidOperationException("the gate did not open");
    }

    [Fact]
    public void Gate_RightAnswerByTaps_RunsTheActionOnceAndCloses()
    {
        Open();
        Assert.Equal(0, _runs);
        GateSteps.Answer(_h);
        Assert.Equal(1, _runs);
        Assert.Null(ParentGate.current);
        Assert.Null(_h.Find("Plain/GatePanel"));
        Assert.Empty(BackKeyManager.getInstance()._actionList);
        _h.Advance(1);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void Gate_RightAnswerFromTheKeyboard_RunsTheAction()
    {
        var gate = Open();
        _h.Type("0" + gate.question.answer);   // a leading 0 is not taken
        Assert.Equal(gate.question.answer.ToString(System.Globalization.CultureInfo.InvariantCulture), gate.question.entry);
        _h.PressKey(Key.Backspace);
        _h.Type(gate.question.answer.ToString(System.Globalization.CultureInfo.InvariantCulture)[^1..]);
        _h.PressKey(Key.Enter);
        Assert.Equal(1, _runs);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("close button")]
    [InlineData("screen change")]
    public void Gate_LeftWithoutAnAnswer_RunsNothing(string how)
    {
        Open();
        switch (how)
        {
            case "back key":
                _h.PressBack();
                break;
            case "close button":
                GateSteps.TapKeys(_h, "close");
                break;
            default:
                _h.LoadScreen("Plain");
                _h.Step(2);
                break;
        }
        Assert.Null(ParentGate.current);
        Assert.Equal(0, _runs);
        Assert.Empty(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public void Gate_SecondAskWhileOpen_IsRefusedAndTheFirstKeepsItsAction()
    {
        Open();
        int other = 0;
        Assert.False(ParentGate.ask(() => other++));
        GateSteps.Answer(_h);
        Assert.Equal((1, 0), (_runs, other));
    }

    [Fact]
    public void Gate_EveryWrongAnswer_BringsANewQuestion_AndTheThirdLocksForAMinute()
    {
        var gate = Open();
        var status = (Cubby.Platform.Elements.Text)gate.Node.Find("Bg/Status")!;
        for (int i = 1; i <= 2; i++)
        {
            var before = (gate.question.a, gate.question.b);
            GateSteps.AnswerWrong(_h);
            Assert.NotEqual(before, (gate.question.a, gate.question.b));
            Assert.Equal(ParentGate.WRONG_TEXT, status.Value);
            Assert.False(gate.question.isLocked);
        }
        GateSteps.AnswerWrong(_h);
        Assert.True(gate.question.isLocked);
        Assert.Equal(ParentGate.lockText(60), status.Value);

        // Locked: even the right answer is not taken, and the countdown goes down on the clock.
        GateSteps.Answer(_h);
        Assert.Equal(0, _runs);
        Assert.Equal("", gate.question.entry);
        _h.Advance(20);
        Assert.Equal(ParentGate.lockText(40), status.Value);
        _h.Advance(40.1);
        Assert.False(gate.question.isLocked);
        Assert.Equal("", status.Value);
        GateSteps.Answer(_h);
        Assert.Equal(1, _runs);
    }

    private Cubby.Platform.Elements.Text Status(ParentGate gate) => (Cubby.Platform.Elements.Text)gate.Node.Find("Bg/Status")!;

    private void LockByThreeWrongAnswers()
    {
        for (int i = 0; i < GateQuestion.MAX_WRONG; i++) GateSteps.AnswerWrong(_h);
    }

    [Fact]
    public void Lockout_ClosingAndOpeningTheGateAgain_KeepsTheRestAndItsCountdown()
    {
        var gate = Open();
        LockByThreeWrongAnswers();
        Assert.True(gate.question.isLocked);
        _h.Advance(10);
        GateSteps.TapKeys(_h, "close");
        Assert.Null(ParentGate.current);

        gate = Open();
        Assert.True(gate.question.isLocked);
        Assert.Equal(ParentGate.lockText(50), Status(gate).Value);
        Assert.False(((Cubby.Platform.Elements.Button)GateSteps.Key(gate, "key1")).Interactable);
        GateSteps.Answer(_h);
        Assert.Equal(0, _runs);
        _h.Advance(50.1);
        Assert.Equal("", Status(gate).Value);
        GateSteps.Answer(_h);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void WrongAnswers_CountAcrossGates_SoTwoAndOneStillRest()
    {
        Open();
        GateSteps.AnswerWrong(_h);
        GateSteps.AnswerWrong(_h);
        GateSteps.TapKeys(_h, "close");
        var gate = Open();
        GateSteps.AnswerWrong(_h);
        Assert.True(gate.question.isLocked);
    }

    [Fact]
    public void Lockout_SurvivesARestart_OnTheAppsClock_AndNeverForMoreThanOneRest()
    {
        var wall = new DateTime(2027, 1, 3, 10, 0, 0);
        _t.Env.now = () => wall;
        Open();
        LockByThreeWrongAnswers();
        GateSteps.TapKeys(_h, "close");

        // A new app context on the same stores, 15 s later by the app's clock.
        Util.resetInstance();
        wall = wall.AddSeconds(15);
        var gate = Open();
        Assert.True(gate.question.isLocked);
        Assert.Equal(ParentGate.lockText(45), Status(gate).Value);
        GateSteps.TapKeys(_h, "close");

        // The clock set back an hour: still one rest at most.
        Util.resetInstance();
        wall = wall.AddHours(-1);
        gate = Open();
        Assert.Equal(60, gate.question.lockSecondsLeft);
        GateSteps.TapKeys(_h, "close");

        // Over by the app's clock: a fresh gate.
        Util.resetInstance();
        wall = wall.AddHours(2);
        gate = Open();
        Assert.False(gate.question.isLocked);
        GateSteps.Answer(_h);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void Question_FactorsStayWithinThreeToNine_AndTheKoreanReadingNamesThem()
    {
        double clock = 0;
        var q = new GateQuestion(new Random(5), () => clock);
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < 2000; i++)
        {
            clock += GateQuestion.LOCK_SECONDS;
            Assert.InRange(q.a, 3, 9);
            Assert.InRange(q.b, 3, 9);
            seen.Add((q.a, q.b));
            q.typeDigit(1);
            q.confirm();
        }
        Assert.Equal(49, seen.Count);
        var seven = new GateQuestion(new SequenceRandom(7, 8), () => 0);
        Assert.Equal("7 × 8 = ?", seven.text);
        Assert.Equal("칠 곱하기 팔은 얼마일까요?", seven.spoken);
    }

    /// <summary>
    /// A child mashing the twelve keys at four taps a second: 1,000 runs of three taps, one after the other on the
    /// same gate (750 s). An answer is taken by the check key, and a third digit counts as wrong, so one try is about
    /// three taps and right about 1 time in 830 (1 in 12^3 = 1,728 for "digit, digit, check", more with erasing in
    /// between). Three wrong answers rest the gate for 60 s, which leaves about 36 tries in the whole run: the chance
    /// that such a run gets through is about 4 % (a simulation of 20,000 runs of these rules gives 4.3 %); without
    /// the rest it would have some 1,000 tries and pass almost surely, and the seeds keep this run the same every time.
    /// </summary>
    [Fact]
    public void Gate_ThousandRandomThreeTapSequences_NeverPass()
    {
        // The questions are seeded too: with only the taps fixed, about one run in 25 would pass by chance.
        Util.getInstance().env.random = new Random(16);
        var gate = Open();
        var random = new Random(16);
        string[] keys = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "erase", "ok"];
        int attempts = 0;
        for (int run = 0; run < 1000; run++)
        {
            for (int tap = 0; tap < 3; tap++)
            {
                var key = keys[random.Next(keys.Length)];
                bool counts = !gate.question.isLocked && (key == "ok" ? gate.question.entry.Length > 0 : key != "erase" && gate.question.entry.Length == 2);
                if (ParentGate.current == null) break;
                GateSteps.TapKeys(_h, key);
                if (counts) attempts++;
                _h.Advance(0.25 - 2 * HeadlessGame.FrameSeconds);
            }
        }
        Assert.Equal(0, _runs);
        Assert.NotNull(ParentGate.current);
        Assert.InRange(attempts, 10, 60);
    }

    private sealed class SequenceRandom(params int[] values) : Random
    {
        private int _i;

        public override int Next(int minValue, int maxValue) => values[_i++ % values.Length];
    }
}
