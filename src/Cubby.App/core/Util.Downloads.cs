namespace Cubby.App.Core;

/// <summary>Download states of the videos.</summary>
public partial class Util
{
    public void setDownType(string id, VIDEO_DOWN_TYPE type) => _downTypeDict[id] = type;

    public VIDEO_DOWN_TYPE getDownVideoType(string id) =>
        _downTypeDict.TryGetValue(id, out var type) ? type : VIDEO_DOWN_TYPE.NOT;

    /// <summary>
    /// Rebuilds the table from the stored list. Online and logged out, every video is NOT: the list
    /// belongs to an account. Offline, listed videos show whether their file is here.
    /// </summary>
    public void setDownTypeList()
    {
        _downTypeDict.Clear();
        if (isNetworkConnet() && userInfo == null) return;
        foreach (var info in getDownVideoList(0))
            _downTypeDict[info.id] = File.Exists(FilePath.getVideoPath(info)) ? VIDEO_DOWN_TYPE.DOWNLOADED : VIDEO_DOWN_TYPE.LISTED;
    }

    /// <summary>Online: the content server answered when last asked (see <see cref="AppEnvironment.isNetworkReachable"/>).</summary>
    public bool isNetworkConnet() => env.isNetworkReachable();

    /// <summary>Notes whether a request to the content server got any answer at all (an error status, or a reply too large to take, is an answer).</summary>
    public void noteServerAnswer(WebRequest request)
    {
        var wasGone = !env.serverAnswered;
        env.serverAnswered = !request.isConnectionError;
        // A sync never started (no login this run) has nothing waiting.
        if (wasGone && env.serverAnswered) _familySync?.serverBack();
    }
}
