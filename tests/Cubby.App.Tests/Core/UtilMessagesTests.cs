/*
 * Checks how Util and Login react to what a host reports: permissions, cast state, speech, lost
 * wifi and sign-in. The constructor makes a headless game current and gives Util a TestHost. Most
 * tests then register a callback, let the host answer through Send and look at what was heard. The
 * last two swap the host and raise its answers directly, to show that only the host now held is
 * listened to.
 */
using Cubby.App.Tests.Harness;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Core;

public sealed class UtilMessagesTests : IDisposable
{
    private readonly HeadlessGame _h = new(draw: false);
    private readonly TestEnvironment _t;
    private readonly TestHost _host = new();

    public UtilMessagesTests()
    {
        // Comes before Util.getInstance, because the instance returned belongs to the current
        // game.
        Cubby.Platform.Game.Current = _h.Game;
        _t = new TestEnvironment();
        Util.getInstance().myObj = _host;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Queues the answer on the game's main thread and runs one frame, so it has been delivered
    /// when this returns.
    /// </summary>
    private void Send(Action<TestHost> answer)
    {
        _h.Game.MainThread.Enqueue(() => answer(_host));
        _h.Step();
    }

    [Fact]
    public void EndPermission_RunsTheContinuationOnce()
    {
        var util = Util.getInstance();
        var runs = 0;
        util.showPermission(() => runs++);
        Send(h => h.EndPermission());
        // The second answer finds the continuation already used up, so the count stays at one.
        Send(h => h.EndPermission());
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Permission_ThroughTheDesktopHost_ContinuesInTheNextFrame()
    {
        var util = Util.getInstance();
        util.myObj = new DesktopHost(_h.Game, new AppSettings(), _t.DataPath, new ExternalOpener(), new StandInSystem());
        var ran = false;
        util.showPermission(() => ran = true);
        // The desktop host must not call back from inside showPermission; the continuation waits
        // for a frame.
        Assert.False(ran);
        _h.Step();
        Assert.True(ran);
    }

    [Theory]
    [InlineData(Util.CHROMECASTSTATE.CONNECTED)]
    [InlineData(Util.CHROMECASTSTATE.CONNECTING)]
    [InlineData(Util.CHROMECASTSTATE.NOT_CONNECTED)]
    public void CastResult_SetsTheState_AndRefreshesOnce(Util.CHROMECASTSTATE state)
    {
        var util = Util.getInstance();
        // Starts from a state that is in none of the rows, so each row is a real change.
        util._Chromecaststate = Util.CHROMECASTSTATE.NO_DEVICES_AVAILABLE;
        var refreshed = 0;
        util.onCastStateChanged += _ => refreshed++;
        Send(h => h.CastState(state));
        Assert.Equal((state, 1), (util._Chromecaststate, refreshed));
    }

    [Fact]
    public void SpeechMessages_GoToTheRegisteredHandlers()
    {
        var util = Util.getInstance();
        var heard = new List<string>();
        util.setcallbackMSG(m => heard.Add("msg:" + m));
        util.setcallbackSTTresult(m => heard.Add("stt:" + m));
        Send(h => h.SpeechStatus("START"));
        Send(h => h.SpeechText("뽀로로"));
        Send(h => h.CastPlayTime(1234));
        // The play time sent last reaches neither handler; it only updates the field checked
        // below.
        Assert.Equal(["msg:START", "stt:뽀로로"], heard);
        Assert.Equal(1234, util._ChromeCastPlayTime);
    }

    [Fact]
    public void NoWifi_GoesBackToTheMainScreen()
    {
        _h.Game.Screens.Register("MainScene", _ => { });
        Send(h => h.NoWifi());
        // Send has already run one frame; this further one lets the screen change take effect
        // before the name is read.
        _h.Step();
        Assert.Equal("MainScene", _h.Game.ScreenName);
    }

    [Fact]
    public void AnotherHost_TheContextHearsOnlyTheOneItHolds_Once()
    {
        var util = Util.getInstance();
        var next = new TestHost();
        util.myObj = next;
        // Setting the same host again must not subscribe twice, or CONNECTING would be heard two
        // times. The CONNECTED from the replaced host must not be heard at all.
        util.myObj = next;
        var heard = new List<Util.CHROMECASTSTATE>();
        util.onCastStateChanged += heard.Add;
        _host.CastState(Util.CHROMECASTSTATE.CONNECTED);
        next.CastState(Util.CHROMECASTSTATE.CONNECTING);
        Assert.Equal([Util.CHROMECASTSTATE.CONNECTING], heard);
    }

    [Fact]
    public void SignInAnswer_IsHeardFromTheHostThatWasAsked_Once()
    {
        var login = Login.getInstance();
        var next = new TestHost();
        Util.getInstance().myObj = next;
        var results = new List<Login.LOGIN_EVENT_TYPE>();
        login._isSuccess = results.Add;
        login.LoginGoogle(false);
        // Both requests reach the host, as the two recorded calls show, yet its single answer may
        // produce only one result. The answer of the earlier host, which was not asked, is
        // ignored.
        login.LoginGoogle(false);
        _host.SignIn("fail");
        next.SignIn("fail");
        Assert.Equal(["LoginGoogleJava(0)", "LoginGoogleJava(0)"], next.Calls);
        Assert.Equal([Login.LOGIN_EVENT_TYPE.FAILE], results);
    }
}
