using System.Numerics;
using Cubby.Platform;
using AlertType = Cubby.App.MainScreen.MainScene.AlertType;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's alerts, owned by it: the texts of each alert type and what a confirmed one does,
/// the notice for a page or mail that did not open, and the chain of event popups.
/// </summary>
public sealed class MainAlerts
{
    private readonly MainScene _scene;

    public MainAlerts(MainScene scene) => _scene = scene;

    /// <summary>Message and button labels of one alert; <see cref="Right"/> is "" for a one-button alert.</summary>
    public readonly record struct AlertText(string Message, string Left, string Right);

    private const string Ok = "확 인";

    /// <summary>What a cast button says on a computer where casting is turned off.</summary>
    public const string CAST_OFF = "TV로 보기가 꺼져 있어요.\n어른께 켜 달라고 해 주세요.";
    private const string LinkFirst = "기존 ID를 보유하고 계시면\n기존 ID 로그인 후에 연동하세요.";

    internal static readonly Dictionary<AlertType, AlertText> AlertTexts = new()
    {
        [AlertType.FINISH] = new("정말로 종료하시겠습니까?", "네", "아니오"),
        [AlertType.WRONG_ACCESS] = new("잘못된 연결입니다.", Ok, ""),
        [AlertType.DOWNLOADING_IMPOSSIBLE] = new("다운로드 중에는 불가능 합니다.", Ok, ""),
        [AlertType.MEMBER_NOT] = new("회원만 가능합니다.", Ok, ""),
        [AlertType.DELETE_NOT_MOVE] = new("편집 중에는 이동이 불가능합니다.", Ok, ""),
        [AlertType.LOGIN_ALREADY] = new("이미 가입된 계정입니다.", Ok, ""),
        [AlertType.LOGIN_FAIL] = new("로그인 실패하였습니다.", Ok, ""),
        [AlertType.LOGOUT] = new("정말로 로그아웃하시겠습니까?", "네", "아니오"),
        [AlertType.NETWORK_ONLY] = new("인터넷 연결이 필요합니다.", Ok, ""),
        [AlertType.SEARCH_EMPTY] = new("검색결과가 없습니다.", Ok, ""),
        [AlertType.NOT_YET] = new("아직 준비 중입니다.", Ok, ""),
        [AlertType.LOGIN_NAVER] = new(LinkFirst, Ok, "취 소"),
        [AlertType.LOGIN_GOOGLE] = new(LinkFirst, Ok, "취 소"),
        [AlertType.LOGIN_KAKAO] = new(LinkFirst, Ok, "취 소"),
        [AlertType.LOGIN_CONNECT] = new("네이버 or 구글 or 카카오 연동 시\n기존 ID를 사용 할 수 없습니다.", Ok, "취 소"),
        [AlertType.NOTPOSSIBLECHROMECAST] = new("안드로이드 버전이 낮아\n크롬캐스트를 이용할 수 없습니다.", Ok, ""),
        [AlertType.NOT_WIFI] = new("와이파이를 연결해 주세요.", Ok, ""),
        [AlertType.CHROMECASTNOTAVAILE] = new("크롬캐스트 장치를 찾을 수 없습니다.", Ok, ""),
        [AlertType.CHROMECASTOFF] = new(CAST_OFF, Ok, ""),
        [AlertType.CHROMECASTFAILED] = new("TV에서 영상을 틀 수 없었어요.\n잠시 뒤에 다시 해 보세요.", Ok, ""),
    };

    /// <summary>The texts of an alert type; false for a value outside the table.</summary>
    public static bool TryGetAlertText(AlertType type, out AlertText text) => AlertTexts.TryGetValue(type, out text);

    /// <summary>Shows the alert of <paramref name="type"/>; a type outside the table shows nothing.</summary>
    public MyAlert? showAlert(AlertType type)
    {
        if (!TryGetAlertText(type, out var text)) return null;
        // The same notice twice says nothing new: several taps that fail alike leave one alert, not a pile.
        if (text.Right.Length == 0 && MyAlert.findOpen(_scene.alert_panel, text.Message) is { } open) return open;
        var alert = MyAlert.create(_scene.alert_panel);
        alert.setAlert(text.Message, text.Left, text.Right);
        if (text.Right.Length > 0)
            alert.alertEvent += index => { if (index == 0) onAlertConfirmed(type); };
        return alert;
    }

