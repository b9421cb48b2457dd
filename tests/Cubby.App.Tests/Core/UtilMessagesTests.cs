/*
 * Sends text messages to the "Util" object as the host does and checks how the app context reacts.
 * Each test runs on a headless game made current in the constructor. Send posts a message and
 * steps one frame, and the result is then read from callbacks, from Util's state or from the
 * current screen.
 */
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

public sealed class UtilMessagesTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;

    public UtilMessagesTests()
    {
        // Util.getInstance works on the current game, so this comes before the environment and
        // before any test asks for the instance.
        Cubby.Platform.Game.Current = _h.Game;
        _t = new TestEnvironment();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Steps a frame after posting, so the message has been handled by the time the caller checks
    /// its effect.
    /// </summary>
    private void Send(string method, string text)
    {
        HostMessages.Send(_h.Game, "Util", method, text);
        _h.Step();
    }

    [Fact]
    public void EndPermission_RunsTheContinuationOnce()
    {
        var util = Util.getInstance();
        var runs = 0;
        util.showPermission(() => runs++);
        Send("endPermission", "");
        // The repeated message must find no continuation left, or the guarded action would run
        // twice.
        Send("endPermission", "");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Permission_ThroughTheDesktopHost_ContinuesInTheNextFrame()
    {
        var util = Util.getInstance();
        util.myObj = new DesktopHost(_h.Game, new AppSettings(), _t.DataPath, new ExternalOpener(), new StandInSystem());
        var ran = false;
        util.showPermission(() => ran = true);
        // Still false straight after the call: the host answers through a later frame, so callers
        // cannot rely on the continuation having run when showPermission returns.
        Assert.False(ran);
        _h.Step();
        Assert.True(ran);
    }

    [Theory]
    [InlineData("CONNECTED", Util.CHROMECASTSTATE.CONNECTED)]
    [InlineData("CONNECTING", Util.CHROMECASTSTATE.CONNECTING)]
    [InlineData("NOT_CONNECTED", Util.CHROMECASTSTATE.NOT_CONNECTED)]
    [InlineData("whatever", Util.CHROMECASTSTATE.CONNECTING)]
    public void CastResult_SetsKnownStates_KeepsOnOtherText(string text, Util.CHROMECASTSTATE expected)
    {
        var util = Util.getInstance();
        // Starting from CONNECTING lets the "whatever" row show that unknown text leaves the state
        // as it was.
        util._Chromecaststate = Util.CHROMECASTSTATE.CONNECTING;
        var refreshed = 0;
        util.onCastStateChanged += _ => refreshed++;
        Send("AppChromeCastresult", text);
        // The count is 1 in every row, so listeners are told once even when the text is unknown
        // and the state stays the same.
        Assert.Equal((expected, 1), (util._Chromecaststate, refreshed));
    }

    [Fact]
    public void SpeechMessages_GoToTheRegisteredHandlers()
    {
        var util = Util.getInstance();
        var heard = new List<string>();
        util.setcallbackMSG(m => heard.Add("msg:" + m));
        util.setcallbackSTTresult(m => heard.Add("stt:" + m));
        Send("msgApp", "START");
        Send("sttApp", "뽀로로");
        Send("AppChromeCastPlayTime", "1234");
        // Compares the full list, which also shows that the play time message reaches neither
        // handler and only sets the number.
        Assert.Equal(["msg:START", "stt:뽀로로"], heard);
        Assert.Equal(1234, util._ChromeCastPlayTime);
    }

    [Fact]
    public void NoWifi_GoesBackToTheMainScreen()
    {
        _h.Game.Screens.Register("MainScene", _ => { });
        Util.getInstance();
        Send("NoWIFIGoMainScene", "");
        // Send has already stepped the frame that handles the message; this second one lets the
        // requested screen change take place.
        _h.Step();
        Assert.Equal("MainScene", _h.Game.ScreenName);
    }
}
