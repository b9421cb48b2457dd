/*
 * Checks how the cast button on the first tab's home follows the states reported by the host, and
 * what a tap or a choice of device sends back. xUnit makes a new instance for each test, so the
 * constructor starts a fresh main screen and Dispose ends it. The State helper reports a state
 * through the fake host; the results are read from the button's node, the open alerts and the
 * host's recorded calls.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Testing;
using S = Cubby.App.Core.Util.CHROMECASTSTATE;

namespace Cubby.App.Tests.MainScreen;

/// <summary>The main screen's cast buttons and the chooser of several TVs.</summary>
public sealed class CastButtonTests : IDisposable
{
    private const string Button = "MainScene/panel/views/recommend_view/Viewport/Content/ChromeCast";
    private readonly MainScreenFixture _f = new();

    public CastButtonTests()
    {
        _f.Start();
        _f.WaitForHome(0);
    }

    public void Dispose() => _f.Dispose();

    private Node CastButton => _f.Driver.Get(Button);

    /// <summary>
    /// Opacity from 0 to 1. Single throws unless exactly one picture lies under the button.
    /// </summary>
    private float Alpha => CastButton.Descendants<Picture>().Single().Color.A / 255f;

    /// <summary>
    /// The step after the report gives the scene a frame to act on it before anything is read.
    /// </summary>
    private void State(S state)
    {
        _f.Host.CastState(state);
        _f.Driver.Step();
    }

    [Fact]
    public void States_NotConnectedConnectingConnected_DimThenBlinkEverySecondThenShowFullAndSteady()
    {
        State(S.NOT_CONNECTED);
        Assert.True(CastButton.ActiveSelf);
        Assert.Equal(150f / 255f, Alpha, 0.01f);
        Assert.True(_f.Scene.isChromeCastDeviceAvailable);

        State(S.CONNECTING);
        Assert.False(_f.Scene.isChromeCastDeviceAvailable);
        // Samples are taken before each wait, at about 0, 1, 2 and 3 s. The loop ends near 4 s
        // with the button shown again, so one more second after the repeated report must find it
        // hidden.
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            seen.Add(CastButton.ActiveSelf);
            _f.Driver.Advance(1);
        }
        // Blinked at once, then shown with the others; hidden and shown in turn every second from there.
        Assert.Equal([true, false, true, false], seen);
        State(S.CONNECTING); // a second report does not start a second blinking
        _f.Driver.Advance(1);
        Assert.False(CastButton.ActiveSelf);

        State(S.CONNECTED);
        Assert.True(CastButton.ActiveSelf);
        Assert.Equal(1f, Alpha, 0.01f);
        _f.Driver.Advance(3);
        Assert.True(CastButton.ActiveSelf, "the blinking stopped");
    }

    /// <summary>
    /// The alerts are listed in the order they stack. Being offline adds the Wi-Fi notice but does
    /// not stop the request: NOT_CONNECTED offline shows it and still asks the host. CONNECTING
    /// counts as having no device, so it gives the same alert as NO_DEVICES_AVAILABLE and asks
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(S.NO_DEVICES_AVAILABLE, true, new[] { "크롬캐스트 장치를 찾을 수 없습니다." }, false)]
    [InlineData(S.NO_DEVICES_AVAILABLE, false, new[] { "크롬캐스트 장치를 찾을 수 없습니다.", "와이파이를 연결해 주세요." }, false)]
    [InlineData(S.NOT_CONNECTED, true, new string[0], true)]
    [InlineData(S.NOT_CONNECTED, false, new[] { "와이파이를 연결해 주세요." }, true)]
    [InlineData(S.CONNECTING, true, new[] { "크롬캐스트 장치를 찾을 수 없습니다." }, false)]
    [InlineData(S.CONNECTED, true, new string[0], true)]
    public void Tap_ByStateAndNetwork_ShowsItsAlertsAndAsksTheHost(S state, bool online, string[] alerts, bool asks)
    {
        _f.Env.isNetworkReachable = () => online;
        State(state);
        _f.Tap(Button);

        var panel = _f.Driver.Get("MainScene/alertPanel");
        var shown = panel.Children.Select(c => (c.Find("Bg/msg") as Text)?.Value).ToList();
        Assert.Equal(alerts, shown);
        Assert.Equal(asks, _f.Host.Calls.Contains("PlayChromeCast()"));
    }

    /// <summary>
    /// The switched-off message comes alone: neither the missing device nor the missing network
    /// adds an alert of its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tap_WithCastingTurnedOff_SaysItIsOffAndAsksNothing(bool online)
    {
        _f.Env.isNetworkReachable = () => online;
        _f.Host.CastOff = true;
        State(S.NO_DEVICES_AVAILABLE);
        _f.Tap(Button);

        Assert.Equal([MainScene.CAST_OFF], AlertMessages());
        Assert.DoesNotContain("PlayChromeCast()", _f.Host.Calls);
    }

    [Fact]
    public void DeviceRefusingToStartItsPlayer_IsSaidOnTheMainScreen()
    {
        State(S.CONNECTING);
        _f.Host.CastFailed("LAUNCH_ERROR");
        // The state falls back after the failure, and the list must still hold just the one
        // message, so this change may not add another.
        State(S.NOT_CONNECTED);
        Assert.Equal(["TV에서 영상을 틀 수 없었어요.\n잠시 뒤에 다시 해 보세요."], AlertMessages());
    }

    /// <summary>
    /// An alert without a message text gives null here instead of being left out, so it would still
    /// break a comparison.
    /// </summary>
    private List<string?> AlertMessages() =>
        _f.Driver.Get("MainScene/alertPanel").Children.Select(c => (c.Find("Bg/msg") as Text)?.Value).ToList();

    /// <summary>
    /// The host gets the zero-based row: "안방 TV" is the second name, hence 1. Cancel and the back
    /// key both answer -1, so the host hears about a refusal too.
    /// </summary>
    [Theory]
    [InlineData("device", 1)]
    [InlineData("cancel", -1)]
    [InlineData("back", -1)]
    public void SeveralDevices_OfferTheirNames_AndTheAnswerGoesToTheHost(string answer, int expected)
    {
        BackKeyManager.getInstance().isBackKeyEnabled = true;
        _f.Host.CastDevices("거실 TV", "안방 TV");
        _f.Driver.Step();
        var chooser = _f.Scene.castChooser;
        Assert.NotNull(chooser);
        var rows = chooser.Node.Find("Bg/List")!.Children.ToList();
        Assert.Equal(["거실 TV", "안방 TV"], rows.Select(r => (r.Find("Text") as Text)!.Value));
        Assert.Equal(CastChooser.TITLE, (chooser.Node.Find("Bg/msg") as Text)!.Value);

        _f.Driver.Advance(0.4); // the card has grown to its size
        switch (answer)
        {
            case "device":
                _f.Driver.TapAt(HeadlessGame.CenterOf(rows[1]));
                break;
            case "cancel":
                _f.Driver.TapAt(HeadlessGame.CenterOf(chooser.Node.Find("Bg/cancel_btn")!));
                break;
            default:
                _f.Driver.PressBack();
                break;
        }
        _f.Driver.Step();
        Assert.Equal(["SelectChromeCastDevice(" + expected + ")"], _f.Host.Calls.Where(c => c.StartsWith("SelectChromeCastDevice", StringComparison.Ordinal)));
        Assert.True(chooser.IsDestroyed || chooser.Node.IsDestroyed);
        // The scene must let go of the chooser as well, not only remove its node.
        Assert.Null(_f.Scene.castChooser);
    }
}
