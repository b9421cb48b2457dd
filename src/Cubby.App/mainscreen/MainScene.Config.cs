using System.Collections;
using System.Text.Json;
using Cubby.Platform.Scene;
using Cubby.Platform.Tasks;
using Cubby.Platform.Tweens;
using Cubby.Platform;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    public const string CategoryRetryMessage = "인터넷 연결이 필요합니다.";
    public const string CategoryRetryButton = "다시 시도";
    public const string CategoryRetryWaiting = "연결 중...";

    // The start road's own notices: the retry card (kept up, waiting, while a retry runs) and the
    // configuration's failure, which the retry card supersedes.
    private MyAlert? _retryAlert;
    private MyAlert? _configAlert;
    private bool _configFailed;

    /// <summary>Where the start road's notices go: over the logo while it is up, else the alert panel.</summary>
    private Node startAlertParent => logoPanel.Children.Any(c => !c.IsDestroyed) ? logoPanel : alert_panel;

    /// <summary>Event popups to show and the picture of the account view.</summary>
    public IEnumerator get_config()
    {
        var util = Util.getInstance();
        var request = util.server.Get(MyUrl.GET_CONFIG);
        yield return request.task;
        var reply = request;
        if (reply.isError)
        {
            // During a retry the waiting card speaks for the start; the failure is told once the categories answer.
            _configFailed = true;
            picturesArrived();
            if (_retryAlert == null) showConfigAlert();
            yield return null;
            yield return null;
            startNamedTask("get_category", get_category());
            yield break;
        }
        _configFailed = false;

        var json = JsonRead.ParseObject(reply.text);
        var events = JsonRead.Array(json, "eventInfo");
        util.eventInfoList.Clear();
        int today = util.env.now().Day;
        // Every missing picture is asked for at once; they come side by side, within one deadline.
        var fetches = new List<WebRequest>();
        var candidates = new List<EventInfo>();
        foreach (var element in events.EnumerateArray())
        {
            var ev = JsonRead.Object(element, "event");
            string image = JsonRead.Text(ev, "image");
            int kind = JsonRead.Digits(ev, "kind");
            string opt = JsonRead.Text(ev, "opt");
            if (util.prefs.GetInt("event_day" + image, 0) == today) continue;
            if (!SafeName.IsPlain(image)) continue;

            var file = FilePath.getPath("Event", image);
            if (!File.Exists(file)) fetches.Add(startPicture(MyUrl.RESOURCES_EVENT + image, file));
            var info = new EventInfo { image = image, kind = (EventInfo.Kind)kind, option = opt };
            if (kind == 0) info.videoInfo = util.parsingVideoInfo(JsonRead.Member(element, "video"));
            candidates.Add(info);
        }

        string? background = null;
        var bg = JsonRead.Object(json, "myBgInfo");
        if (!JsonRead.IsEmptyObject(bg))
        {
            string url = JsonRead.Text(bg, "url"), name = JsonRead.Text(bg, "name");
            if (SafeName.IsPlain(name))
            {
                var file = FilePath.getPath("My", name);
                if (!File.Exists(file)) fetches.Add(startPicture(url + name, file));
                background = name;
            }
        }

        // The start goes on at once; the popups and the account picture follow their pictures.
        _picturesPending = true;
        startNamedTask(ConfigPicturesTask, get_config_pictures(candidates, background, fetches));
        yield return null;
        startNamedTask("get_category", get_category());
    }

    private const string ConfigPicturesTask = "get_config_pictures";

    // The configuration's pictures are on their way; the popups wait for them, the start does not.
    private bool _picturesPending;
    private bool _popupsWaiting;

    /// <summary>
    /// Waits for the configuration's pictures (each fetch ends within the request time-out, and they all
    /// started together), then keeps the events whose picture is there, in the reply's order.
    /// </summary>
    private IEnumerator get_config_pictures(List<EventInfo> candidates, string? background, List<WebRequest> fetches)
    {
        if (fetches.Count > 0) yield return Task.WhenAll(fetches.Select(f => f.task));
        foreach (var f in fetches)
            if (f.isError) Log.Info("download error " + f.error);
        var util = Util.getInstance();
        foreach (var info in candidates)
            if (util.getTexture(info.image, Util.TextureType.Event) != null) util.eventInfoList.Add(info);
        if (background != null && util.getTexture(background, Util.TextureType.MY) is { } picture) setAccountBackground(picture);
        picturesArrived();
    }

    private void picturesArrived()
    {
        _picturesPending = false;
        if (!_popupsWaiting) return;
        _popupsWaiting = false;
        ShowEventPopup();
    }

    /// <summary>The popups' turn after the logo: now, or once the configuration's pictures are in.</summary>
    private void showEventPopupsWhenReady()
    {
        if (_picturesPending) _popupsWaiting = true;
        else ShowEventPopup();
    }

    /// <summary>The category tree; a failed request offers a retry instead of leaving the logo up for good.</summary>
    public IEnumerator get_category()
    {
        var util = Util.getInstance();
        var request = util.server.Get(MyUrl.GET_CATEGORY);
        yield return request.task;
        var tree = request.isError ? null : readCategoryTree(request.text);
        if (tree == null)
        {
            yield return null;
            offerCategoryRetry();
            yield break;
        }
        _categoryList = tree;
        util.setCategoryInfoListInPrefs(_categoryList);
        applyCategoryLabels();
        endStartRetry();
        if (_configFailed && _configAlert == null) showConfigAlert();
        startMainScene();
    }

    private void showConfigAlert()
    {
        var text = MainAlerts.AlertTexts[AlertType.WRONG_ACCESS];
        _configAlert = MyAlert.create(startAlertParent);
        _configAlert.setAlert(text.Message, text.Left, text.Right);
    }

    /// <summary>Builds the tree from the reply; null when the reply cannot be read.</summary>
    internal static List<CategoryInfo>? readCategoryTree(string? text)
    {
        try
        {
            var util = Util.getInstance();
            var json = JsonRead.ParseObject(text);
            var firsts = new List<CategoryInfo>();
            foreach (var e in JsonRead.Array(json, "first").EnumerateArray())
                if (util.parsingCategoryInfo(e, true) is { } c) firsts.Add(c);

            var seconds = new List<CategoryInfo>();
            foreach (var e in JsonRead.Array(json, "second").EnumerateArray())
            {
                if (util.parsingCategoryInfo(e, false) is not { } c) continue;
                firsts.Find(f => f.seq == c.category_parent)?.childList.Add(c);
                seconds.Add(c);
            }
            foreach (var e in JsonRead.Array(json, "third").EnumerateArray())
            {
                if (util.parsingCategoryInfo(e, false) is not { } c) continue;
                seconds.Find(s => s.seq == c.category_parent)?.childList.Add(c);
            }
            return firsts;
        }
        catch (Exception ex) when (ex is UnreadableReplyException or JsonException or InvalidOperationException)
        {
            Log.Info("get_category unreadable: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The start cannot go on without the categories: one card offers a retry. The retry runs the whole
    /// road again (system state, configuration with its popups, the lists, the categories) and the card
    /// stays up, waiting, until it is over; a failed retry brings its button back.
    /// </summary>
    private void offerCategoryRetry()
    {
        // The card says what the configuration's alert said, and more.
        _configAlert?.dismiss();
        _configAlert = null;
        if (_retryAlert is { isClosed: false } waiting)
        {
            // A try that fails at once still shows that it was made.
            double shown = (Node.Game?.Time.UnscaledTime ?? 0) - _retryStartedAt;
            if (shown >= RetryMinimumWait) waiting.setWaiting(false);
            else waiting.Node.DelayedCall(RetryMinimumWait - shown, () => waiting.setWaiting(false));
            return;
        }
        var alert = MyAlert.create(startAlertParent);
        alert.closeOnAnswer = false;
        alert.setAlert(CategoryRetryMessage, CategoryRetryButton, "");
        alert.alertEvent += _ => retryStart();
        _retryAlert = alert;
    }

    private static readonly string[] StartTasks =
        ["request_get_system", "get_config", "get_category", "get_Freecategory", "get_thisWeekFree", "get_subrecommend", "get_main_recommend"];

    private const double RetryMinimumWait = 0.8;
    private double _retryStartedAt;

    private void retryStart()
    {
        if (_retryAlert is not { isClosed: false } alert || alert.isWaiting) return;
        alert.setWaiting(true, CategoryRetryWaiting);
        _retryStartedAt = Node.Game?.Time.UnscaledTime ?? 0;
        // Whatever of the last try is still on its way is given up: only this try's replies count.
        foreach (var name in StartTasks) StopTask(name);
        StopTask(ConfigPicturesTask);
        _configFailed = false;
        startNamedTask("request_get_system", request_get_system());
    }

    /// <summary>The start has moved on: the retry card goes.</summary>
    private void endStartRetry()
    {
        _retryAlert?.dismiss();
        _retryAlert = null;
    }

    /// <summary>Downloads a file into the data folder; only a complete body is written.</summary>
    private IEnumerator fetchFile(string address, string file)
    {
        var request = startPicture(address, file);
        yield return request.task;
        if (request.isError) Log.Info("download error " + request.error);
    }

    /// <summary>Starts a picture's download into the data folder; only a complete body is written.</summary>
    private static WebRequest startPicture(string address, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return Util.getInstance().server.DownloadPicture(address, file);
    }
}
