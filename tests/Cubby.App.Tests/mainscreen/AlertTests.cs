/*
 * Drives the main screen's alerts through a started fixture: what each type shows, how alerts
 * stack, and how taps, the back key and Enter answer them. Each test calls Started, opens alerts
 * with showAlert or a key press, then reads the result from the children of alertPanel, the
 * alertEvent answers or the game's QuitRequested flag. Several tests also count the back key
 * actions, because an open alert adds its own and has to take it away on closing.
 */
using Cubby.Platform.Elements;
using Cubby.Platform.Input;

namespace Cubby.App.Tests.MainScreen;

public class AlertTests
{
    /// <summary>
    /// Waits until the first tab's home is up, so that no alert is opened in the middle of the
    /// start. The caller owns the fixture and disposes it.
    /// </summary>
    private static MainScreenFixture Started()
    {
        var f = new MainScreenFixture();
        f.Start();
        f.WaitForHome(0);
        return f;
    }

    /// <summary>
    /// The newest alert is the last child of the panel. At least one alert must be open, since an
    /// empty panel would ask for child -1.
    /// </summary>
    private static Cubby.Platform.Scene.Node FrontAlert(MainScreenFixture f)
    {
        var panel = f.Driver.Get("MainScene/alertPanel");
        return panel.GetChild(panel.ChildCount - 1);
    }

    private static string Label(Cubby.Platform.Scene.Node alert, string button) =>
        ((Text)alert.Find("Bg/" + button + "/Text")!).Value;

    [Theory]
    [InlineData(MainScene.AlertType.FINISH, "정말로 종료하시겠습니까?", "네", "아니오")]
    [InlineData(MainScene.AlertType.LOGOUT, "정말로 로그아웃하시겠습니까?", "네", "아니오")]
    [InlineData(MainScene.AlertType.LOGIN_CONNECT, "네이버 or 구글 or 카카오 연동 시\n기존 ID를 사용 할 수 없습니다.", "확 인", "취 소")]
    [InlineData(MainScene.AlertType.WRONG_ACCESS, "잘못된 연결입니다.", "확 인", "")]
    [InlineData(MainScene.AlertType.MEMBER_NOT, "회원만 가능합니다.", "확 인", "")]
    [InlineData(MainScene.AlertType.SEARCH_EMPTY, "검색결과가 없습니다.", "확 인", "")]
    [InlineData(MainScene.AlertType.NOT_WIFI, "와이파이를 연결해 주세요.", "확 인", "")]
    public void ShowAlert_ShowsMessageWithItsButtons(MainScene.AlertType type, string message, string left, string right)
    {
        using var f = Started();
        f.Scene.showAlert(type);
        var alert = FrontAlert(f);
        Assert.Equal(message, f.AlertMessage());
        // An empty right label marks a one-button alert: only one_btn is active then, and left
        // holds its label.
        bool two = right.Length > 0;
        Assert.Equal(two, alert.Find("Bg/left_btn")!.ActiveSelf);
        Assert.Equal(two, alert.Find("Bg/right_btn")!.ActiveSelf);
        Assert.Equal(!two, alert.Find("Bg/one_btn")!.ActiveSelf);
        if (two) Assert.Equal((left, right), (Label(alert, "left_btn"), Label(alert, "right_btn")));
        else Assert.Equal(left, Label(alert, "one_btn"));
    }

    /// <summary>
    /// The second row opens a notice, another notice and the first one again: two remain, so a
    /// repeat is dropped even when it is not the front alert. LOGOUT is a question with two
    /// buttons, and two of them do stack.
    /// </summary>
    [Theory]
    [InlineData(new[] { MainScene.AlertType.NETWORK_ONLY, MainScene.AlertType.NETWORK_ONLY }, 1)]
    [InlineData(new[] { MainScene.AlertType.NETWORK_ONLY, MainScene.AlertType.WRONG_ACCESS, MainScene.AlertType.NETWORK_ONLY }, 2)]
    [InlineData(new[] { MainScene.AlertType.LOGOUT, MainScene.AlertType.LOGOUT }, 2)]
    public void ShowAlert_TheSameNoticeTwice_ShowsOnce_ButQuestionsAndOtherNoticesStack(MainScene.AlertType[] types, int shown)
    {
        using var f = Started();
        foreach (var type in types) f.Scene.showAlert(type);
        Assert.Equal(shown, f.Driver.Get("MainScene/alertPanel").ChildCount);
    }

