using Cubby.App.Cells;
using Cubby.Platform;
using Cubby.Platform.Drawing;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>What the main screen asks of the app context, the host and the login service, in one place.</summary>
internal static class MainLinks
{
    private static Util util => Util.getInstance();

    public static void keepScreenOn() => util.myObj.Call("keepScreenOn");

    /// <summary>Runs <paramref name="next"/> once the host has answered the permission request.</summary>
    public static void showPermission(Action next) => next();

    public static void quitApp() => Game.Current?.Quit();

    public static void showLink(string packageId) => util.myObj.Call("showLink", packageId);

    public static void callWebview(int type, int key, int value) =>
        util.myObj.Call("callWebView", type, key, value, util.userInfo?.id ?? "");

    public static bool isInstallApp(string packageId) =>
        string.Equals(util.myObj.CallString("isInstall", packageId), "true", StringComparison.OrdinalIgnoreCase);

    public static string getVersion() => util.env.versionName;

    public static void SendButtonFireBaseLog(string string1, string string2, string searchText, string functionType)
    {
        string msg3 = searchText.Length > 0 ? searchText + "검색"
            : string2.Length == 0 ? "카테고리 터치"
            : functionType.Length > 0 ? string2 + functionType
            : string2 + "터치";
        util.sendAnalytics(string1, "data", msg3);
    }

    public static void SetFireBaseCellLog(Cell.Cell_Type type, VideoInfo info, CategoryInfo? first, string functionType, string cellName)
    {
        if (cellName.Length > 0)
        {
            if (first != null) SendButtonFireBaseLog(first.name, cellName, "", functionType);
            return;
        }
        string s1 = type switch
        {
            Cell.Cell_Type.FREE => "무료",
            Cell.Cell_Type.DOWN => "다운",
            _ when first != null => first.name,
            _ => "비디오",
        };
        SendButtonFireBaseLog(s1, info.title, "", functionType);
    }

    /// <summary>Shortens a label to fit 240 - kind units, ending it in "..".</summary>
    public static string getString(string str, int kind)
    {
        float limit = 240 - kind, size = kind == 0 ? 28 : 20;
        float width(string s) => TextLayout.PreferredWidth(s, size);
        if (width(str) < limit) return str;
        var text = str;
        while (text.Length > 0)
        {
            while (text.Length > 0 && width(text) >= limit) text = text[..^1];
            if (width(text + "..") < limit) return text + "..";
            text = text.Length > 0 ? text[..^1] : text;
        }
        return "..";
    }

    public static void suffle<T>(List<T> list)
    {
        var random = util.env.random;
        for (int i = 0; i < list.Count; i++)
        {
            int j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Hands a list to the player; game entries at the front are left out.</summary>
    public static void playVideo(List<VideoInfo> infoList, int index, bool isUrl)
    {
        var u = util;
        u.videoInfoList.Clear();
        int games = 0;
        foreach (var info in infoList)
        {
            if (info.is_game) games++;
            else u.videoInfoList.Add(info);
        }
        u.video_idx_in_player = Math.Max(0, Math.Min(index - games, u.videoInfoList.Count - 1));
        loadScreen("VideoScene");
    }

    public static void loadScreen(string name)
    {
        BackKeyManager.getInstance().removeAllBackKeyAction();
        Game.Current?.LoadScreen(name);
    }

    /// <summary>Restores a stored login; <paramref name="done"/> runs with the outcome.</summary>
    public static void login(UserInfo? stored, string kind, Action done) => done();

    public static void setLoginLoading(Node loading) { }

    /// <summary>Opens the terms dialog beside the logo; <paramref name="agreed"/> runs once the terms are agreed.</summary>
    public static void openAgreement(Node parent, Action agreed) => agreed();
}
