/*
 * Gives the main screen its alert calls, which pass straight to a MainAlerts made on first use,
 * and runs the family apps view. For that view, startMoreAppList starts get_more_app, which
 * fetches the list, then the missing pictures, and has buildMoreApps lay out the entries. The
 * entries stay in _moreApps, so their status can be refreshed when the view is shown or the window
 * regains focus.
 */
using System.Collections;
using System.Numerics;
using Cubby.Platform.Scene;
using Cubby.Platform;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    private MainAlerts? _alerts;

    /// <summary>The main screen's alerts.</summary>
    public MainAlerts alerts => _alerts ??= new MainAlerts(this);

    public const string OPEN_FAILED_PAGE = MainAlerts.OPEN_FAILED_PAGE;
    public const string OPEN_FAILED_MAIL = MainAlerts.OPEN_FAILED_MAIL;
    public const string PAGE_UNAVAILABLE = MainAlerts.PAGE_UNAVAILABLE;

    /// <summary>What a cast button says on a computer where casting is turned off.</summary>
    public const string CAST_OFF = MainAlerts.CAST_OFF;

    public MyAlert? showAlert(AlertType type) => alerts.showAlert(type);

    private void tellRequestFailed(WebRequest request, string what) => alerts.tellRequestFailed(request, what);

    private void onOpenFailed(Uri address, OpenFailure why) => alerts.onOpenFailed(address, why);

    public void ShowEventPopup() => alerts.ShowEventPopup();

    /// <summary>A page opened from the app answered: what was laid over the screen goes; "NotLogin" asks for the account view.</summary>
    private void onWebViewMessage(string text)
    {
        // Event popups hang in this panel too, so an open one goes as well.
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
        // Set before the task runs, so it tells that a fetch was started, not that it succeeded.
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
            // The view opens even when the list failed to load, with whatever entries it already
            // holds.
            setViewActive(ViewType.MORE);
            yield break;
        }
        var apps = RecordReader.List(JsonRead.ParseArray(request.text), RecordReader.MoreApp);
        foreach (var app in apps)
        {
            // The name becomes part of a file path and an address, so one that is not plain is not
            // fetched; the app itself stays in the list.
            if (!SafeName.IsPlain(app.image)) continue;
            var file = FilePath.getPath("More", app.image);
            // A picture already on disk is not fetched again; missing ones load one after another,
            // before the entries are built.
            if (!File.Exists(file)) yield return fetchFile(MyUrl.RESOURCES_MORE_APP + app.image, file);
        }
        buildMoreApps(apps);
        setViewActive(ViewType.MORE);
    }

    private void buildMoreApps(List<MoreAppInfo> apps)
    {
        var content = more_view_obj.Find("Viewport/Content")!;
        content.DestroyChildren();
        // Must go along with the destroyed nodes, or later status refreshes would reach entries
        // that are gone.
        _moreApps.Clear();
        var size = UiKit.templateSize(MoreApp.TemplatePath);
        const int columns = 2;
        float gapX = 30, gapY = 24;
        // Centres the two columns: with content 1000 wide and entries of 400, (1000 - 830) / 2
        // leaves 85 on the left.
        float left = (UiKit.sizeOf(content).X - (columns * size.X + (columns - 1) * gapX)) / 2;
        for (int i = 0; i < apps.Count; i++)
        {
            var node = UiKit.instantiate(MoreApp.TemplatePath, content);
            node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
            node.Pivot = new Vector2(0, 1);
            // Fills row by row, and Y points up, so lower rows are more negative: index 3 is
            // column 1, row 1, and with a height of 100 sits at -30 - 124 = -154.
            node.AnchoredPosition = new Vector2(left + (i % columns) * (size.X + gapX), -30 - (i / columns) * (size.Y + gapY));
            var entry = node.GetBehaviour<MoreApp>()!;
            entry.setMoreApp(apps[i]);
            _moreApps.Add(entry);
        }
        // Rounds up, so 5 apps take 3 rows and none take 0.
        int rows = (apps.Count + columns - 1) / columns;
        var viewport = more_view_obj.Find("Viewport")!;
        // Three rows of height 100 need 60 + 3 * 124 = 432; a taller viewport wins.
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
