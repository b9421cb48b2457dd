using System.Numerics;
using Cubby.Platform.Scene;

namespace Cubby.App.Core;

/// <summary>Screen facts and screen changes.</summary>
public partial class Util
{
    /// <summary>(x, 1, 1): the screen's aspect ratio relative to 16:9.</summary>
    public Vector3 getScreenScale()
    {
        var size = Game!.ScreenSize;
        return new Vector3(720f * size.X / size.Y / 1280f, 1, 1);
    }

    /// <summary>The pointer in the parent's local coordinates, y raised to at least 0.</summary>
    public Vector2 getTouchPos(Node parent)
    {
        var local = parent.DesignToLocal(Game!.Input.PointerPosition);
        return new Vector2(local.X, MathF.Max(0, local.Y));
    }

    /// <summary>Removes every child of obj; on the recommend view the "ChromeCast" child stays.</summary>
    public static void destroyAllChild(Node obj, bool isRecommedView = false)
    {
        for (var i = obj.ChildCount - 1; i >= 0; i--)
        {
            var child = obj.GetChild(i);
            if (isRecommedView && child.Name == "ChromeCast") continue;
            child.Destroy();
        }
    }

    /// <summary>Hands the videos of a list (game entries left out) to the player and opens it.</summary>
    public void playVideo(List<VideoInfo> infoList, int index, bool isUrl = false)
    {
        _ = isUrl;
        videoInfoList.Clear();
        var games = 0;
        foreach (var info in infoList)
        {
            if (info.is_game) games++;
            else videoInfoList.Add(info);
        }
        if (videoInfoList.Count == 0)
        {
            AppLog.Info("playVideo: no video in the list");
            return;
        }
        video_idx_in_player = Math.Clamp(index - games, 0, videoInfoList.Count - 1);
        replaceVideoScene();
    }

    public void replaceVideoScene()
    {
        BackKeyManager.getInstance().removeAllBackKeyAction();
        Game!.LoadScreen("VideoScene");
    }

    public void replaceMainScene()
    {
        BackKeyManager.getInstance().removeAllBackKeyAction();
        Game!.LoadScreen("MainScene");
        if (_Chromecaststate == CHROMECASTSTATE.CONNECTED) myObj.ChromeCastMainScene();
    }

    /// <summary>The host's answer when the network went away while casting: back to the main screen.</summary>
    public void NoWIFIGoMainScene() => replaceMainScene();

    public string getVersion() => env.versionName;

    /// <summary>The system's API level; the desktop has none.</summary>
    public int getSDKInt() => 0;

    public void pauseAll()
    {
        Game!.Time.TimeScale = 0;
        isPause = true;
        var sound = SoundManager.getInstance();
        sound.pauseAllEffect();
        sound.pauseBackground();
    }

    public void resumeAll(bool isEnd = false)
    {
        Game!.Time.TimeScale = 1;
        if (isEnd) return;
        isPause = false;
        var sound = SoundManager.getInstance();
        sound.resumeAllEffect();
        sound.resumeBackground();
    }
}
