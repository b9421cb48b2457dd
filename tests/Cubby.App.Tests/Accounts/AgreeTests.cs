/*
 * Checks a consent dialog by tapping it in a game that runs without drawing. The constructor runs
 * before each test case and builds the game, the environment, the recording host and the dialog,
 * then lets 0.4 seconds pass before the first tap. The tests then watch three things: the
 * agreement count, the stored "agree" preference and the number of times the completion event has
 * fired.
 */
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Accounts;

public sealed class AgreeTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;
    private readonly Harness.TestHost _host = new();
    private readonly Agree _agree;
    private int _agreed;

    public AgreeTests()
    {
        Cubby.Platform.Game.Current = _h.Game;
        _t = new TestEnvironment();
        Util.getInstance().myObj = _host;
        var screen = _h.Root.Add(new Cubby.Platform.Scene.Node("Screen")).Stretch();
        _agree = Agree.create(screen);
        _agree.agreeEvent += () => _agreed++;
        _h.Advance(0.4);
    }

    public void Dispose() => _t.Dispose();

    private const string Terms = "Screen/Agree/Bg/terms/", Privacy = "Screen/Agree/Bg/privacy/";

    [Theory]
    [InlineData(Terms + "agree_terms_btn", Privacy + "agree_privacy_btn")]
    [InlineData(Privacy + "agree_privacy_btn", Terms + "agree_terms_btn")]
    public void BothAgreements_InEitherOrder_EndTheDialogHalfASecondLater(string first, string second)
    {
        _h.Tap(first);
        Assert.False(_h.Get(first).ActiveSelf);
        Assert.True(_h.Get(first.Replace("_btn", "_complete")).ActiveSelf);
        Assert.Equal(0, _t.Env.prefs.GetInt("agree"));
        _h.Tap(second);
        Assert.Equal(1, _t.Env.prefs.GetInt("agree"));
        // The two steps bracket the delay: nothing has fired 0.4 seconds after the second
        // agreement, and by 0.55 seconds the event has fired once and the dialog is gone.
        _h.Advance(0.4);
        Assert.Equal(0, _agreed);
        _h.Advance(0.15);
        Assert.Equal(1, _agreed);
        Assert.Null(_h.Find("Screen/Agree"));
    }

    [Fact]
    public void ShowButtons_OpenTheTexts_AndDoNotCount()
    {
        _h.Tap(Terms + "show_terms_btn");
        _h.Tap(Privacy + "show_privacy_btn");
        _h.Tap(Terms + "agree_terms_btn");
        _h.Advance(1);
        // Calls are compared in tap order, so the terms button must send 2 and the privacy button
        // 1.
        Assert.Equal(["callWebView(2,0,0,)", "callWebView(1,0,0,)"], _host.Calls);
        Assert.Equal(1, _agree._checkCnt);
        Assert.Equal(0, _agreed);
        Assert.NotNull(_h.Find("Screen/Agree"));
    }

    [Fact]
    public void DimmedScreen_TakesTapsAndTheBackKeyDoesNotClose()
    {
        _h.TapAt(new(40, 40));
        _h.PressBack();
        _h.Advance(1);
        Assert.NotNull(_h.Find("Screen/Agree/Bg"));
        Assert.Equal(0, _agree._checkCnt);
    }
}
