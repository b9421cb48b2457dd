using System.Collections;
using System.Numerics;
using Cubby.Platform.Scene;
using Cubby.Platform;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    /// <summary>Shows the alert of <paramref name="type"/>; a type outside the table shows nothing.</summary>
    public MyAlert? showAlert(AlertType type)
    {
        if (!TryGetAlertText(type, out var text)) return null;
        // The same notice twice says nothing new: several taps that fail alike leave one alert, not a pile.
        if (text.Right.Length == 0 && MyAlert.findOpen(alert_panel, text.Message) is { } open) return open;
        var alert = MyAlert.create(alert_panel);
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
                Safety.ParentGate.ask(logout);
                break;
            case AlertType.LOGIN_NAVER:
                Safety.ParentGate.ask(() => MainLinks.login(null, UserInfoKind.Naver, login_callback));
                break;
            case AlertType.LOGIN_GOOGLE:
                Safety.ParentGate.ask(() => MainLinks.login(null, UserInfoKind.Google, login_callback));
                break;
            case AlertType.LOGIN_KAKAO:
                Safety.ParentGate.ask(() => MainLinks.login(null, UserInfoKind.Kakao, login_callback));
                break;
            case AlertType.LOGIN_CONNECT:
                Safety.ParentGate.ask(() => makeConnect(false));
                break;
        }
    }

    /// <summary>
    /// A request that a tap started has failed: for want of a connection the user is told (once, however
    /// many fail alike); any other failure stays in the log.
    /// </summary>
    private void tellRequestFailed(WebRequest request, string what)
    {
        Log.Info(what + " error " + request.error);
        if (request.isConnectionError && !IsDestroyed) showAlert(AlertType.NETWORK_ONLY);
    }

    public const string OPEN_FAILED_PAGE = "페이지를 열 수 없습니다.\n웹 브라우저가 있는지 확인해 주세요.";
    public const string OPEN_FAILED_MAIL = "메일을 보낼 수 없습니다.\n메일 프로그램이 있는지 확인해 주세요.";
    public const string PAGE_UNAVAILABLE = "지금은 이 페이지를 볼 수 없어요.\n잠시 뒤에 다시 해 주세요.";

    /// <summary>A page, store page or mail that did not open: said in front of whatever asked for it.</summary>
    private void onOpenFailed(Uri address, OpenFailure why)
    {
        string msg = why == OpenFailure.PAGE_UNAVAILABLE ? PAGE_UNAVAILABLE
            : address.Scheme == "mailto" ? OPEN_FAILED_MAIL : OPEN_FAILED_PAGE;
        // While the logo or the terms are up they cover the alert panel; the notice goes over them.
        var parent = logoPanel.ChildCount > 0 ? logoPanel : alert_panel;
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
        var node = UiKit.instantiate(EventPopup.TemplatePath, topPanel);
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
                if (info.videoInfo != null) goDirectCategory(info.videoInfo);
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

    /// <summary>A page opened from the app answered: what was laid over the screen goes; "NotLogin" asks for the account view.</summary>
    private void onWebViewMessage(string text)
    {
        topPanel.DestroyChildren();
        if (text == "NotLogin" && mainCategoryType != Util.MAIN_CATEGORY_TYPE.ACCOUNT) onClick_Account(false);
    }

    public void onClick_Notice()
    {
        if (refuseWhileDownloading()) return;
        var util = Util.getInstance();
        MainLinks.SendButtonFireBaseLog("공지사항", "", "", "");
        MainLinks.callWebview(0, 0, 0);
    }

    // ---- family apps ----

    private readonly List<MoreApp> _moreApps = [];

    private void startMoreAppList()
    {
        _moreAppsStarted = true;
        startNamedTask("get_more_app", get_more_app());
    }

    /// <summary>Fetches the family apps, lays one entry per app into the family view and shows it.</summary>
    public IEnumerator get_more_app()
    {
        var util = Util.getInstance();
        var request = util.server.Get(MyUrl.GET_MORE_APP);
        yield return request.task;
        if (request.isError)
        {
            tellRequestFailed(request, "get_more_app");
            setViewActive(ViewType.MORE);
            yield break;
        }
        var apps = RecordReader.List(JsonRead.ParseArray(request.text), RecordReader.MoreApp);
        foreach (var app in apps)
        {
            if (!SafeName.IsPlain(app.image)) continue;
            var file = FilePath.getPath("More", app.image);
            if (!File.Exists(file)) yield return fetchFile(MyUrl.RESOURCES_MORE_APP + app.image, file);
        }
        buildMoreApps(apps);
        setViewActive(ViewType.MORE);
    }

    private void buildMoreApps(List<MoreAppInfo> apps)
    {
        var content = more_view_obj.Find("Viewport/Content")!;
        content.DestroyChildren();
        _moreApps.Clear();
        var size = UiKit.templateSize(MoreApp.TemplatePath);
        const int columns = 2;
        float gapX = 30, gapY = 24;
        float left = (UiKit.sizeOf(content).X - (columns * size.X + (columns - 1) * gapX)) / 2;
        for (int i = 0; i < apps.Count; i++)
        {
            var node = UiKit.instantiate(MoreApp.TemplatePath, content);
            node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
            node.Pivot = new Vector2(0, 1);
            node.AnchoredPosition = new Vector2(left + (i % columns) * (size.X + gapX), -30 - (i / columns) * (size.Y + gapY));
            var entry = node.GetBehaviour<MoreApp>()!;
            entry.setMoreApp(apps[i]);
            _moreApps.Add(entry);
        }
        int rows = (apps.Count + columns - 1) / columns;
        var viewport = more_view_obj.Find("Viewport")!;
        content.Height = MathF.Max(UiKit.sizeOf(viewport).Y, 60 + rows * (size.Y + gapY));
        more_view_obj.Find("Empty")?.SetActive(apps.Count == 0);
    }

    private void onMoreViewShown()
    {
        foreach (var app in _moreApps) app.changeStatus();
    }

    /// <summary>The window came back to the front: an app may have been installed meanwhile.</summary>
    public void onApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        foreach (var app in _moreApps) app.changeStatus();
    }
}
