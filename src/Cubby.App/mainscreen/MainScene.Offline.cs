using System.Collections;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

// Offline, the downloads view offers to ask the server again; when it answers, the app starts online.
public partial class MainScene
{
    public const string ReconnectText = "다시 연결하기";
    public const string ReconnectWaiting = "연결 중...";
    public const string ReconnectFailed = "아직 연결되지 않아요";
    public const double ReconnectFailedSeconds = 2.5;
    private const string ReconnectTask = "reconnect";

    private Node? reconnectButton => down_view_obj.Find("Top/Reconnect");

    /// <summary>The try-again button is there exactly while the app is offline.</summary>
    internal void showReconnect()
    {
        if (reconnectButton is not { } button) return;
        bool offline = !Util.getInstance().isNetworkConnet();
        button.SetActive(offline);
        if (!offline || Node.IsTaskRunning(ReconnectTask)) return;
        setLabel(button.Find("Text")!, ReconnectText);
        replaceClick(button, onClick_Reconnect);
    }

    public void onClick_Reconnect()
    {
        if (Node.IsTaskRunning(ReconnectTask)) return;
        StartTask(reconnect(), ReconnectTask);
    }

    private IEnumerator reconnect()
    {
        var util = Util.getInstance();
        var label = reconnectButton?.Find("Text");
        if (label != null) setLabel(label, ReconnectWaiting);
        var request = util.server.Post(MyUrl.GET_SYSTEM, ("os", "android"), ("version", MainLinks.getVersion()));
        yield return request.task;
        util.noteServerAnswer(request);
        if (!util.isNetworkConnet())
        {
            if (label != null) setLabel(label, ReconnectFailed);
            yield return Wait.Seconds(ReconnectFailedSeconds);
            if (label != null) setLabel(label, ReconnectText);
            yield break;
        }
        comeOnline();
    }

    /// <summary>
    /// The server answers again: the main screen starts over online at the first category, with the stored
    /// login restored first when the offline start could not restore it.
    /// </summary>
    private void comeOnline()
    {
        var util = Util.getInstance();
        util.is_down_view = false;
        util.mainCategoryType = Util.MAIN_CATEGORY_TYPE.VIDEO;
        util.makeCategoryList = [0, 0, -1];
        var stored = util.userInfo == null ? util.getUserInfoInPrefs() : null;
        if (stored == null || (stored.kind == UserInfoKind.Old && util.prefs.GetInt("old_auto", 0) == 0))
        {
            util.replaceMainScene();
            return;
        }
        MainLinks.login(stored, stored.kind, _ => util.replaceMainScene());
    }
}
