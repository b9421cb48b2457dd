/*
 * Starts the whole app in a harness, walks it past the logo and triggers something only a grown-up
 * may do. Each test then checks that the gate is open and the action has not happened, and either
 * answers through GateSteps or closes the gate with the back key. Links are judged by the
 * addresses in h.Opened, sign-ins by the host's call log, and logout by userInfo. The link tests
 * share the LinkOuts table, whose first column picks the route in AskToLeave.
 */
using Cubby.App.Tests.Harness;

namespace Cubby.App.Tests.Safety;

/// <summary>Every way out of the app and every grown-up action waits for the gate, and a right answer lets through exactly that one.</summary>
public sealed class GatedActionTests
{
    private const string Bar = "MainScene/panel/main_category/";

    private static MainScene Scene => MainScene.current ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// Null when no popup is on screen, so it tells both whether an event is shown and which one.
    /// </summary>
    private static string? ShownEvent(AppHarness h) => h.Find("MainScene/topPanel/EventPopup")?.GetBehaviour<EventPopup>()!.eventInfoImage;

    /// <summary>A first start run past the logo: with <paramref name="agreed"/> false the terms dialog is up, else the event popups.</summary>
    private static async Task<AppHarness> PastLogoAsync(bool agreed = true, Func<Cubby.Platform.Game, IHostBridge>? host = null)
    {
        // The "agree" setting is written before the start, and decides whether the terms dialog or
        // the event popups follow the logo.
        var h = await AppHarness.StartAsync(new AppHarnessOptions { beforeStart = u => u.prefs.SetInt("agree", agreed ? 1 : 0), host = host });
        h.Enter();
        Assert.True(h.RunUntil(() => MainScene.current != null && h.Find("MainScene/logoPanel/logo") != null));
        h.Advance(9.5);
        Assert.True(h.RunUntil(() => agreed ? h.Find("MainScene/logoPanel/logo") == null && ShownEvent(h) != null : h.Find("MainScene/logoPanel/Agree") != null));
        return h;
    }

    /// <summary>
    /// Each close may bring up the next event, so it goes on until none is left. The limit of ten
    /// keeps a popup that will not close from hanging the test.
    /// </summary>
    private static void CloseEvents(AppHarness h)
    {
        for (int i = 0; i < 10 && ShownEvent(h) != null; i++)
        {
            h.Tap("MainScene/topPanel/EventPopup/Bg/close");
            h.Step();
        }
    }

    /// <summary>
    /// The case name for AskToLeave, and a part of the address that must be opened once the gate is
    /// passed.
    /// </summary>
    public static TheoryData<string, string> LinkOuts => new()
    {
        { "notice bell", "view.php" },
        { "family app", "app.cubby." },
        { "event store page", "app.cubby.draw" },
        { "event page", "view.php" },
        { "terms", "view.php" },
        { "inquiry mail", "mailto:" },
    };

    /// <summary>
    /// Brings the app to the point where the gate should be open. "terms" needs a start with agreed
    /// false, since its button sits in the terms dialog; the others need the event popups or the
    /// main screen behind them.
    /// </summary>
    private static void AskToLeave(AppHarness h, string what)
    {
        switch (what)
        {
            case "notice bell":
                CloseEvents(h);
                h.Tap(Bar + "notice");
                break;
            case "family app":
                CloseEvents(h);
                h.Tap(Bar + "family");
                Assert.True(h.RunUntil(() => h.Find("MainScene/panel/views/more_view/Viewport/Content/MoreApp") != null));
                h.Tap("MainScene/panel/views/more_view/Viewport/Content/MoreApp/down");
                break;
            case "event store page":
                // Events come one after another: closing the first shows event_2.png, and closing
                // two shows event_3.png, as the "event page" case does.
                h.Tap("MainScene/topPanel/EventPopup/Bg/close");
                h.Step();
                Assert.Equal("event_2.png", ShownEvent(h));
                h.Tap("MainScene/topPanel/EventPopup/Bg/button");
                break;
            case "event page":
                for (int i = 0; i < 2; i++)
                {
                    h.Tap("MainScene/topPanel/EventPopup/Bg/close");
                    h.Step();
                }
                Assert.Equal("event_3.png", ShownEvent(h));
                h.Tap("MainScene/topPanel/EventPopup/Bg/button");
                break;
            case "terms":
                h.Tap("MainScene/logoPanel/Agree/Bg/terms/show_terms_btn");
                break;
            // The inquiry mail has no button here and is asked for directly. A name added to
            // LinkOuts without its own case would also land here.
            default:
                CloseEvents(h);
                h.Util.myObj.sendMail("");
                break;
        }
        h.Step();
    }

