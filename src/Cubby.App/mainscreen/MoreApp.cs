/*
 * Drives one family-app card from the MoreAppInfo given to setMoreApp, which stores it, fills
 * picture and title, then lets changeStatus pick the button. Both buttons end in open, which logs
 * the press and follows the same link.
 */
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>One family app: its icon, and "down" (to its store page) or "move" (open it) by whether it is installed.</summary>
public class MoreApp : Behaviour
{
    public const string TemplatePath = "More/prefabs/MoreApp";

    public Node icon = null!, down = null!, move = null!;
    public MoreAppInfo? _appInfo;

    protected override void Awake()
    {
        icon = Node.Find("icon")!;
        down = Node.Find("down")!;
        move = Node.Find("move")!;
        UiKit.onClick(down, () => open("패밀리앱 다운로드로 이동"));
        UiKit.onClick(move, () => open("패밀리앱으로 이동"));
    }

    public void setMoreApp(MoreAppInfo info)
    {
        _appInfo = info;
        UiKit.setPicture(icon, Util.getInstance().getTexture(info.image, Util.TextureType.More));
        var title = Node.Find("title");
        if (title != null) UiKit.setLabel(title, info.title);
        changeStatus();
    }

    /// <summary>
    /// Exactly one of the two buttons is active afterwards: installed shows "move", otherwise
    /// "down". Before setMoreApp has stored an info, both stay as they were.
    /// </summary>
    public void changeStatus()
    {
        if (_appInfo == null) return;
        bool installed = MainLinks.isInstallApp(_appInfo.link);
        move.SetActive(installed);
        down.SetActive(!installed);
    }

    private void open(string function)
    {
        if (_appInfo == null) return;
        var util = Util.getInstance();
        MainLinks.SendButtonFireBaseLog("패밀리앱", _appInfo.title, "", function);
        MainLinks.showLink(_appInfo.link);
    }
}