    private void onAlertConfirmed(AlertType type)
    {
        switch (type)
        {
            case AlertType.FINISH:
                MainLinks.quitApp();
                break;
            // Signing in, out and linking are for grown-ups: the gate asks first.
            case AlertType.LOGOUT:
                Safety.ParentGate.ask(_scene.accountTab.logout);
                break;
            case AlertType.LOGIN_NAVER:
                Safety.ParentGate.ask(() => MainLinks.login(null, UserInfoKind.Naver, _scene.login_callback));
                break;
            case AlertType.LOGIN_GOOGLE:
                Safety.ParentGate.ask(() => MainLinks.login(null, UserInfoKind.Google, _scene.login_callback));
                break;
            case AlertType.LOGIN_KAKAO:
                Safety.ParentGate.ask(() => MainLinks.login(null, UserInfoKind.Kakao, _scene.login_callback));
                break;
            case AlertType.LOGIN_CONNECT:
                Safety.ParentGate.ask(() => _scene.makeConnect(false));
                break;
        }
    }

    /// <summary>
    /// A request that a tap started has failed: for want of a connection the user is told (once, however
    /// many fail alike); any other failure stays in the log.
    /// </summary>
    public void tellRequestFailed(WebRequest request, string what)
    {
        Log.Info(what + " error " + request.error);
        if (request.isConnectionError && !_scene.IsDestroyed) showAlert(AlertType.NETWORK_ONLY);
    }

    public const string OPEN_FAILED_PAGE = "페이지를 열 수 없습니다.\n웹 브라우저가 있는지 확인해 주세요.";
    public const string OPEN_FAILED_MAIL = "메일을 보낼 수 없습니다.\n메일 프로그램이 있는지 확인해 주세요.";
    public const string PAGE_UNAVAILABLE = "지금은 이 페이지를 볼 수 없어요.\n잠시 뒤에 다시 해 주세요.";

    /// <summary>A page, store page or mail that did not open: said in front of whatever asked for it.</summary>
    public void onOpenFailed(Uri address, OpenFailure why)
    {
        string msg = why == OpenFailure.PAGE_UNAVAILABLE ? PAGE_UNAVAILABLE
            : address.Scheme == "mailto" ? OPEN_FAILED_MAIL : OPEN_FAILED_PAGE;
        // While the logo or the terms are up they cover the alert panel; the notice goes over them.
        var parent = _scene.logoPanel.ChildCount > 0 ? _scene.logoPanel : _scene.alert_panel;
        if (MyAlert.findOpen(parent, msg) != null) return;
        MyAlert.create(parent).setAlert(msg, "확 인", "");
    }

    /// <summary>Shows the next collected event popup, if any.</summary>
    public void ShowEventPopup()
    {
        var list = Util.getInstance().eventInfoList;
        if (list.Count == 0) return;
        var info = list[0];
        list.RemoveAt(0);
        var node = UiKit.instantiate(EventPopup.TemplatePath, _scene.topPanel);
        node.Scale = Vector2.One;
        node.AnchoredPosition = Vector2.Zero;
        var popup = node.GetBehaviour<EventPopup>()!;
        popup.Init(info);
        popup.eventPopupEvent += closed =>
        {
            node.Destroy();
            if (closed) ShowEventPopup();
            else onEventPicture(info);
        };
    }

    private void onEventPicture(EventInfo info)
    {
        var util = Util.getInstance();
        switch (info.kind)
        {
            case EventInfo.Kind.CategoryMove:
                // The jump ends the chain.
                if (info.videoInfo != null) _scene.goDirectCategory(info.videoInfo);
                break;
            case EventInfo.Kind.Market:
                MainLinks.showLink(info.option);
                ShowEventPopup();
                break;
            case EventInfo.Kind.Popup:
                int.TryParse(info.option, System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var page);
                MainLinks.callWebview(0, 1, page);
                ShowEventPopup();
                break;
            case EventInfo.Kind.WebView:
                MainLinks.callWebview(3, 0, 4);
                ShowEventPopup();
                break;
        }
    }
}