    [Theory]
    [MemberData(nameof(LinkOuts))]
    public async Task LinkOut_OpensNothingUntilTheGatePasses_ThenExactlyItsAddressOnce(string what, string addressPart)
    {
        await using var h = await PastLogoAsync(agreed: what != "terms");
        h.Enter();
        AskToLeave(h, what);
        Assert.NotNull(ParentGate.current);
        // A whole second passes before the check, so an address opened a few frames late is caught
        // too.
        h.Advance(1);
        Assert.Empty(h.Opened);

        GateSteps.Answer(h.Driver);
        h.Advance(1);
        var opened = Assert.Single(h.Opened);
        Assert.Contains(addressPart, opened.ToString(), StringComparison.Ordinal);
        Assert.Null(ParentGate.current);
    }

    [Theory]
    [MemberData(nameof(LinkOuts))]
    public async Task LinkOut_GateClosedWithTheBackKey_OpensNothing(string what, string addressPart)
    {
        // The shared table hands over both columns, but a closed gate has no address to compare.
        _ = addressPart;
        await using var h = await PastLogoAsync(agreed: what != "terms");
        h.Enter();
        AskToLeave(h, what);
        Assert.NotNull(ParentGate.current);
        h.PressBack();
        h.Advance(1);
        Assert.Null(ParentGate.current);
        Assert.Empty(h.Opened);
        // The gate uses up the back key: the app is still on the main screen.
        Assert.Equal(MainScene.ScreenName, h.Game.ScreenName);
    }

    public static TheoryData<MainScene.AlertType, string> SignIns => new()
    {
        { MainScene.AlertType.LOGIN_GOOGLE, nameof(IHostBridge.LoginGoogleJava) },
        { MainScene.AlertType.LOGIN_KAKAO, nameof(IHostBridge.LoginKakao) },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public async Task SignIn_AfterItsQuestion_WaitsForTheGate_ThenSignsInOnce(MainScene.AlertType type, string hostMethod)
    {
        // Filled in by the lambda while the app starts, because the host needs the game object; it
        // is set before the first use below.
        Harness.TestHost host = null!;
        // A host with the game: the first start asks it for permissions and waits for the answer.
        await using var h = await PastLogoAsync(host: g => host = new Harness.TestHost(g));
        h.Enter();
        CloseEvents(h);
        _ = h.Util;
        Scene.showAlert(type);
        h.Step();
        h.Tap("MainScene/alertPanel/Alert/Bg/left_btn");
        h.Step();
        Assert.NotNull(ParentGate.current);
        // Looks for this one method only, as the log may already hold other calls, such as the
        // permission request at the start.
        Assert.DoesNotContain(host.Log, c => c.method == hostMethod);
        GateSteps.Answer(h.Driver);
        h.Advance(1);
        Assert.Single(host.Log, c => c.method == hostMethod);
    }

    [Fact]
    public async Task Logout_AfterItsQuestion_WaitsForTheGate()
    {
        await using var h = await PastLogoAsync();
        h.Enter();
        CloseEvents(h);
        // Puts a signed-in user in place directly, so logout has something to clear without going
        // through a sign-in and its gate.
        h.Util.userInfo = new UserInfo { id = "mom", kind = UserInfoKind.Old };
        Scene.showAlert(MainScene.AlertType.LOGOUT);
        h.Step();
        h.Tap("MainScene/alertPanel/Alert/Bg/left_btn");
        h.Step();
        Assert.NotNull(ParentGate.current);
        Assert.NotNull(h.Util.userInfo);
        GateSteps.Answer(h.Driver);
        h.Step();
        Assert.Null(h.Util.userInfo);
    }
}