    [Fact]
    public void ShowAlert_ANoticeClosed_CanShowAgain()
    {
        using var f = Started();
        f.Scene.showAlert(MainScene.AlertType.NETWORK_ONLY);
        f.Tap("MainScene/alertPanel/Alert/Bg/one_btn");
        f.Driver.Step();
        Assert.NotNull(f.Scene.showAlert(MainScene.AlertType.NETWORK_ONLY));
        Assert.Equal("인터넷 연결이 필요합니다.", f.AlertMessage());
    }

    /// <summary>
    /// C# casts any int to the enum without a check, so these numbers do reach showAlert, which
    /// must answer null and leave the panel empty.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(42)]
    public void ShowAlert_TypeOutsideTable_ShowsNothing(int type)
    {
        using var f = Started();
        Assert.Null(f.Scene.showAlert((MainScene.AlertType)type));
        Assert.Null(f.AlertMessage());
    }

    /// <summary>
    /// The card starts at scale 0.7, is past 0.9 after 0.15 s and rests at 1 after 0.35 s in all.
    /// </summary>
    [Fact]
    public void Alert_GrowsInWithOvershoot()
    {
        using var f = Started();
        f.Scene.showAlert(MainScene.AlertType.NOT_YET);
        var bg = FrontAlert(f).Find("Bg")!;
        Assert.Equal(0.7f, bg.Scale.X, 3);
        f.Driver.Advance(0.15);
        Assert.True(bg.Scale.X > 0.9f);
        f.Driver.Advance(0.2);
        Assert.Equal(1f, bg.Scale.X, 3);
    }

