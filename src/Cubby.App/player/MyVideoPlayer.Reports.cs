using System.Collections;
using System.Globalization;

using Cubby.Platform;

namespace Cubby.App.Player;

/// <summary>What is told to the server about watching, and the recently watched lists.</summary>
public partial class MyVideoPlayer
{
    public const int RECENTLY_MAX = 4;

    /// <summary>The preference key of the recently watched list of a main category.</summary>
    public static string recentlyKey(int category_first) =>
        Util.KEY_RECENTLY_VIDEO_LIST + category_first.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts the video first in the watching child's recently watched list.</summary>
    public static void addRecently(VideoInfo info) => Family.RecentlyWatched.add(info);

    public IEnumerator show_video(VideoInfo info)
    {
        addRecently(info);
        var request = util.server.Post(MyUrl.SHOW_VIDEO,
            ("id", info.id),
            ("category_first", info.category_first),
            ("isStreaming", _isUrlPlay ? 1 : 0));
        yield return request.task;
        if (request.isError)
        {
            Log.Info("show_video error " + request.error);
            yield break;
        }
        if (int.TryParse(request.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seq))
            _videoseq = seq;
        else
            Log.Info("show_video reply is not a number");
    }

    public IEnumerator finish_video(VideoEndType videoEndType)
    {
        var request = util.server.Post(MyUrl.FINISH_VIDEO,
            ("seq", _videoseq),
            ("duration", _currentVideoVisitSec));
        if (videoEndType == VideoEndType.APPLICATIONQUIT) yield break;
        yield return request.task;
        if (request.isError) Log.Info("finish_video error " + request.error);
        _currentVideoVisitSec = 0;
        _timeTool = 0;
        switch (videoEndType)
        {
            case VideoEndType.GOANOTHERVIDEO:
                play();
                break;
            case VideoEndType.GOHOME:
                replaceMainScene();
                break;
        }
    }

    /// <summary>The app is quitting with the player open: send what was watched without waiting for it.</summary>
    public void onApplicationQuit()
    {
        util.server.Post(MyUrl.FINISH_VIDEO, ("seq", _videoseq), ("duration", _currentVideoVisitSec));
        _currentVideoVisitSec = 0;
        _timeTool = 0;
    }
}
