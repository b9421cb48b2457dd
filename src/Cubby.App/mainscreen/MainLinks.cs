using Cubby.Platform.Scene;
using Cubby.Platform;

namespace Cubby.App.MainScreen;

/// <summary>What the main screen asks of the app context, the host and the login service, in one place.</summary>
internal static class MainLinks
{
    private static Util util => Util.getInstance();

    /// <summary>The display never dims while the app runs (nothing to ask on the desktop).</summary>
    public static void keepScreenOn() { }

    /// <summary>Runs <paramref name="next"/> once the host has answered the permission request.</summary>
    public static void showPermission(Action next) => util.showPermission(next);

    public static void quitApp() => (util.Game ?? Game.Current)?.Quit();

    public static void showLink(string packageId) => util.myObj.showLink(packageId);

    public static void callWebview(int type, int key, int value) =>
        util.myObj.callWebView(type, key, value, util.userInfo?.id ?? "");

    public static bool isInstallApp(string packageId) => util.myObj.isInstall(packageId);

    public static string getVersion() => util.getVersion();

    public static void SendButtonFireBaseLog(string string1, string string2, string searchText, string functionType) =>
        util.SendButtonFireBaseLog(string1, string2, searchText, functionType);

    public static void SetFireBaseCellLog(Cell.Cell_Type type, VideoInfo info, CategoryInfo? first, string functionType, string cellName) =>
        util.SetFireBaseCellLog(type, info, first, functionType, cellName);

    public static string getString(string str, int kind) => util.getString(str, kind);

    /// <summary>A one-line text cut with ".." so that it fits <paramref name="width"/> at <paramref name="size"/>.</summary>
    public static string fitLine(string text, float size, float width)
    {
        if (Cubby.Platform.Drawing.TextLayout.PreferredWidth(text, size) <= width) return text;
        var cut = text;
        while (cut.Length > 0 && Cubby.Platform.Drawing.TextLayout.PreferredWidth(cut + "..", size) > width) cut = cut[..^1];
        return cut + "..";
    }

    public static void suffle<T>(List<T> list) => util.suffle(list);

    /// <summary>Hands a list to the player, which replaces this screen.</summary>
    public static void playVideo(List<VideoInfo> infoList, int index, bool isUrl) => util.playVideo(infoList, index, isUrl);

    public static void loadScreen(string name)
    {
        BackKeyManager.getInstance().removeAllBackKeyAction();
        (util.Game ?? Game.Current)?.LoadScreen(name);
    }

    /// <summary>Logs in with a record or a kind; <paramref name="done"/> runs with the outcome.</summary>
    public static void login(UserInfo? stored, string kind, Action<Login.LOGIN_EVENT_TYPE> done) =>
        Login.getInstance().login(stored, kind, done);

    public static void setLoginLoading(Node loading) => Login.getInstance().loadingObj = loading;

    /// <summary>Opens the terms dialog beside the logo; <paramref name="agreed"/> runs once the terms are agreed.</summary>
    public static void openAgreement(Node parent, Action agreed) => Agree.create(parent).agreeEvent += agreed;
}