    [Fact]
    public void BackKey_OnBareMainScreen_AsksToQuit_AndItsBackKeyOnlyCloses()
    {
        using var f = Started();
        f.Driver.PressBack();
        f.Driver.Step();
        Assert.Equal("정말로 종료하시겠습니까?", f.AlertMessage());

        f.Driver.PressBack();                                  // acts as "아니오"
        f.Driver.Step();
        Assert.Null(f.AlertMessage());
        Assert.False(f.Driver.Game.QuitRequested);
        // One action is left once the alert has gone, the one that lets the main screen ask again.
        // A second entry would mean that the closed alert still listens for the key.
        Assert.Single(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public void Finish_Yes_QuitsTheApp()
    {
        using var f = Started();
        f.Scene.showAlert(MainScene.AlertType.FINISH);
        // Lets the growing end, so that the button is at its final size and place when it is
        // tapped.
        f.Driver.Advance(0.35);
        f.Tap("MainScene/alertPanel/Alert/Bg/left_btn");
        Assert.True(f.Driver.Game.QuitRequested);
    }

    [Fact]
    public void BackKey_OnOneButtonAlert_ClosesIt_StackedAlertsCloseFrontFirst()
    {
        using var f = Started();
        var first = f.Scene.showAlert(MainScene.AlertType.NETWORK_ONLY)!;
        var second = f.Scene.showAlert(MainScene.AlertType.MEMBER_NOT)!;
        // The weights tell the alerts apart: the second adds 1 + 0 and the first 10 + 0, so 11
        // means that each answered once with button 0. The order is seen from the message left
        // after the first press.
        int answers = 0;
        first.alertEvent += i => answers += 10 + i;
        second.alertEvent += i => answers += 1 + i;

        f.Driver.PressBack();
        f.Driver.Step();
        Assert.Equal("인터넷 연결이 필요합니다.", f.AlertMessage());
        f.Driver.PressBack();
        f.Driver.Step();
        Assert.Null(f.AlertMessage());
        Assert.Equal(11, answers);
        Assert.Single(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public void Enter_OnStackedOneButtonAlerts_AnswersTheFrontOneWithItsButton()
    {
        using var f = Started();
        var first = f.Scene.showAlert(MainScene.AlertType.NETWORK_ONLY)!;
        var second = f.Scene.showAlert(MainScene.AlertType.MEMBER_NOT)!;
        var answers = new List<string>();
        first.alertEvent += i => answers.Add("first " + i);
        second.alertEvent += i => answers.Add("second " + i);
        f.Driver.Step();

        f.Driver.PressKey(Key.Enter);
        Assert.Equal(["second 0"], answers);
        Assert.Equal("인터넷 연결이 필요합니다.", f.AlertMessage());
        f.Driver.PressKey(Key.Enter);
        Assert.Equal(["second 0", "first 0"], answers);
        Assert.Null(f.AlertMessage());
    }

    /// <summary>
    /// With two buttons there is no single answer for Enter to give, so the question stays open and
    /// the app does not quit.
    /// </summary>
    [Fact]
    public void Enter_OnAQuestion_ChoosesNothing()
    {
        using var f = Started();
        var question = f.Scene.showAlert(MainScene.AlertType.FINISH)!;
        f.Driver.Step();

        f.Driver.PressKey(Key.Enter);
        f.Driver.Step();

        Assert.False(question.isClosed);
        Assert.False(f.Driver.Game.QuitRequested);
    }

    [Fact]
    public void Enter_ThatLedToTheAlert_DoesNotAnswerIt()
    {
        using var f = Started();
        var field = f.Driver.Get("MainScene").Add(new TextField("word") { SizeDelta = new System.Numerics.Vector2(300, 60) });
        MyAlert? shown = null;
        // The alert opens inside the handling of the very key press that submits the field. The
        // same Enter must not go on to press the alert's button, and the three steps leave time
        // for a late answer to show.
        field.Submit += _ => shown = f.Scene.showAlert(MainScene.AlertType.SEARCH_EMPTY);
        field.Focus();
        f.Driver.Step();

        f.Driver.PressKey(Key.Enter);
        f.Driver.Step(3);

        Assert.NotNull(shown);
        Assert.False(shown!.isClosed);
        // The alert holds the keys now: nothing typed goes into the field behind it.
        Assert.Null(f.Driver.Game.Input.Focus);
    }

    [Fact]
    public void Alert_DoubleTap_AnswersOnce()
    {
        using var f = Started();
        var alert = f.Scene.showAlert(MainScene.AlertType.NOT_YET)!;
        int answers = 0;
        alert.alertEvent += _ => answers++;
        // Both calls come before the next step, as two quick taps would. Only the first may raise
        // alertEvent, and the back key action has to be gone afterwards.
        alert.onClickLeftBtn();
        alert.onClickLeftBtn();
        f.Driver.Step();
        Assert.Equal(1, answers);
        Assert.Single(BackKeyManager.getInstance()._actionList);
    }

    [Fact]
    public void BackKey_DuringStartUp_DoesNothing()
    {
        using var f = new MainScreenFixture();
        // Set before Start, because the category reply is requested during the start. Holding it
        // keeps the screen unfinished while back is pressed; after Release the same key asks to
        // quit.
        f.Server.HeldPath = SampleReplies.Php + "get_category.php";
        f.Start();
        f.Driver.Advance(0.2);
        f.Driver.PressBack();
        f.Driver.Step();
        Assert.Null(f.AlertMessage());
        f.Server.Release();
        f.WaitForHome(0);
        f.Driver.PressBack();
        f.Driver.Step();
        Assert.Equal("정말로 종료하시겠습니까?", f.AlertMessage());
    }
}
