using System.Collections;
using Cubby.Platform;

namespace Cubby.App.Cells;

/// <summary>
/// Tells the content server about every finished download, so that the account's list follows the
/// user to another machine. A report that does not get through waits in the preferences, per account,
/// and goes again after the next login; it never holds up the download itself.
/// </summary>
public static class DownReport
{
    public const string KEY_PREFIX = "down_report_list_";
    public const string TASK_NAME = "add_down_video";

    private static Util util => Util.getInstance();

    private static string keyOf(UserInfo user) => KEY_PREFIX + user.kind + "_" + user.id;

    /// <summary>The reports of this account that still wait.</summary>
    public static List<VideoInfo> pending(UserInfo user) => util.getVideoInfoListInPrefs(keyOf(user));

    /// <summary>A download has finished for the user logged in now.</summary>
    public static void report(VideoInfo info)
    {
        var user = util.userInfo;
        if (user == null) return;
        var waiting = pending(user);
        if (!waiting.Exists(v => v.id == info.id)) waiting.Add(info);
        util.setVideoInfoListInPrefs(waiting, keyOf(user));
        send(user);
    }

    /// <summary>
    /// After a login: the server's list has just replaced the local one, so the videos it does not know
    /// yet go back on the local list, and their reports go again with the new session.
    /// </summary>
    public static void onLogin(UserInfo user)
    {
        var waiting = pending(user);
        if (waiting.Count == 0) return;
        var listed = util.getDownVideoList(0).Select(v => v.id).ToHashSet(StringComparer.Ordinal);
        foreach (var info in waiting)
            if (!listed.Contains(info.id)) util.addDownVideoList(info);
        send(user);
    }

    private static void send(UserInfo user)
    {
        var token = Login.getInstance().token;
        if (token.Length == 0) return;
        if (util.Node.IsTaskRunning(TASK_NAME))
        {
            // The running round picks the new report up when it is through.
            CubbyContext.Current.downReportAgain = true;
            return;
        }
        util.StartTask(sendAll(user, token), TASK_NAME);
    }

    private static IEnumerator sendAll(UserInfo user, string token)
    {
        var context = CubbyContext.Current;
        do
        {
            context.downReportAgain = false;
            foreach (var info in pending(user))
                yield return sendOne(user, token, info);
        }
        while (context.downReportAgain);
    }

    private static IEnumerator sendOne(UserInfo user, string token, VideoInfo info)
    {
        var request = util.server.Post(MyUrl.ADD_DOWN_VIDEO, ("token", token), ("id", info.id));
        yield return request.task;
        // "ok", or "fail" for a video the server no longer has: either way this report is done.
        if (request.isError || (request.text != "ok" && request.text != "fail"))
        {
            Log.Info($"add_down_video error {info.id}: {request.error}{request.text}");
            yield break;
        }
        var left = pending(user);
        left.RemoveAll(v => v.id == info.id);
        util.setVideoInfoListInPrefs(left, keyOf(user));
    }
}
